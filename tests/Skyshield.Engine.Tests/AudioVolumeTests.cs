using Skyshield.Engine.Audio;

namespace Skyshield.Engine.Tests;

/// <summary>The music and effects volumes: every sound goes out at its own volume times its kind's, now and later.</summary>
public class AudioVolumeTests
{
    /// <summary>Clip, whether it is music, and what it is heard at with music at 0.3 and effects at 0.6, from a source at 0.5.</summary>
    public static TheoryData<string, bool, float> Kinds() => new()
    {
        { Clips.MenuTheme, true, 0.15f },
        { Clips.WaveMusic, true, 0.15f },
        { Clips.Explosion, false, 0.3f },
        { Clips.Click, false, 0.3f },
        { Clips.LowPool, false, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_clip_plays_at_its_kinds_volume_on_a_voice_as_a_one_shot_and_from_no_source(string clip, bool music, float heard)
    {
        AudioSource source = null!;
        var h = Fixtures.Start(scene =>
        {
            source = scene.Create("speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = 0.5f;
        });
        var output = new FakeAudioOutput();
        h.Host.Audio.Output = output;
        h.Host.Audio.MusicVolume = 0.3f;
        h.Host.Audio.EffectsVolume = 0.6f;
        h.Step();
        output.Calls.Clear();

        source.Play();
        source.PlayOneShot(clip);
        h.Host.Audio.PlayOneShot(clip, 0.5f);

        Assert.Equal(music, AudioSystem.IsMusic(clip));
        Assert.Equal(new[] { "play", "oneshot", "oneshot" }, output.Calls.ConvertAll(c => c.Op));
        Assert.All(output.Calls, c => Assert.Equal(heard, c.Volume, 4));
    }

    [Fact]
    public void A_change_of_volume_reaches_the_sounds_under_way_of_its_kind_at_their_own_volume()
    {
        AudioSource theme = null!, alarm = null!;
        var h = Fixtures.Start(scene =>
        {
            theme = scene.Create("theme").AddComponent<AudioSource>();
            (theme.Clip, theme.Volume, theme.Loop) = (Clips.MenuTheme, 0.6f, true);
            alarm = scene.Create("alarm").AddComponent<AudioSource>();
            (alarm.Clip, alarm.Volume) = (Clips.WaveAlarm, 0.8f);
        });
        var output = new FakeAudioOutput();
        h.Host.Audio.Output = output;
        h.Step();
        theme.Play();
        alarm.Play();
        int themeVoice = output.Plays[0].Voice, alarmVoice = output.Plays[1].Voice;
        output.Calls.Clear();

        h.Host.Audio.MusicVolume = 0.5f;
        h.Host.Audio.EffectsVolume = 0.25f;
        alarm.Stop();
        h.Host.Audio.EffectsVolume = 0f;
        h.Host.Audio.MusicVolume = float.NaN;

        var sets = output.Calls.FindAll(c => c.Op == "set").ConvertAll(c => (c.Voice, MathF.Round(c.Volume, 4)));
        // Each change tells every live voice; a stopped one hears no more, and nothing is not a volume.
        Assert.Equal(new[] { (themeVoice, 0.3f), (alarmVoice, 0.8f), (themeVoice, 0.3f), (alarmVoice, 0.2f), (themeVoice, 0.3f) }, sets);
        Assert.Equal((0.5f, 0f), (h.Host.Audio.MusicVolume, h.Host.Audio.EffectsVolume));
    }
}
