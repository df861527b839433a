/*
 * Checks the engine's drawing side on a headless host: how cameras map between pixels and world,
 * which cameras and drawables the host lists, and how fireballs, smoke, trails, facade windows and
 * sky colours behave. Most tests build a small scene in a Fixtures.Start callback, capture its
 * components in locals, then step the host and read their state back; no image is compared.
 * ThroughMatrices redoes the window's arithmetic, which gives the camera's own mapping methods a
 * second path to agree with. TrailRig and Fly serve the buffer reuse tests, where the order of
 * destroy, step and spawn decides which buffer a trail gets.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Tests;

public class RenderingTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// The camera is assigned inside the scene callback, which has run by the time Start returns,
    /// so the local is set before it is handed back. Orthographic size and field of view are both
    /// filled in, so one helper serves either projection.
    /// </summary>
    private static Camera MakeCamera(Projection projection, Vector3 position, Quaternion rotation)
    {
        Camera camera = null!;
        Fixtures.Start(scene =>
        {
            SceneObject obj = scene.Create("cam", position);
            obj.Transform.Rotation = rotation;
            obj.Tag = RenderWorld.MainCameraTag;
            camera = obj.AddComponent<Camera>();
            camera.Projection = projection;
            camera.OrthographicSize = 60f;
            camera.FieldOfView = 50f;
            camera.NearClip = 0.5f;
            camera.FarClip = 3000f;
        });
        return camera;
    }

    /// <summary>
    /// Each projection is tried straight and tilted. A straight camera would hide a wrong
    /// multiplication order or a rotation applied the wrong way round.
    /// </summary>
    public static TheoryData<Projection, float, float> Cameras => new()
    {
        { Projection.Orthographic, 0f, 0f },
        { Projection.Orthographic, 15f, -30f },
        { Projection.Perspective, 0f, 0f },
        { Projection.Perspective, 20f, 35f },
    };

    /// <summary>What the window does with the matrices: world to clip, divide, to pixels from the top left.</summary>
    private static Vector3 ThroughMatrices(Camera camera, Vector3 world)
    {
        // System.Numerics multiplies row vectors from the left, so the view matrix must stand
        // before the projection; swapped, the point would be projected before it is in camera
        // space.
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewMatrix() * camera.ProjectionMatrix(Screen));
        Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Clip y points up while pixel rows count down, hence 1 - y: (0, 0) lands on pixel (640,
        // 360) and y = 1 on row 0. The z stays in clip units for the range checks.
        return new Vector3((ndc.X + 1f) / 2f * Screen.X, (1f - ndc.Y) / 2f * Screen.Y, ndc.Z);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_drawing_matrices_taps_and_rays_agree_on_where_a_point_is(Projection projection, float pitch, float yaw)
    {
        Camera camera = MakeCamera(projection, new Vector3(10f, 40f, -80f), Geometry.Euler(pitch, yaw, 0f));
        // The third component of a screen point is its depth in world units from the camera, so
        // (300, 200) at 250 names one point and not a whole ray.
        var world = camera.ScreenToWorld(new Vector3(300f, 200f, 250f), Screen);

        Vector3 drawn = ThroughMatrices(camera, world);
        Assert.Equal(300f, drawn.X, 0.05f);
        Assert.Equal(200f, drawn.Y, 0.05f);
        Assert.InRange(drawn.Z, -1f, 1f); // inside the clip volume

        Vector3 back = camera.WorldToScreen(world, Screen);
        Assert.Equal(new Vector3(300f, 200f, 250f), back, new Vector3Tolerance(0.01f));

        Ray ray = camera.ScreenPointToRay(new Vector2(300f, 200f), Screen);
        // The dot product gives the distance along the ray to the point nearest to world, provided
        // Direction has unit length. If world lies off the ray, GetPoint returns a different place
        // and the comparison fails.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        LifecycleTests.AssertNear(world, ray.GetPoint(along), 0.01f);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void A_shaken_camera_draws_from_where_it_is_but_taps_and_rays_go_through_its_steady_place(Projection projection, float pitch, float yaw)
    {
        Camera camera = MakeCamera(projection, new Vector3(10f, 40f, -80f), Geometry.Euler(pitch, yaw, 0f));
        var tap = new Vector3(300f, 200f, 250f);
        // These three results are taken before the shake, because they are the expected values
        // once the camera has moved.
        Vector3 world = camera.ScreenToWorld(tap, Screen);
        Vector3 drawnAtRest = ThroughMatrices(camera, world);
        Ray rayAtRest = camera.ScreenPointToRay(new Vector2(300f, 200f), Screen);

        var shake = new Vector3(1.2f, -0.7f, 0.9f);
        // The offset is both added to the position and reported in Shake, so the steady place can
        // be found by subtraction: x goes from 10 to 11.2, and 11.2 - 1.2 is 10 again. Changing
        // one without the other would shift taps and rays.
        camera.Transform.Position += shake;
        camera.Shake = shake;

        Assert.Equal(world, camera.ScreenToWorld(tap, Screen), new Vector3Tolerance(1e-3f));
        Assert.Equal(tap, camera.WorldToScreen(world, Screen), new Vector3Tolerance(0.01f));
        Ray ray = camera.ScreenPointToRay(new Vector2(300f, 200f), Screen);
        LifecycleTests.AssertNear(rayAtRest.Origin, ray.Origin, 1e-3f);
        LifecycleTests.AssertNear(rayAtRest.Direction, ray.Direction, 1e-5f);
        // Depth is dropped so that the distance is in pixels. The orthographic view fits 120 units
        // into 720 rows, or 6 pixels a unit, so a sideways move of 1.2 shifts the picture by about
        // 7 pixels, well over the limit of 1.
        Assert.True(Vector2.Distance(new Vector2(drawnAtRest.X, drawnAtRest.Y), new Vector2(ThroughMatrices(camera, world).X, ThroughMatrices(camera, world).Y)) > 1f,
            "the drawn view did not shake");
    }

    [Fact]
    public void An_orthographic_straight_camera_maps_taps_to_world_x_and_y_at_any_depth()
    {
        Camera camera = MakeCamera(Projection.Orthographic, new Vector3(0f, 45f, -80f), Quaternion.Identity);
        // The centre of the screen is the camera's own x and y; the top edge is 60 units above.
        LifecycleTests.AssertNear(new Vector3(0f, 45f, -80f), camera.ScreenToWorld(new Vector3(640f, 360f, 0f), Screen));
        // Half the view's width is 60 * 1280 / 720 = 106.6667, so the top left pixel gives x =
        // -106.6667 and y = 45 + 60 = 105, while depth 100 takes z from -80 to 20.
        LifecycleTests.AssertNear(new Vector3(-106.6667f, 105f, 20f), camera.ScreenToWorld(new Vector3(0f, 0f, 100f), Screen), 0.01f);
        LifecycleTests.AssertNear(new Vector3(106.6667f, -15f, -80f), camera.ScreenToWorld(new Vector3(1280f, 720f, 0f), Screen), 0.01f);
    }

    [Fact]
    public void A_perspective_camera_maps_every_point_at_depth_zero_to_its_own_position()
    {
        Camera camera = MakeCamera(Projection.Perspective, new Vector3(3f, 4f, 5f), Geometry.Euler(10f, 20f, 0f));
        // A perspective view narrows to a single point at depth 0, so even a pixel far from the
        // centre gives the camera's position. Distinct points need a depth above zero.
        LifecycleTests.AssertNear(new Vector3(3f, 4f, 5f), camera.ScreenToWorld(new Vector3(17f, 700f, 0f), Screen));
        Vector3 far = camera.ScreenToWorld(new Vector3(640f, 360f, 100f), Screen);
        LifecycleTests.AssertNear(new Vector3(3f, 4f, 5f) + camera.Transform.Forward * 100f, far, 0.01f);
    }

    [Fact]
    public void Depths_from_0_to_1000_and_beyond_sit_inside_the_clip_planes()
    {
        Camera camera = MakeCamera(Projection.Orthographic, new Vector3(0f, 45f, -80f), Quaternion.Identity);
        // The camera stands at z = -80, so these points are 80 to 2580 units ahead, between the
        // near plane at 0.5 and the far plane at 3000 set by MakeCamera.
        foreach (float z in new[] { 0f, 400f, 1000f, 2500f })
            Assert.InRange(ThroughMatrices(camera, new Vector3(0f, 45f, z)).Z, -1f, 1f);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_for_it_and_another_only_draws()
    {
        Camera other = null!, main = null!;
        var h = Fixtures.Start(scene =>
        {
            // The untagged camera is created first, so a choice by creation order would pick the
            // wrong one below.
            other = scene.Create("side").AddComponent<Camera>();
            SceneObject m = scene.Create("main");
            m.Tag = RenderWorld.MainCameraTag;
            main = m.AddComponent<Camera>();
        });
        Assert.Same(main, h.Host.Rendering.MainCamera);
        Assert.Same(main, h.Host.Rendering.DrawingCamera);
        // Switching the object off changes both answers at once, without a step in between.
        main.Object.SetActive(false);
        // An untagged camera draws, but taps and rays have no main camera to go through.
        Assert.Null(h.Host.Rendering.MainCamera);
        Assert.Same(other, h.Host.Rendering.DrawingCamera);
        Assert.False(h.Host.Physics.RaycastFromScreen(new System.Numerics.Vector2(640, 360), out _));
    }

    [Fact]
    public void Drawables_are_listed_while_active_and_shapes_carry_their_world_transform()
    {
        ShapeRenderer shape = null!;
        var h = Fixtures.Start(scene =>
        {
            SceneObject parent = scene.Create("parent", new Vector3(10f, 0f, 0f));
            shape = ShapeRenderer.Add(parent.CreateChild("block", new Vector3(0f, 5f, 0f)), Shape.Box, new Vector3(2f, 10f, 2f), new Ui.Rgba(1, 2, 3));
        });
        Assert.Contains(shape, h.Host.Rendering.Shapes);
        // The box spans -0.5 to 0.5 before its matrix is applied, so local y = 0.5 is the top
        // face: 0.5 * 10 for the size plus 5 for the child's offset gives y = 10, and the parent
        // supplies x = 10.
        Vector3 top = Vector3.Transform(new Vector3(0f, 0.5f, 0f), shape.WorldMatrix);
        LifecycleTests.AssertNear(new Vector3(10f, 10f, 0f), top);
        // The child itself is not touched: being inactive through its parent must be enough to
        // take its shape off the list.
        shape.Object.Transform.Parent!.Object.SetActive(false);
        Assert.DoesNotContain(shape, h.Host.Rendering.Shapes);
    }

    [Fact]
    public void A_line_is_listed_while_active_and_a_copy_keeps_its_own_points()
    {
        LineRenderer line = null!;
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            line = scene.Create("streak").AddComponent<LineRenderer>();
            // The template holds a LineRenderer too, yet the exact list asserted below has no
            // place for it; a line is listed once its object is spawned.
            template = scene.CreateTemplate("shot");
            LineRenderer held = template.AddComponent<LineRenderer>();
            held.Start = new Vector3(1f, 2f, 3f);
            held.End = new Vector3(4f, 5f, 6f);
        });
        Assert.Equal(new[] { line }, h.Host.Rendering.Lines);

        LineRenderer copy = h.Host.Spawn(template, new Vector3(50f, 0f, 0f), Quaternion.Identity).GetComponent<LineRenderer>()!;
        Assert.Equal(new[] { line, copy }, h.Host.Rendering.Lines);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.Start); // world points: moving the object moves no end
        Assert.Equal(new Vector3(4f, 5f, 6f), copy.End);

        // Two ways off the list are tried together, deactivation and destruction, and the step
        // lets the destroy be carried out.
        line.Object.SetActive(false);
        h.Host.Destroy(copy.Object);
        h.Step();
        Assert.Empty(h.Host.Rendering.Lines);
    }

    [Fact]
    public void A_fireball_grows_and_fades_on_scaled_time()
    {
        Fireball fire = null!;
        var h = Fixtures.Start(scene => fire = scene.Create("fire").AddComponent<Fireball>());
        fire.Duration = 1f;
        h.Step();
        float r0 = fire.Radius;
        // One step and half a second put the fire at about 0.52 of its 1 second, part way through
        // both growth and fade.
        h.RunFor(0.5);
        Assert.True(fire.Radius > r0 && fire.Opacity < 0.6f && fire.Visible);
        h.Host.Time.TimeScale = 0f;
        float frozen = fire.Radius;
        // A full second of frames still runs here, but at time scale 0 the radius must not change
        // at all, so the comparison has no tolerance.
        h.RunFor(1);
        Assert.Equal(frozen, fire.Radius);
        h.Host.Time.TimeScale = 1f;
        // The frozen second does not count: 0.52 + 0.6 passes the duration of 1, after which the
        // radius rests at EndRadius and does not overshoot.
        h.RunFor(0.6);
        Assert.False(fire.Visible);
        Assert.Equal(fire.EndRadius, fire.Radius);
    }

    [Theory]
    [InlineData(0.0, 255, 246, 220, 1f)]    // white-hot, with the flash
    [InlineData(0.05, 254, 231, 193, 0.5f)] // still flashing
    [InlineData(0.3, 250, 160, 60, 0f)]     // the fire's own orange
    [InlineData(0.8, 133, 60, 25, 0f)]      // dulling to embers
    public void A_fireball_cools_from_white_through_its_colour_to_embers_after_a_short_flash(double age, int r, int g, int b, float flash)
    {
        // No host is needed, since colour and flash are read straight from the age, duration and
        // colour set here. Age 0.3 is a third of the 0.9 duration, the moment when the fire shows
        // exactly its own Color.
        var fire = new Fireball { Duration = 0.9f, Color = new Skyshield.Engine.Ui.Rgba(250, 160, 60), Age = (float)age };
        var now = fire.CurrentColor;
        Assert.InRange(now.R, r - 2, r + 2);
        Assert.InRange(now.G, g - 2, g + 2);
        Assert.InRange(now.B, b - 2, b + 2);
        Assert.Equal(flash, fire.FlashOpacity, 0.01f);
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void Smoke_bursts_rises_and_clears_without_allocating_per_frame()
    {
        SmokeEmitter smoke = null!;
        var h = Fixtures.Start(scene =>
        {
            smoke = scene.Create("smoke", new Vector3(0f, 10f, 0f)).AddComponent<SmokeEmitter>();
            smoke.Burst = 6;
            smoke.Lifetime = 1f;
        });
        h.Step(2);
        Assert.Equal(6, smoke.LiveCount);
        float y0 = smoke.Puffs[0].Position.Y;
        h.Step(20);
        Assert.True(smoke.Puffs[0].Position.Y > y0);

        smoke.Rate = 30f;
        // A second at the new rate lets first-time work finish before the counter is read;
        // otherwise its allocations would be charged to the measured frames.
        h.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 120 steps are two seconds, twice a puff's lifetime, so puffs are both born and retired
        // while allocations are counted. The lower bound of 20 below shows that the emitter was
        // busy.
        h.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(smoke.LiveCount, 20, smoke.Capacity);

        smoke.Rate = 0f;
        // Two seconds without emission outlast the 1 second lifetime, and the opening burst does
        // not repeat, so no puff is left.
        h.RunFor(2);
        Assert.Equal(0, smoke.LiveCount);
    }

    [Fact]
    public void A_trail_follows_its_object_and_forgets_old_points()
    {
        Trail trail = null!;
        var h = Fixtures.Start(scene =>
        {
            trail = scene.Create("missile").AddComponent<Trail>();
            trail.Lifetime = 0.5f;
            trail.MinSpacing = 0.1f;
        });
        // A move of 1 unit exceeds the 0.1 spacing, so a step adds a point, and a lifetime of 0.5
        // at 60 steps a second keeps about 30 of them. The range below leaves room at both ends.
        for (int i = 0; i < 30; i++)
        {
            trail.Transform.Position += new Vector3(0f, 1f, 0f);
            h.Step();
        }
        Assert.InRange(trail.Count, 25, 32);
        Vector3 newest = trail.Point(trail.Count - 1, out float age);
        Assert.Equal(trail.Transform.Position.Y, newest.Y, 3);
        Assert.True(age < 0.05f);
        h.RunFor(1);
        Assert.Equal(1, trail.Count); // only where it stands now
    }

    [Fact]
    public void Each_window_of_a_facade_has_a_bit_of_its_own_where_the_shader_looks_for_it()
    {
        var facade = new Facade();
        for (int floor = 0; floor < Facade.MaxFloors; floor++)
        {
            for (int column = 0; column < Facade.MaxColumns; column++)
            {
                foreach (bool end in new[] { false, true })
                {
                    facade.SetLit(floor, column, end, true);
                    // Two floors to a word, sixteen bits a floor: the front's eight, then the ends' eight.
                    int bit = floor % 2 * 16 + (end ? 8 : 0) + column;
                    // Whole words are compared, so a stray bit anywhere fails. Floor 3, end side,
                    // column 2 must give word 1 with bit 16 + 8 + 2 = 26 and zero elsewhere. This
                    // relies on the window being switched off again before the next pass.
                    for (int word = 0; word < facade.LitBits.Length; word++)
                        Assert.Equal(word == floor / 2 ? 1 << bit : 0, facade.LitBits[word]);
                    Assert.True(facade.IsLit(floor, column, end));
                    facade.SetLit(floor, column, end, false);
                    Assert.False(facade.IsLit(floor, column, end));
                }
            }
        }
        // MaxFloors is one past the last valid floor, and it must be refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => facade.SetLit(Facade.MaxFloors, 0, false, true));
    }

    [Fact]
    public void A_glow_tints_only_the_lowest_part_of_the_sky_and_most_at_the_bottom_edge()
    {
        var look = new SceneLook { SkyTop = new Rgba(0, 0, 40), SkyHorizon = new Rgba(40, 0, 80) };
        Assert.Equal(look.SkyTop, look.SkyAt(0f));
        // The argument runs from 0 at the top to 1 at the bottom. Half way, red is (0 + 40) / 2 =
        // 20 and blue is (40 + 80) / 2 = 60.
        Assert.Equal(new Rgba(20, 0, 60), look.SkyAt(0.5f));
        Assert.Equal(look.SkyHorizon, look.SkyAt(1f));

        look.HorizonGlow = new Rgba(240, 100, 80, 128);
        look.HorizonGlowHeight = 0.4f;
        // A glow height of 0.4 reaches from 1 up to 0.6, so the colour at 0.5 must stay as it was.
        Assert.Equal(new Rgba(20, 0, 60), look.SkyAt(0.5f));
        Rgba bottom = look.SkyAt(1f);
        // An alpha of 128 out of 255 is about a half, so red is near 40 + 200 / 2 = 140 and green
        // near 100 / 2 = 50.
        Assert.InRange(bottom.R, 135, 145); // half way from the horizon's 40 to the glow's 240
        Assert.InRange(bottom.G, 45, 55);
        Assert.True(look.SkyAt(0.8f).R > look.SkyAt(0.7f).R && look.SkyAt(0.7f).R > look.SkyAt(0.6f).R);
    }

    /// <summary>A trail template of the given capacity, and a way to fly a spawned copy up a few steps.</summary>
    private static (HeadlessHost H, SceneObject Template) TrailRig(int capacity)
    {
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("streak");
            var trail = template.AddComponent<Trail>();
            trail.MinSpacing = 0.1f;
            trail.Capacity = capacity;
        });
        return (h, template);
    }

    /// <summary>
    /// Spawning records the starting point and each step moves far enough to add another, so n
    /// steps leave n + 1 points while capacity and lifetime allow, and 0 steps leave one. The trail
    /// is returned alive; destroying it is up to the caller.
    /// </summary>
    private static Trail Fly(HeadlessHost h, SceneObject template, Vector3 from, int steps)
    {
        Trail trail = h.Host.Spawn(template, from, Quaternion.Identity).GetComponent<Trail>()!;
        for (int i = 0; i < steps; i++)
        {
            trail.Transform.Position += new Vector3(0f, 1f, 0f);
            h.Step();
        }
        return trail;
    }

    [Fact]
    public void A_destroyed_trail_hands_its_buffer_to_the_next_which_shows_only_its_own_path()
    {
        var (h, template) = TrailRig(16);
        Trail old = Fly(h, template, new Vector3(100f, 0f, 0f), 12);
        var buffer = old.Buffer;
        Assert.Equal(13, old.Count); // where it started, then one point a step
        h.Host.Destroy(old.Object);
        // The step carries out the destroy before the next spawn asks for a buffer.
        h.Step();
        Assert.Equal(0, old.Count); // nothing of the buffer's next owner shows through the old trail

        Trail next = Fly(h, template, new Vector3(-50f, 0f, 0f), 0);

        Assert.Same(buffer, next.Buffer);
        Vector3 start = next.Point(0, out float age);
        Assert.Equal(1, next.Count);
        Assert.Equal(new Vector3(-50f, 0f, 0f), start);
        Assert.Equal(0f, age);
        for (int i = 0; i < 5; i++)
        {
            next.Transform.Position += new Vector3(0f, 1f, 0f);
            h.Step();
        }
        Assert.Equal(6, next.Count);
        // Points run from oldest to newest, so index i has y = i. A point left over from the first
        // trail would show x = 100.
        for (int i = 0; i < next.Count; i++)
            Assert.Equal(new Vector3(-50f, i, 0f), next.Point(i, out _));
    }

    [Fact]
    public void Live_trails_never_share_a_buffer_and_a_kept_one_only_goes_to_a_trail_of_its_length()
    {
        var (h, template) = TrailRig(16);
        Trail a = Fly(h, template, Vector3.Zero, 2), b = Fly(h, template, Vector3.Zero, 2);
        // The buffers are noted while their trails still live, to be recognised after the trails
        // are destroyed.
        var kept = new[] { a.Buffer, b.Buffer };
        h.Host.Destroy(a.Object);
        h.Host.Destroy(b.Object);
        h.Step();

        // A spawned copy takes its capacity from the template, so changing it here sets the length
        // the next trail asks for. The trail of 40 asks while both buffers of 16 are free and must
        // get neither.
        template.GetComponent<Trail>()!.Capacity = 40;
        Trail longer = Fly(h, template, Vector3.Zero, 1);
        template.GetComponent<Trail>()!.Capacity = 16;
        // These three live at the same time, so the two kept buffers go to c and d, and e needs a
        // new one.
        Trail c = Fly(h, template, Vector3.Zero, 1), d = Fly(h, template, Vector3.Zero, 1), e = Fly(h, template, Vector3.Zero, 1);

        // By reference: two wiped buffers of one length would compare equal item by item.
        bool Kept(Trail t) => kept.Any(k => ReferenceEquals(k, t.Buffer));
        Assert.Equal(40, longer.Buffer.Length);
        Assert.False(Kept(longer));
        Assert.True(Kept(c) && Kept(d));
        Assert.NotSame(c.Buffer, d.Buffer);
        Assert.False(Kept(e));
        Assert.Equal(16, e.Buffer.Length);
    }

    /// <summary>
    /// Measures the distance between whole vectors, so the tolerance bounds the total error and not
    /// each component.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that differ slightly can count as equal, and equal values must share a hash, so
        /// the hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
