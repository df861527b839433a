using System.Globalization;
using System.Numerics;
using System.Text;
using Skyshield.Desktop.Rendering;
using Skyshield.Engine;
using Skyshield.Engine.Input;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game.Arcade;
using Skyshield.Game.Arcade.Upgrades;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Desktop.Replays;

/// <summary>
/// Keeps a run as a replay while it plays: it listens to the host's input only while a frame is
/// fed from outside (the window, a script, the bot), so the taps the game makes itself (Space,
/// the pad's crosshair) are made again by the game on replay and not twice. Times are written
/// exactly as the clock gave them, so every input lands on its frame again.
/// </summary>
public sealed class ReplayRecorder : IInputListener
{
    private readonly StringBuilder text;
    private readonly int headerLength;
    private readonly bool realClock;
    private InputState? input;
    private GameHost? screen;
    private double now;
    private bool focus = true;
    private Vector2 size;
    private Vector2 pointer = new(float.NaN, float.NaN);
    private Vector2 stick;
    private int pressedFinger = -1;
    private Vector2 pressedAt;

    /// <summary>Takes down what the run starts from; call it once the host is made, before it starts.</summary>
    /// <param name="fps">The fixed-step clock's rate, or null for the real clock (whose every frame is then kept).</param>
    public ReplayRecorder(GameHost host, string scene, int? fps)
    {
        realClock = fps is null;
        // Room for a long session up front: a frame of the window never waits on the text growing.
        text = new StringBuilder(realClock ? 1 << 20 : 1 << 14);
        var inv = CultureInfo.InvariantCulture;
        Preferences prefs = host.Preferences;
        text.Append(inv, $"{Replay.Magic} {Replay.Format}\n");
        text.Append(inv, $"# version {Replay.GameVersion}\n");
        text.Append(inv, $"# seed {host.Random.Seed}\n");
        text.Append(inv, $"# scene {scene}\n");
        size = host.ScreenSize;
        text.Append(inv, $"# size {(int)size.X}x{(int)size.Y}\n");
        text.Append(inv, $"# clock {(fps is int rate ? rate.ToString(inv) : "real")}\n");
        text.Append(inv, $"# tutorial {OnOff(DisplaySettings.Tutorial(host))}\n");
        text.Append(inv, $"# unlimited {OnOff(DisplaySettings.Unlimited(host))}\n");
        text.Append(inv, $"# cleared {(prefs.HasKey(PreferenceKeys.ChaptersCleared) ? prefs.GetInt(PreferenceKeys.ChaptersCleared).ToString(inv) : "none")}\n");
        text.Append(inv, $"# daily {ArcadeDaily.Text(ArcadeDaily.Date ?? ArcadeDaily.Today)}\n");
        UpgradeStore upgrades = UpgradeStore.Beside(prefs, host.Diagnostics);
        text.Append(inv, $"# upgrades {ReplayFile.UpgradesLine(new UpgradesAtStart(upgrades.Earned, upgrades.Spent, upgrades.Levels))}\n");
        headerLength = text.Length;
    }

    /// <summary>The run grew past what a replay may hold; what came after that is lost.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Before a frame's input is fed: the frame's time as the host will read it.</summary>
    public void BeginFrame(GameHost host, double time)
    {
        if (Overflowed)
            return;
        now = time;
        if (realClock)
            Line("frame");
        if (host.App.HasFocus != focus)
        {
            focus = host.App.HasFocus;
            Line(focus ? "focus on" : "focus off");
        }
        input = host.Input;
        input.Listener = this;
        screen = host;
    }

    /// <summary>After the frame's input is fed, before the frame runs: a window that took a new size says so too.</summary>
    public void EndFeeding()
    {
        FlushPress();
        if (input is not null && screen is not null && screen.ScreenSize != size)
        {
            size = screen.ScreenSize;
            Line($"size {(int)size.X} {(int)size.Y}");
        }
        screen = null;
        if (input is not null)
            input.Listener = null;
        input = null;
    }

    /// <summary>The whole replay, with its end line: the frames the run made, which its replay makes again.</summary>
    public string Text(long frames) => text.ToString() + ReplayFile.EndLine(frames) + "\n";

    /// <summary>
    /// As <see cref="Text(long)"/>, with the frame the last mission began at in the header, so a
    /// watcher passes the splash and the menus (and missions played before it) undrawn; null once
    /// the run grew past what a replay may hold.
    /// </summary>
    public string? Text(long frames, long missionFrame)
    {
        if (Overflowed)
            return null;
        string kept = text.ToString(0, headerLength) + ReplayFile.MissionLine(missionFrame) + "\n"
            + text.ToString(headerLength, text.Length - headerLength) + ReplayFile.EndLine(frames) + "\n";
        return Encoding.UTF8.GetByteCount(kept) <= ReplayFile.MaxFileBytes ? kept : null;
    }

    /// <summary>Writes the replay through a temporary file and a rename, so a file already there stays whole if the write fails.</summary>
    public bool Write(string path, TextWriter stderr, long frames)
    {
        string shown;
        try
        {
            shown = StoredFile.Quote(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine($"The replay could not be written to {StoredFile.Quote(path)}: it is not a valid file name.");
            return false;
        }
        if (Overflowed)
        {
            stderr.WriteLine($"The replay was not written to {shown}: the run grew longer than a replay may be.");
            return false;
        }
        try
        {
            (string target, FileKind kind) = FileProbe.Resolve(Path.GetFullPath(path));
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                stderr.WriteLine($"The replay could not be written to {shown}: it is {StoredFile.Describe(kind)}, not a regular file.");
                return false;
            }
            StoredFile.WriteAtomically(target, Encoding.UTF8.GetBytes(Text(frames)));
            return true;
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            stderr.WriteLine($"The replay could not be written to {shown} ({StoredFile.Describe(e)}).");
            return false;
        }
    }

    public void Pressed(int finger, Vector2 position)
    {
        FlushPress();
        // A press and its release in one feed are written as one tap, as a person would write it.
        pressedFinger = finger;
        pressedAt = position;
    }

    public void Released(int finger, Vector2 position)
    {
        if (pressedFinger == finger && pressedAt == position)
        {
            pressedFinger = -1;
            Pointer("tap", finger, position);
            return;
        }
        FlushPress();
        Pointer("release", finger, position);
    }

    public void Moved(int finger, Vector2 position)
    {
        FlushPress();
        Pointer("move", finger, position);
    }

    public void Canceled(int finger)
    {
        FlushPress();
        Line(finger == 0 ? "cancel" : $"cancel finger {finger.ToString(CultureInfo.InvariantCulture)}");
    }

    public void KeyPressed(Key key)
    {
        FlushPress();
        ScriptKey? word = key switch
        {
            Key.Back => ScriptKey.Back,
            Key.Enter => ScriptKey.Enter,
            Key.F11 => ScriptKey.F11,
            Key.Space => ScriptKey.Space,
            Key.Up => ScriptKey.Up,
            Key.Down => ScriptKey.Down,
            Key.Left => ScriptKey.Left,
            Key.Right => ScriptKey.Right,
            _ => null,
        };
        if (word is ScriptKey known)
            Line("key " + InputScript.KeyWord(known));
    }

    public void PadPressed(PadButton button)
    {
        FlushPress();
        Line("pad " + InputScript.PadWord(button));
    }

    public void StickSet(Vector2 value)
    {
        // The window sets it every frame; only a change is news.
        if (value == stick)
            return;
        FlushPress();
        stick = value;
        text.Append(CultureInfo.InvariantCulture, $"at {now} stick {value.X} {value.Y}\n");
        Bound();
    }

    public void PointerSet(Vector2 position)
    {
        if (position == pointer)
            return;
        FlushPress();
        pointer = position;
        Pointer("point", 0, position);
    }

    private void FlushPress()
    {
        if (pressedFinger < 0)
            return;
        int finger = pressedFinger;
        pressedFinger = -1;
        Pointer("press", finger, pressedAt);
    }

    // Scripts hold window pixels from the top left; a drag off the window's top or left edge is kept at the edge.
    private void Pointer(string verb, int finger, Vector2 position)
    {
        var inv = CultureInfo.InvariantCulture;
        float x = Math.Max(0f, position.X), y = Math.Max(0f, position.Y);
        if (finger == 0 || verb == "point")
            text.Append(inv, $"at {now} {verb} {x} {y}\n");
        else
            text.Append(inv, $"at {now} {verb} {x} {y} finger {finger}\n");
        Bound();
    }

    private void Line(string command)
    {
        text.Append(CultureInfo.InvariantCulture, $"at {now} {command}\n");
        Bound();
    }

    // Room is left for the end line; past the bound the replay is given up rather than cut.
    private void Bound()
    {
        if (text.Length > ReplayFile.MaxFileBytes - 256)
        {
            Overflowed = true;
            text.Clear();
        }
    }

    private static string OnOff(bool on) => on ? "on" : "off";
}
