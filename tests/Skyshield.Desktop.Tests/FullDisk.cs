namespace Skyshield.Desktop.Tests;

/// <summary>
/// The executable run with a small, already full disk mounted at a folder of the test's own, in
/// a mount namespace of the run's own (so the mount goes when the run does, and needs no root).
/// Only an old file fits on it; what is on the disk after the run is read back before it goes.
/// </summary>
internal static class FullDisk
{
    private const string Script = """
        set -e
        mount -t tmpfs -o size=64k tmpfs "$DISK"
        printf %s "$OLD" > "$DISK/$NAME"
        dd if=/dev/zero of="$DISK/filler" bs=4096 2>/dev/null || true
        set +e
        dotnet "$@"
        code=$?
        ls -A "$DISK" > "$OUT/listing"
        cat "$DISK/$NAME" > "$OUT/after"
        exit $code
        """;

    private static readonly Lazy<string?> Missing = new(() =>
    {
        string probe = Directory.CreateTempSubdirectory("skyshield-disk-").FullName;
        try
        {
            var (code, _, err) = FinishedRun.Of("unshare", ["--user", "--map-root-user", "--mount", "mount", "-t", "tmpfs", "tmpfs", probe])
                .GetAwaiter().GetResult();
            return code == 0 ? null : $"a private tmpfs cannot be mounted here ({err.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "unshare is not installed";
        }
        finally
        {
            Directory.Delete(probe);
        }
    });

    /// <summary>Why no full disk can be had here, or null.</summary>
    public static string? Unavailable => Missing.Value;

    /// <summary>
    /// Runs the game with <paramref name="args"/>, where <paramref name="disk"/> (an empty folder
    /// inside <paramref name="dir"/>) is the full disk holding <paramref name="name"/> with <paramref name="old"/>.
    /// </summary>
    public static async Task<(int Code, string Out, string Err, string[] Left, string After)> Run(string dir, string disk, string name, string old,
        IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var env = new Dictionary<string, string>(environment) { ["DISK"] = disk, ["NAME"] = name, ["OLD"] = old, ["OUT"] = dir };
        var (code, output, err) = await FinishedRun.Of("unshare",
            ["--user", "--map-root-user", "--mount", "bash", "-c", Script, "skyshield", typeof(Launcher).Assembly.Location, .. args], env);
        string[] left = File.ReadAllLines(Path.Combine(dir, "listing")).Order(StringComparer.Ordinal).ToArray();
        return (code, output, err, left, File.ReadAllText(Path.Combine(dir, "after")));
    }
}
