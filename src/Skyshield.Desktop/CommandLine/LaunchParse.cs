namespace Skyshield.Desktop;

/// <summary>What the command line asked for: a run, the help text, or nothing usable.</summary>
public abstract record LaunchParse
{
    // Closed set: callers can switch over the three cases without a default arm.
    private LaunchParse()
    {
    }

    /// <summary>Start the game with these options.</summary>
    public sealed record Run(LaunchOptions Options) : LaunchParse;

    /// <summary>Print <see cref="LaunchOptions.Usage"/> to stdout and exit 0.</summary>
    public sealed record Help : LaunchParse;

    /// <summary>Print <see cref="Message"/> and the usage to stderr and exit 2.</summary>
    public sealed record Invalid(string Message) : LaunchParse;
}
