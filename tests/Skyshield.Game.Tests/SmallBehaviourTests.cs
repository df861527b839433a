/*
 * Checks four small components in tiny scenes: camera shake, touch movement, an object that logs
 * its id and then vanishes, and a sound player. Each test builds its scene through Fixture,
 * usually by way of a rig method that also steps one frame, then advances the headless host by
 * frames or seconds and reads the result. The host runs at 50 frames a second unless a test asks
 * for another rate, and the time windows in the assertions are worked out from that. Static game
 * state is reset both before and after each test.
 */
using System.Globalization;
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Player;

namespace Skyshield.Game.Tests;

public sealed class SmallBehaviourTests : IDisposable
{
    private const float Frame = 0.02f;
    /// <summary>
    /// Three different non-zero values, so that returning to rest cannot be confused with being
    /// sent to the origin or with swapped axes.
    /// </summary>
    private static readonly Vector3 Rest = new(1f, 2f, 3f);

    public SmallBehaviourTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The catalog needs a scene entry, but its builder does nothing; the objects under test come
    /// from the build callback. That callback has run by the time StartFixture returns, which is
    /// why the rigs can assign their locals inside it.
    /// </summary>
    private static HeadlessHost Fixture(Action<Scene> build, double fps = 50) =>
        new HeadlessHost(new SceneCatalog().Add("empty", _ => { }), fps: fps).StartFixture(build);

    // ---- camera shake

    private static (HeadlessHost h, CameraShake shake, SceneObject block, SceneObject missile) ShakeRig()
    {
        CameraShake shake = null!;
        SceneObject block = null!, missile = null!;
        var h = Fixture(scene =>
        {
            SceneObject camera = scene.Create("Camera", Rest);
            camera.Tag = RenderWorld.MainCameraTag;
            shake = camera.AddComponent<CameraShake>();
            block = scene.Create("Block");
            // An impact reaches the shake through this component: the test delivers a contact
            // between the block and an object tagged "EnemyBullet", and the camera starts to shake
            // without the test touching it.
            block.AddComponent<collisionOfCubeWithEnemyBullet>();
            missile = scene.Create("Missile");
            missile.Tag = "EnemyBullet";
        });
        h.Step();
        return (h, shake, block, missile);
    }

    /// <summary>
    /// Reads the transform being shaken, which need not be the component's own. The null-forgiving
    /// mark relies on camTransform having been filled in by the rig's first frame.
    /// </summary>
    private static Vector3 CameraAt(CameraShake shake) => shake.camTransform!.LocalPosition;

    [Fact]
    public void Two_impacts_apart_end_the_shake_one_second_after_the_second_back_at_rest()
    {
        var (h, shake, block, missile) = ShakeRig();
        Assert.Same(shake.Transform, shake.camTransform);

        // Impacts come at 0 s and 0.4 s, and the end is measured from the second. A restart ends 1
        // s after it; ignoring the second impact would end 0.6 s after it, and adding the two
        // durations 1.6 s after it, so both would miss the range below.
        ContactHelper.DeliverContact(block, missile);
        h.RunFor(0.4);
        ContactHelper.DeliverContact(block, missile);
        float second = h.Host.Time.Time;

        float maxOffset = 0f;
        float? restAt = null;
        // At 0.02 s a frame, 200 steps cover 4 s. A shake that never ends therefore leaves restAt
        // null and fails the test instead of looping forever.
        for (int i = 0; i < 200 && restAt is null; i++)
        {
            h.Step();
            float offset = Vector3.Distance(CameraAt(shake), Rest);
            maxOffset = MathF.Max(maxOffset, offset);
            // Exact equality is intended: the camera has to be put back on the rest position
            // itself, not merely near it.
            if (offset == 0f)
                restAt = h.Host.Time.Time;
        }

        Assert.NotNull(restAt);
        // Two frames of slack allow for the countdown and the return to rest each landing on a
        // frame boundary; the last term covers float rounding.
        Assert.InRange(restAt!.Value - second, 1f, 1f + 2 * Frame + 1e-4f);
        // The lower bound proves that the camera really moved, since one that never shook would
        // otherwise count as back at rest straight away.
        Assert.InRange(maxOffset, 0.01f, shake.shakeAmount + 1e-4f);
        Assert.Equal(0f, shake.shakeDuration);
        h.Step(5);
        Assert.Equal(Rest, CameraAt(shake));
    }

    [Fact]
    public void With_time_frozen_a_running_shake_keeps_jittering_and_does_not_run_down()
    {
        var (h, shake, _, _) = ShakeRig();
        h.Host.Time.TimeScale = 0f;
        shake.shakeAmount = 0.5f;
        shake.shakeDuration = 1f;

        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 100; i++)
        {
            h.Step();
            Assert.InRange(Vector3.Distance(CameraAt(shake), Rest), 0f, 0.5f + 1e-4f);
            seen.Add(CameraAt(shake));
        }

        // Exact, because a frozen frame has a delta time of zero and so takes nothing off the
        // duration.
        Assert.Equal(1f, shake.shakeDuration);
        // A camera stuck in one place would give a single position. Asking for more than 50 out of
        // 100 leaves room for repeats.
        Assert.True(seen.Count > 50, $"only {seen.Count} distinct positions");

        h.Host.Time.TimeScale = 1f;
        // The untouched second of shaking now runs down; three extra frames let it finish and
        // settle.
        h.RunFor(1.0 + 3 * Frame);
        Assert.Equal(Rest, CameraAt(shake));
    }

    [Fact]
    public void At_rest_the_camera_is_held_at_its_rest_position_but_a_moved_parent_carries_it()
    {
        CameraShake shake = null!;
        SceneObject rig = null!;
        var h = Fixture(scene =>
        {
            rig = scene.Create("Rig");
            SceneObject camera = rig.CreateChild("Camera", Rest);
            shake = camera.AddComponent<CameraShake>();
        });
        h.Step();

        // Two moves are made at once: the camera's own local position, which must be undone, and
        // its parent's, which must be kept. The world position then comes to (0, 100, 0) + (1, 2,
        // 3) = (1, 102, 3).
        shake.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
        rig.Transform.Position = new Vector3(0f, 100f, 0f);
        h.Step();

        Assert.Equal(Rest, shake.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f, 102f, 3f), shake.Transform.Position);
    }

    [Fact]
    public void Enabling_again_makes_the_current_position_the_new_rest()
    {
        var (h, shake, _, _) = ShakeRig();
        var moved = new Vector3(-4f, 5f, 6f);

        // The order matters: the move is made while the component is off, because a running one
        // would pull the camera back to its old rest. Switching it on records the position found
        // at that moment, and the short 0.1 s shake then has to end there.
        shake.Enabled = false;
        shake.Transform.LocalPosition = moved;
        shake.Enabled = true;
        shake.shakeDuration = 0.1f;
        h.RunFor(0.2);

        Assert.Equal(moved, CameraAt(shake));
    }

    [Fact]
    public void A_shake_moves_the_transform_it_was_given_and_not_its_own()
    {
        CameraShake shake = null!;
        SceneObject holder = null!, lens = null!;
        var h = Fixture(scene =>
        {
            holder = scene.Create("Holder", new Vector3(9f, 9f, 9f));
            lens = scene.Create("Lens", Rest);
            shake = holder.AddComponent<CameraShake>();
            // Set before the first frame, so the component keeps this transform instead of falling
            // back to its own, as it does in ShakeRig.
            shake.camTransform = lens.Transform;
        });
        h.Step();

        shake.shakeDuration = 1f;
        h.Step();

        Assert.NotEqual(Rest, lens.Transform.LocalPosition);
        Assert.Equal(new Vector3(9f, 9f, 9f), holder.Transform.LocalPosition);
    }

    // ---- touch move

    private static (HeadlessHost h, TouchMove move, UiText label) MoveRig(double fps = 50, float startYaw = 0f, bool withLabel = true)
    {
        TouchMove move = null!;
        UiText label = null!;
        var h = Fixture(scene =>
        {
            SceneObject obj = scene.Create("Mover");
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, startYaw * MathF.PI / 180f);
            move = obj.AddComponent<TouchMove>();
            // The label is created in either case and only the link to it is optional, so a test
            // without a link can still check that the text stays empty.
            label = scene.Create("Fps").AddComponent<UiText>();
            if (withLabel)
                move.text = label;
        }, fps);
        h.Step();
        return (h, move, label);
    }

    [Theory]
    [InlineData("moveup", 0f, 0f, 10f, 0f, 0f)]
    [InlineData("moveDown", 0f, 0f, -10f, 0f, 0f)]
    [InlineData("moveup moveDown", 0f, 0f, 10f, 0f, 0f)]
    [InlineData("moveForward", 0f, 0f, 0f, 30f, 0f)]
    [InlineData("moveBack", 0f, 0f, 0f, -30f, 0f)]
    [InlineData("moveForward moveBack", 0f, 0f, 0f, 30f, 0f)]
    [InlineData("moveLeft", 0f, 0f, 0f, 0f, -2f)]
    [InlineData("moveRight", 0f, 0f, 0f, 0f, 2f)]
    [InlineData("moveLeft moveRight", 0f, 0f, 0f, 0f, -2f)]
    // Moves are in world space: a turned object still rises and advances along the world axes.
    [InlineData("moveForward moveRight", 90f, 0f, 0f, 30f, 2f)]
    [InlineData("moveDown moveBack moveLeft moveRight", 45f, 0f, -10f, -30f, -2f)]
    public void Held_controls_move_and_turn_the_object_a_fixed_step_every_frame(string held, float startYaw,
        float dx, float dy, float dz, float yawPerFrame)
    {
        // The three rows that hold opposite controls show which one wins: up over down, forward
        // over back and left over right. The pairs do not cancel out.
        var (h, move, _) = MoveRig(startYaw: startYaw);
        // SendMessage finds the handler by name, so the words in the data rows must match
        // TouchMove's method names exactly, including the lower-case "moveup".
        foreach (string operation in held.Split(' '))
            move.Object.SendMessage(operation, true);

        h.Step(10);

        Vector3 p = move.Transform.Position;
        Assert.Equal(10 * dx, p.X, 3);
        Assert.Equal(10 * dy, p.Y, 3);
        Assert.Equal(10 * dz, p.Z, 3);
        // Yaw adds up per frame from the starting angle: a start of 45 degrees and -2 a frame give
        // 25 degrees after ten frames.
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (startYaw + 10 * yawPerFrame) * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the dot product is compared
        // by absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, move.Transform.Rotation)) > 0.99999f);

        // Released, the object stays where it is.
        foreach (string operation in held.Split(' '))
            move.Object.SendMessage(operation, false);
        h.Step(5);
        Assert.Equal(p, move.Transform.Position);
        Assert.False(move.Moveup || move.MoveDown || move.left || move.right || move.forward || move.back);
    }

    [Fact]
    public void At_thirty_frames_a_second_forward_covers_nine_hundred_units_a_second_and_the_label_shows_the_rate()
    {
        var (h, move, label) = MoveRig(fps: 30);
        move.moveForward(true);

        // Movement is a fixed step per frame and is not scaled by time: 30 units times 30 frames
        // gives 900 in one second, while at 50 frames a second it would be 1500.
        h.Step(30);

        Assert.Equal(900f, move.Transform.Position.Z, 2);
        Assert.Equal(30f, float.Parse(label.Text, CultureInfo.InvariantCulture), 2);
    }

    [Fact]
    public void With_time_frozen_the_label_shows_an_infinite_rate_and_moves_still_happen()
    {
        var (h, move, label) = MoveRig();
        h.Host.Time.TimeScale = 0f;
        move.moveup(true);

        h.Step(3);

        // A frozen frame has zero delta time, so the rate works out as a division by zero, which
        // in floating point gives infinity instead of an exception. The upward step ignores time,
        // hence 3 frames times 10 units = 30.
        Assert.Equal("Infinity", label.Text);
        Assert.Equal(30f, move.Transform.Position.Y, 3);

        h.Host.Time.TimeScale = 1f;
        h.Step();
        Assert.Equal(50f, float.Parse(label.Text, CultureInfo.InvariantCulture), 2);
    }

    [Fact]
    public void Without_a_label_the_object_still_moves()
    {
        var (h, move, label) = MoveRig(withLabel: false);
        move.moveBack(true);

        h.Step(2);

        Assert.Equal(-60f, move.Transform.Position.Z, 3);
        Assert.Equal("", label.Text);
    }

    // ---- print my id

    [Fact]
    public void An_object_with_print_my_id_logs_and_takes_its_number_as_its_name_and_is_gone_four_seconds_later()
    {
        SceneObject first = null!, second = null!;
        var h = Fixture(scene =>
        {
            (first = scene.Create("A")).AddComponent<PrintMyId>();
            (second = scene.Create("B")).AddComponent<PrintMyId>();
        });
        h.Step();

        Assert.NotEqual(first.InstanceId, second.InstanceId);
        Assert.Equal(new[] { $"Object Id: {first.InstanceId}", $"Object Id: {second.InstanceId}" }, h.Log);
        Assert.Equal($"Cube: {first.InstanceId}", first.Name);
        Assert.Equal($"Cube: {second.InstanceId}", second.Name);

        // With the first step the objects are about 3.92 s old here and still alive; the next 0.2
        // s carries them past the four-second mark.
        h.RunFor(3.9);
        Assert.True(first.IsAlive() && second.IsAlive());
        h.RunFor(0.2);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        // Still two entries, so the id is logged once per object and not on every frame.
        Assert.Equal(2, h.Log.Count);
    }

    // ---- play sound

    private sealed class RecordingOutput : IAudioOutput
    {
        /// <summary>
        /// Only clips sent through Play are kept. PlayOneShot is deliberately silent here, so a
        /// component that used it would leave the list empty and fail the test.
        /// </summary>
        public readonly List<string> Played = new();

        public void Play(int voice, string clip, float volume) => Played.Add(clip);
        public void PlayOneShot(string clip, float volume) { }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
        public void SetMasterVolume(float volume) { }
        public void SetPaused(bool paused) { }
    }

    [Fact]
    public void Play_audio_plays_its_source_each_time_and_does_nothing_without_one()
    {
        PlaySound withSource = null!, without = null!;
        var h = Fixture(scene =>
        {
            SceneObject speaker = scene.Create("Speaker");
            var source = speaker.AddComponent<AudioSource>();
            source.Clip = "siren";
            withSource = speaker.AddComponent<PlaySound>();
            withSource.audioSource = source;
            without = scene.Create("Mute").AddComponent<PlaySound>();
        });
        var output = new RecordingOutput();
        // The recorder has to be in place before the first playAudio call, or that play would go
        // unrecorded.
        h.Host.Audio.Output = output;
        h.Step();

        withSource.playAudio();
        withSource.playAudio();
        without.playAudio();

        // Exactly two entries cover both halves of the test: the same source can be played again,
        // and the component without a source neither adds a clip nor throws.
        Assert.Equal(new[] { "siren", "siren" }, output.Played);
    }
}
