/*
 * Checks how the night city looks: contrast against the sky, repeatable window lighting, window
 * counts within limits, and rubble that matches the struck block. Start builds the real city scene
 * with a fixed seed and an optional colour-safe palette, and the tests then read colours and sizes
 * from its objects and templates. The contrast test passes each colour through Over, which lays it
 * on the sky, and then through Contrast, which compares luminances. The scene's manager is static,
 * so it is reset after each test and also between the two runs that the window test compares.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>The city at night: what the player must spot stands out from its sky, and its lit windows are the same every run.</summary>
public sealed class CityLookTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static HeadlessHost Start(bool colourSafe = false)
    {
        var h = GameHarness.Host(1);
        // The palette is chosen before the scene starts, so that the city is built with the
        // setting already in place.
        DisplaySettings.SetColourSafe(h.Host, colourSafe);
        h.Start(CityChapter.Name);
        h.Step();
        return h;
    }

    // The contrast ratio of the web's accessibility guidelines, on their relative luminance;
    // 3 is their floor for a shape a user has to make out.
    private static double Luminance(Rgba c)
    {
        // Undoes the sRGB curve, which is a straight line up to 0.04045 and a power curve above
        // it. The three weights below add up to 1, so black gives 0 and white gives 1.
        static double Linear(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    /// <summary>
    /// The lighter colour always goes on top, so the order of arguments does not matter and the
    /// result is at least 1. Black against white gives 1.05 / 0.05 = 21.
    /// </summary>
    internal static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour over the sky as the window lays it there: glows add their light, trails blend.</summary>
    private static Rgba Over(Rgba sky, Rgba c, bool adds)
    {
        float a = c.A / 255f;
        // Each channel is capped at 255 before the cast, which would otherwise not fit a byte. A
        // sky value of 20 under a glow of 200 with alpha 128 gives 20 + 100.4, cut to 120.
        if (adds)
            return new Rgba((byte)Math.Min(255f, sky.R + c.R * a), (byte)Math.Min(255f, sky.G + c.G * a), (byte)Math.Min(255f, sky.B + c.B * a));
        // The colour is made opaque first because its alpha already serves as the mixing weight.
        return Rgba.Mix(sky, c with { A = 255 }, a);
    }

    private static Rgba Glow(SceneObject holder, string child) => holder.FindChild(child)!.GetComponent<ShapeRenderer>()!.Color;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Missiles_shots_markers_and_bursts_stand_out_from_the_sky_at_every_height_above_the_horizon(bool colourSafe)
    {
        var h = Start(colourSafe);
        SceneLook look = h.Host.Rendering.Look!;
        Camera camera = h.Host.Rendering.MainCamera!;
        var screen = new Vector2(1280f, 720f);
        // Projects a ground point at the last zone's depth and divides by the screen height,
        // giving the horizon as a fraction measured down from the top. The range check confirms
        // that it lies in the lower half.
        float horizon = camera.WorldToScreen(new Vector3(0f, 0f, CityWorld.ZoneDepths[^1]), screen).Y / screen.Y;
        Assert.InRange(horizon, 0.5f, 1f);

        // The colours come from the templates that the spawner and launcher copy, so nothing has
        // to be fired to measure them.
        SceneObject enemy = gameManagerSceneOne!.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!;
        var weapon = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponentInChildren<ProjectileLauncher>(includeInactive: true)!;
        SceneObject interceptor = weapon.Weapons[0].Projectile!;
        var flight = interceptor.GetComponent<Interceptor>()!;
        SceneObject marker = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponent<TouchLauncher>()!.fingerCube!;
        var seen = new (string What, Rgba Colour, bool Adds)[]
        {
            ("the missile's head", Glow(enemy, "head glow"), true),
            ("the missile's trail", enemy.GetComponent<Trail>()!.Color, false),
            ("the interceptor's trail", interceptor.GetComponent<Trail>()!.Color, false),
            ("the tap's marker", Glow(marker, "glow"), true),
            ("the blast", flight.spheree!.GetComponent<ShapeRenderer>()!.Color, true),
            ("the burst", flight.Effect!.GetComponent<Fireball>()!.Color, true),
        };

        // Takes 61 samples from the top of the screen to the horizon, both ends included. With a
        // horizon at 0.6, row 30 reads the sky at 0.3.
        for (int row = 0; row <= 60; row++)
        {
            Rgba sky = look.SkyAt(horizon * row / 60f);
            foreach (var (what, colour, adds) in seen)
            {
                double ratio = Contrast(sky, Over(sky, colour, adds));
                Assert.True(ratio >= 3.0, $"{what} against the sky {sky} at {row * horizon / 60f:P0} of the height: contrast {ratio:0.00}");
            }
        }
    }

    /// <summary>
    /// A shape counts as a wall only if it has windows. Inactive objects are included, so a wave's
    /// city can be read whether or not it is switched on.
    /// </summary>
    private static List<ShapeRenderer> Walls(SceneObject city)
    {
        var walls = new List<ShapeRenderer>();
        city.GetComponentsInChildren(walls, includeInactive: true);
        walls.RemoveAll(s => s.Windows is null);
        return walls;
    }

    [Fact]
    public void Every_block_has_windows_lit_the_same_way_in_every_run_and_each_wave_its_own_way()
    {
        var first = Start();
        SceneObject[] waves1 = { gameManagerSceneOne!.cityWave1, gameManagerSceneOne.cityWave2, gameManagerSceneOne.cityWave3 };
        // The lit bits are joined into a string so that later comparisons go by content, and the
        // snapshot outlives the scene it came from.
        var lit = waves1.Select(w => Walls(w).Select(s => (s.Object.Name, s.Windows!.Lit, Bits: string.Join(",", s.Windows.LitBits))).ToArray()).ToArray();
        int blocks = CityWorld.ZoneDepths.Length * CityWorld.BlocksPerZone;
        Assert.All(lit, wave => Assert.Equal(blocks, wave.Length));

        // Some lit and plenty dark, over the whole city.
        int on = 0, panes = 0;
        // Only the panes reached with end set to false are counted, floor by column, and the inner
        // loop's header advances the total. The share lit must lie between 20 and 80 percent.
        foreach (ShapeRenderer wall in Walls(waves1[0]))
        {
            Facade f = wall.Windows!;
            Assert.InRange(f.Floors, 1, Facade.MaxFloors);
            for (int floor = 0; floor < f.Floors; floor++)
                for (int c = 0; c < f.Columns; c++, panes++)
                    on += f.IsLit(floor, c, end: false) ? 1 : 0;
        }
        Assert.InRange(on / (double)panes, 0.2, 0.8);
        Assert.NotEqual(lit[0].Select(b => b.Bits), lit[1].Select(b => b.Bits));
        // Drops the first run's static state, so that the second Start, with the same seed,
        // supplies its own manager.
        GameStatics.Reset();

        var again = Start();
        SceneObject[] waves2 = { gameManagerSceneOne!.cityWave1, gameManagerSceneOne.cityWave2, gameManagerSceneOne.cityWave3 };
        for (int w = 0; w < waves2.Length; w++)
            Assert.Equal(lit[w], Walls(waves2[w]).Select(s => (s.Object.Name, s.Windows!.Lit, Bits: string.Join(",", s.Windows.LitBits))).ToArray());
    }

    /// <summary>
    /// The smallest block must still get one floor and one column, and the largest must not exceed
    /// the facade's limits.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(12f, 40f, 14f)]
    [InlineData(30f, 140f, 30f)]
    public void Windows_fit_blocks_of_any_size(float w, float h, float d)
    {
        Facade f = Skyline.Windows(new Vector3(w, h, d), new Random(3));
        Assert.InRange(f.Floors, 1, Facade.MaxFloors);
        Assert.InRange(f.Columns, 1, Facade.MaxColumns);
        Assert.InRange(f.EndColumns, 1, Facade.MaxColumns);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 7)]
    [InlineData(4, 5)]
    public void A_struck_block_leaves_rubble_as_wide_and_deep_as_itself(int row, int i)
    {
        var h = Start();
        h.Click("Start");
        h.Step();
        SceneObject block = gameManagerSceneOne!.cityWave1.FindChild($"zone{row}")!.FindChild($"block{row}_{i}")!;
        // The size is copied before the strike because the block is destroyed by it.
        Vector3 size = block.GetComponent<ShapeRenderer>()!.Size;
        SceneObject enemy = gameManagerSceneOne!.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!;
        SceneObject missile = h.Host.Spawn(enemy, block.Transform.Position + new Vector3(0f, 30f, 0f), Quaternion.Identity);
        h.Step();

        // The contact is delivered directly, so the result does not depend on where the missile
        // would have flown.
        ContactHelper.DeliverContact(missile, block);
        h.Step();

        Assert.True(block.IsDestroyed);
        var found = new List<SceneObject>();
        h.Host.FindWithTag(MissionPrefabs.RubbleTag, found);
        SceneObject rubble = Assert.Single(found);
        var heap = rubble.GetComponent<ShapeRenderer>()!;
        Vector3 scale = rubble.Transform.LossyScale;
        // The drawn width is the shape's own size times its world scale, so both must be
        // multiplied before comparing: a size of 2 scaled by 6 covers a block 12 wide.
        Assert.Equal(size.X, heap.Size.X * scale.X, 0.01f);
        Assert.Equal(size.Z, heap.Size.Z * scale.Z, 0.01f);
        Assert.Equal(0f, rubble.Transform.Position.Y, 0.01f);
    }
}
