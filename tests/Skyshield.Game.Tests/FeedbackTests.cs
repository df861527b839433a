/*
 * Plays the three chapter missions on a headless host and checks the rubble, health bar, wave
 * banner and sounds that tell the player what is going on. Start loads a chapter and returns the
 * host with that chapter's MissionManager; a test then clicks the Start button and steps frames.
 * Tests force a situation by writing the static DamageManagerCity.HP or by delivering a contact by
 * hand, then step so the game can react. Sound tests put an Ear in place of the host's audio
 * output and ask it what was played. The statics are shared by all missions, so Dispose resets
 * them.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>What the player reads and hears at a glance, in each of the three missions.</summary>
public sealed class FeedbackTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    public static TheoryData<string> Chapters() => new() { CityChapter.Name, AirBaseChapter.Name, CarrierChapter.Name };

    /// <summary>The chapter's mission a step after it loads, before Start, with its manager.</summary>
    internal static (HeadlessHost H, MissionManager Gm) Start(string scene)
    {
        var h = GameHarness.Host(1);
        // The static chapter number has to agree with the scene being loaded: city 1, air base 2,
        // any other name 3.
        MainMenuGM.ChapterSelected = scene == CityChapter.Name ? 1 : scene == AirBaseChapter.Name ? 2 : 3;
        h.Start(scene);
        h.Step();
        // Each chapter publishes its manager in a static of its own, which is read only after the
        // scene has loaded and stepped once.
        MissionManager gm = scene == CityChapter.Name ? GameManagers.gameManagerSceneOne!
            : scene == AirBaseChapter.Name ? GameManagersScene2.gameManagerScene2! : GameManagersScene3.gameManagerScene3!;
        return (h, gm);
    }

    private static List<SceneObject> Rubble(HeadlessHost h)
    {
        var found = new List<SceneObject>();
        h.Host.FindWithTag(MissionPrefabs.RubbleTag, found);
        return found;
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void A_struck_piece_leaves_rubble_where_it_stood_and_a_scene_change_leaves_none(string scene)
    {
        var (h, gm) = Start(scene);
        h.Click("Start");
        h.Step();
        SceneObject piece = h.Host.FindWithTag(ZoneTags.All[0])!;
        Vector3 at = piece.Transform.Position;
        // Takes the missile from the first wave's own spawner, so the piece is struck by what the
        // mission really launches; inactive objects are searched too.
        SceneObject template = gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!;
        SceneObject missile = h.Host.Spawn(template, at + new Vector3(0f, 30f, 0f), Quaternion.Identity);
        h.Step();
        // The missile exists but has touched nothing yet, so rubble found later must come from the
        // contact.
        Assert.Empty(Rubble(h));

        ContactHelper.DeliverContact(missile, piece);
        h.Step();
        Assert.True(piece.IsDestroyed);
        SceneObject rubble = Assert.Single(Rubble(h));
        // Compares the ground position only, X and Z; the height is checked on its own, as rubble
        // may lie lower than the piece's centre.
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(rubble.Transform.Position.X, rubble.Transform.Position.Z)), 0f, 0.01f);
        Assert.True(rubble.Transform.Position.Y <= at.Y);
        Assert.Null(rubble.GetComponentInChildren<Engine.Physics.Collider>(includeInactive: true));

        // Reloads the same chapter, so the scene name alone would not show a change; the missing
        // rubble does.
        gm.restart();
        h.Step(3);
        Assert.Equal(scene, h.Host.Scenes.Current!.Name);
        Assert.Empty(Rubble(h));
    }

    [Theory]
    [InlineData(2000, "2000", 0, false)]
    [InlineData(900, "900", 1, false)]
    [InlineData(300, "300", 2, false)]
    [InlineData(-200, "0", 2, false)]
    [InlineData(2000, "2000", 0, true)]
    [InlineData(900, "900", 1, true)]
    [InlineData(300, "300", 2, true)]
    public void The_health_bar_shows_its_number_and_turns_amber_then_red_or_their_colour_safe_shades(int hp, string text, int shade, bool colourSafe)
    {
        var h = GameHarness.Host(1);
        // Set between creating the host and loading the scene, which is why this test does not go
        // through Start.
        DisplaySettings.SetColourSafe(h.Host, colourSafe);
        h.Start(CityChapter.Name);
        h.Step();
        MissionManager gm = GameManagers.gameManagerSceneOne!;
        h.Click("Start");
        h.Step();
        // Written straight to the static, past any damage rule, so even -200 reaches the bar,
        // which must then read 0.
        DamageManagerCity.HP = hp;
        h.Step();
        SceneObject bar = gm.HUD.FindChild("HealthBar")!;
        Assert.Equal(text, bar.FindChild("HealthText")!.GetComponent<UiText>()!.Text);
        // Ordered from healthy to low, to match the shade index in the test rows.
        Rgba[] shades = colourSafe
            ? new[] { Palette.ColourSafe.HealthFill, Palette.ColourSafe.HealthMid, Palette.ColourSafe.HealthLow }
            : new[] { HealthBarLook.Healthy, HealthBarLook.Amber, HealthBarLook.Low };
        Assert.Equal(shades[shade], bar.GetComponent<UiSlider>()!.Fill);
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void The_banner_names_the_wave_about_to_start(string scene)
    {
        var (h, gm) = Start(scene);
        h.Click("Start");
        h.Step();
        gm.spawnerWave1.SetActive(false); // a quiet first wave that runs its full length
        // Looked up while the panel is still hidden; its text is read only once the banner is up.
        var label = gm.nextwavepanel.FindChild("NextWaveText")!.GetComponent<UiText>()!;
        // At most 5400 frames; if the banner never shows, the loop ends and the next assertion
        // fails instead of hanging.
        for (int f = 0; f < 60 * 90 && !gm.nextwavepanel.ActiveSelf; f++)
        {
            DamageManagerCity.HP = 2000; // whatever gets through, the wave is survived
            h.Step();
        }
        Assert.True(gm.nextwavepanel.ActiveSelf);
        Assert.Equal("Wave 2 of 5", label.Text);
    }

    /// <summary>
    /// An audio output that makes no sound and only notes what it is told. A voice counts as
    /// sounding from Play until Stop, since no clip here ever ends by itself.
    /// </summary>
    internal sealed class Ear : IAudioOutput
    {
        public readonly HashSet<int> Sounding = new();
        /// <summary>
        /// The last clip on each voice, kept after Stop, so Hears has to go through Sounding.
        /// Inside this class the name means this dictionary, not the clip names the tests use.
        /// </summary>
        public readonly Dictionary<int, string> Clips = new();
        public readonly List<string> OneShots = new();
        /// <summary>Every clip started, on a voice or as a one-shot, in order.</summary>
        public readonly List<string> Heard = new();

        public void Play(int voice, string clip, float volume)
        {
            Sounding.Add(voice);
            Clips[voice] = clip;
            Heard.Add(clip);
        }
        public void PlayOneShot(string clip, float volume)
        {
            // A one-shot has no voice, so Hears never reports it; tests look in this list instead.
            OneShots.Add(clip);
            Heard.Add(clip);
        }
        public void Stop(int voice) => Sounding.Remove(voice);
        public bool IsPlaying(int voice) => Sounding.Contains(voice);
        public void SetMasterVolume(float volume) { }
        /// <summary>
        /// Leaves Sounding alone, so the music counts as silent in a paused game only if its voice
        /// was really stopped.
        /// </summary>
        public void SetPaused(bool paused) { }

        public bool Hears(string clip)
        {
            foreach (int v in Sounding)
                if (Clips[v] == clip)
                    return true;
            return false;
        }
    }

    [Theory]
    [MemberData(nameof(Chapters))]
    public void The_wave_music_plays_only_while_the_hud_is_up(string scene)
    {
        var (h, gm) = Start(scene);
        var ear = new Ear();
        h.Host.Audio.Output = ear;
        // Three frames before the Start button is clicked: the music must not begin with the
        // scene.
        h.Step(3);
        Assert.False(ear.Hears(Clips.WaveMusic));

        h.Click("Start");
        h.Step(2);
        Assert.True(ear.Hears(Clips.WaveMusic));
        Assert.Contains(Clips.WaveAlarm, ear.OneShots);

        gm.pause();
        h.Step(2);
        Assert.False(gm.HUD.ActiveSelf);
        Assert.False(ear.Hears(Clips.WaveMusic));
        gm.resume();
        h.Step(2);
        Assert.True(ear.Hears(Clips.WaveMusic));
        // An empty pool ends the mission; the second that follows gives the dialog time to open
        // and the music time to stop.
        DamageManagerCity.HP = 0;
        h.RunFor(1);
        Assert.True(gm.gameOverDailog.ActiveSelf);
        Assert.False(ear.Hears(Clips.WaveMusic));
    }

    [Fact]
    public void A_low_pool_sounds_its_warning_once_and_game_over_its_sting()
    {
        var (h, gm) = Start(CityChapter.Name);
        var ear = new Ear();
        h.Host.Audio.Output = ear;
        h.Click("Start");
        h.Step(2);
        DamageManagerCity.HP = 900;
        h.Step(2);
        Assert.DoesNotContain(Clips.LowPool, ear.OneShots);
        DamageManagerCity.HP = 300;
        h.Step(2);
        // Drops further while already low: the warning belongs to the crossing, so the count must
        // stay at one.
        DamageManagerCity.HP = 100;
        h.Step(2);
        Assert.Single(ear.OneShots, c => c == Clips.LowPool);
        Assert.DoesNotContain(Clips.GameOver, ear.OneShots);
        DamageManagerCity.HP = 0;
        h.RunFor(1);
        Assert.True(gm.gameOverDailog.ActiveSelf);
        Assert.Single(ear.OneShots, c => c == Clips.GameOver);
    }

    [Fact]
    public void A_blast_that_downs_a_missile_sounds_the_hit()
    {
        var (h, gm) = Start(CityChapter.Name);
        var ear = new Ear();
        h.Host.Audio.Output = ear;
        h.Click("Start");
        h.Step();
        SceneObject tank = h.Host.FindWithTag(TouchLauncher.LauncherTag)!;
        // Follows the launcher's first weapon to its projectile and from there to the blast object
        // it carries, so the test uses the game's own blast.
        SceneObject shot = tank.GetComponentInChildren<Engine.Kit.ProjectileLauncher>(includeInactive: true)!.Weapons[0].Projectile!;
        SceneObject blast = h.Host.Spawn(shot.GetComponent<Interceptor>()!.spheree!, new Vector3(0f, 200f, 0f), Quaternion.Identity);
        // Spawned 300 units from the blast, so the two are brought together only by the contact
        // delivered below.
        SceneObject missile = h.Host.Spawn(gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!,
            new Vector3(300f, 200f, 0f), Quaternion.Identity);
        h.Step();
        ContactHelper.DeliverContact(blast, blast); // not a missile: no sound
        Assert.DoesNotContain(Clips.Hit, ear.OneShots);
        ContactHelper.DeliverContact(blast, missile);
        h.Step();
        Assert.True(missile.IsDestroyed);
        Assert.Single(ear.OneShots, c => c == Clips.Hit);
    }
}
