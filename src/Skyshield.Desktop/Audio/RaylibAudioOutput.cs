using Raylib_cs;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Platform;

namespace Skyshield.Desktop.Audio;

/// <summary>
/// The window's sound device. Each clip is loaded once and played through a few aliases of it,
/// so the same clip can overlap itself; when all are busy the oldest is cut. Every call checks
/// the device first: raylib touches uninitialised state when there is none.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Overlapping copies of one clip; enough for a salvo of explosions, cheap as aliases share the samples.</summary>
    public const int VoicesPerClip = 4;

    public const string NoDeviceMessage = "No audio device could be opened; the game runs silent.";

    private readonly Dictionary<string, ClipVoices> clips = new();
    private readonly Dictionary<int, Slot> byVoice = new();
    private readonly HashSet<string> unknownReported = new();
    private readonly Diagnostics diagnostics;
    private long playCount;
    private bool paused;
    private bool disposed;

    private RaylibAudioOutput(Diagnostics diagnostics) => this.diagnostics = diagnostics;

    /// <summary>
    /// Opens the device and loads the clips (by default every synthesised one). Null when there is
    /// no device: the game then runs silent, and one line says so.
    /// </summary>
    public static RaylibAudioOutput? Open(Diagnostics diagnostics, IReadOnlyDictionary<string, byte[]>? wavFiles = null)
    {
        AlsaQuiet.Install();
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            diagnostics.Warn(NoDeviceMessage);
            return null;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            diagnostics.Warn(NoDeviceMessage);
            return null;
        }
        var output = new RaylibAudioOutput(diagnostics);
        foreach (var (name, wav) in wavFiles ?? ClipSynth.SynthesizeAll())
            output.Load(name, wav);
        return output;
    }

    public IReadOnlyCollection<string> LoadedClips => clips.Keys;

    private bool Ready => !disposed && Raylib.IsAudioDeviceReady();

    private void Load(string name, byte[] wav)
    {
        Wave wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
        {
            diagnostics.Warn($"The sound '{name}' could not be loaded; it stays silent.");
            return;
        }
        Sound source = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(source))
        {
            diagnostics.Warn($"The sound '{name}' could not be loaded; it stays silent.");
            return;
        }
        var voices = new ClipVoices(source);
        for (int i = 1; i < VoicesPerClip; i++)
            voices.Slots[i].Sound = Raylib.LoadSoundAlias(source);
        clips[name] = voices;
    }

    public void Play(int voice, string clip, float volume)
    {
        if (!Ready)
            return;
        Stop(voice);
        Slot? slot = Take(clip);
        if (slot is null)
            return;
        slot.Voice = voice;
        byVoice[voice] = slot;
        Start(slot, volume);
    }

    public void PlayOneShot(string clip, float volume)
    {
        if (!Ready)
            return;
        Slot? slot = Take(clip);
        if (slot is not null)
            Start(slot, volume);
    }

    public void Stop(int voice)
    {
        if (!Ready || !byVoice.Remove(voice, out Slot? slot))
            return;
        slot.Voice = 0;
        slot.Held = false;
        Raylib.StopSound(slot.Sound);
    }

    public bool IsPlaying(int voice)
    {
        if (!Ready || !byVoice.TryGetValue(voice, out Slot? slot))
            return false;
        // raylib reports a paused sound as not playing; one held by our pause is still under way.
        return slot.Held || Raylib.IsSoundPlaying(slot.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (Ready && byVoice.TryGetValue(voice, out Slot? slot))
            Raylib.SetSoundVolume(slot.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetMasterVolume(float volume)
    {
        if (Ready)
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void SetPaused(bool value)
    {
        if (!Ready || value == paused)
            return;
        paused = value;
        foreach (ClipVoices voices in clips.Values)
        {
            foreach (Slot slot in voices.Slots)
            {
                if (value && Raylib.IsSoundPlaying(slot.Sound))
                {
                    Raylib.PauseSound(slot.Sound);
                    slot.Held = true;
                }
                else if (!value && slot.Held)
                {
                    Raylib.ResumeSound(slot.Sound);
                    slot.Held = false;
                }
            }
        }
    }

    /// <summary>A free slot of the clip, or its oldest one, taken from whichever voice held it.</summary>
    private Slot? Take(string clip)
    {
        if (!clips.TryGetValue(clip, out ClipVoices? voices))
        {
            if (unknownReported.Add(clip))
                diagnostics.Warn($"There is no sound named '{clip}'.");
            return null;
        }
        Slot? pick = null;
        foreach (Slot slot in voices.Slots)
        {
            bool busy = slot.Held || Raylib.IsSoundPlaying(slot.Sound);
            if (!busy)
            {
                pick = slot;
                break;
            }
            if (pick is null || slot.StartedAt < pick.StartedAt)
                pick = slot;
        }
        if (pick!.Voice != 0)
        {
            byVoice.Remove(pick.Voice);
            pick.Voice = 0;
        }
        pick.Held = false;
        return pick;
    }

    private void Start(Slot slot, float volume)
    {
        slot.StartedAt = ++playCount;
        Raylib.SetSoundVolume(slot.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(slot.Sound);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (ClipVoices voices in clips.Values)
            {
                // Aliases first: they borrow the source's samples.
                for (int i = voices.Slots.Length - 1; i >= 1; i--)
                    Raylib.UnloadSoundAlias(voices.Slots[i].Sound);
                Raylib.UnloadSound(voices.Slots[0].Sound);
            }
            Raylib.CloseAudioDevice();
        }
        clips.Clear();
        byVoice.Clear();
    }

    private sealed class Slot
    {
        public Sound Sound;
        public int Voice;
        public long StartedAt;
        public bool Held;
    }

    private sealed class ClipVoices
    {
        public ClipVoices(Sound source)
        {
            Slots = new Slot[VoicesPerClip];
            for (int i = 0; i < Slots.Length; i++)
                Slots[i] = new Slot { Sound = source };
        }

        public Slot[] Slots { get; }
    }
}
