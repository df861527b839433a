namespace Skyshield.Desktop;

/// <summary>Either a script ready to play back, or one sentence saying where it went wrong.</summary>
public abstract record ScriptParse
{
    private ScriptParse()
    {
    }

    public sealed record Loaded(InputScript Script) : ScriptParse;

    /// <summary><see cref="Message"/> reads "FILE:LINE: what is wrong." (or "FILE: ..." when the file cannot be read).</summary>
    public sealed record Invalid(string Message) : ScriptParse;
}
