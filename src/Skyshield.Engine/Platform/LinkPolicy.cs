using System.Globalization;
using System.Text;

namespace Skyshield.Engine.Platform;

/// <summary>
/// Which links the game may hand to the browser: absolute https links with a host, nothing that
/// a browser opener could read as an option, a local file or a script.
/// </summary>
public static class LinkPolicy
{
    /// <summary>Well under every opener's command-line limit; no real link of ours comes near it.</summary>
    public const int MaxLength = 8192;

    private const int PreviewLength = 80;

    /// <summary>Why the link is refused, or null when it may be opened.</summary>
    public static string? RefusalReason(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return "the link is empty";
        if (url.Length > MaxLength)
            return $"the link is longer than {MaxLength} characters";
        foreach (char c in url)
            if (IsHidden(c))
                return "the link contains spaces, control or invisible characters";
        // Checked on the raw text as well as the parse: Uri forgives things (backslashes,
        // "https:host") that the opener would then read its own way.
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return "only https links are opened";
        if (!HasHostPart(url.AsSpan("https://".Length)))
            return "the link names no host";
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
            return "the link is not a valid https address";
        if (string.IsNullOrEmpty(uri.Host))
            return "the link names no host";
        return null;
    }

    /// <summary>Whether the authority (before the path, with any user and port taken off) has a name in it.</summary>
    private static bool HasHostPart(ReadOnlySpan<char> rest)
    {
        int end = rest.IndexOfAny('/', '?', '#');
        ReadOnlySpan<char> authority = end < 0 ? rest : rest[..end];
        authority = authority[(authority.LastIndexOf('@') + 1)..];
        int port = authority.LastIndexOf(':');
        if (port >= 0 && authority.IndexOf(']') < port)
            authority = authority[..port];
        return !authority.IsEmpty;
    }

    public static bool IsAllowed(string? url) => RefusalReason(url) is null;

    /// <summary>A link cut short and made printable, so a refusal stays one readable line.</summary>
    public static string Preview(string? url)
    {
        if (url is null)
            return "";
        var text = new StringBuilder(Math.Min(url.Length, PreviewLength + 3));
        for (int i = 0; i < url.Length && i < PreviewLength; i++)
        {
            char c = url[i];
            text.Append(IsHidden(c) && c != ' ' ? $"\\u{(int)c:x4}" : c);
        }
        if (url.Length > PreviewLength)
            text.Append("...");
        return text.ToString();
    }

    private static bool IsHidden(char c) =>
        char.IsWhiteSpace(c) || char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
}
