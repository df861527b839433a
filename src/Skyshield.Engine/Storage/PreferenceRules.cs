namespace Skyshield.Engine.Storage;

/// <summary>
/// What a preferences store knows of its keys: the name its messages give the file, the keys it
/// writes back (any others in a hand-made file are dropped, so the file stays small), and the
/// progress keys that two copies of the game merge by keeping the larger value.
/// </summary>
public sealed class PreferenceRules
{
    /// <summary>A plain table: every key is written, none only rises.</summary>
    public static readonly PreferenceRules Any = new("Preferences file");

    private readonly HashSet<string>? known;
    private readonly HashSet<string> rising;

    /// <param name="title">How messages name the file, such as "Preferences file".</param>
    /// <param name="known">The keys written to the file; null writes every key.</param>
    /// <param name="rising">Keys whose stored value only rises when copies merge; each must be known.</param>
    public PreferenceRules(string title, IEnumerable<string>? known = null, IEnumerable<string>? rising = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(title);
        Title = title;
        this.known = known is null ? null : new HashSet<string>(known, StringComparer.Ordinal);
        this.rising = new HashSet<string>(rising ?? [], StringComparer.Ordinal);
        if (this.known is not null && !this.rising.IsSubsetOf(this.known))
            throw new ArgumentException("Every rising key must also be a known key.", nameof(rising));
    }

    public string Title { get; }

    /// <summary>True when <paramref name="key"/> belongs in the file.</summary>
    public bool Keeps(string key) => known is null || known.Contains(key);

    /// <summary>True when the larger of two copies' values of <paramref name="key"/> wins.</summary>
    public bool Rises(string key) => rising.Contains(key);
}
