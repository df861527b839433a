using Skyshield.Engine.Audio;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>What a power-up does once taken.</summary>
public enum PowerUpKind
{
    /// <summary>The enemy flies and turns at <see cref="PowerUpKinds.SlowPace"/> of its pace.</summary>
    SlowTime,
    /// <summary>Every burst is <see cref="PowerUpKinds.WideScale"/> times as wide.</summary>
    WideBlast,
    /// <summary>The launcher reloads <see cref="PowerUpKinds.ReloadSpeedUp"/> times as fast.</summary>
    RapidReload,
    /// <summary>A dome over the piece in most danger ends the missiles that meet it.</summary>
    Shield,
}

/// <summary>Each kind's numbers and looks, in one table.</summary>
public static class PowerUpKinds
{
    public const float SlowPace = 0.4f;
    public const float WideScale = 1.6f;
    public const float ReloadSpeedUp = 3f;

    public static readonly PowerUpKind[] All = { PowerUpKind.SlowTime, PowerUpKind.WideBlast, PowerUpKind.RapidReload, PowerUpKind.Shield };

    private static readonly string[] Names = { "Slow time", "Wide blast", "Rapid reload", "Shield" };
    private static readonly float[] Durations = { 6f, 8f, 8f, 10f };
    private static readonly string[] Icons = { Sprites.PowerSlow, Sprites.PowerWide, Sprites.PowerReload, Sprites.PowerShield };
    private static readonly string[] TakeClips = { Clips.PowerSlow, Clips.PowerWide, Clips.PowerReload, Clips.PowerShield };
    // Apart from the threat's orange and the shots' cyan, and from each other at a glance.
    private static readonly Rgba[] Colours = { new(120, 170, 255), new(255, 120, 60), new(120, 255, 130), new(200, 140, 255) };
    // Made once, so taking one writes its line without building it.
    private static readonly string[] TakenLines = Array.ConvertAll(Names, n => "Power-up taken: " + n);
    private static readonly string[] EndedLines = Array.ConvertAll(Names, n => "Power-up ended: " + n);

    public static string Name(PowerUpKind kind) => Names[(int)kind];

    /// <summary>Seconds of play it lasts once taken.</summary>
    public static float Seconds(PowerUpKind kind) => Durations[(int)kind];

    public static string Icon(PowerUpKind kind) => Icons[(int)kind];

    public static string TakeClip(PowerUpKind kind) => TakeClips[(int)kind];

    public static Rgba Colour(PowerUpKind kind) => Colours[(int)kind];

    public static string TakenLine(PowerUpKind kind) => TakenLines[(int)kind];

    public static string EndedLine(PowerUpKind kind) => EndedLines[(int)kind];
}
