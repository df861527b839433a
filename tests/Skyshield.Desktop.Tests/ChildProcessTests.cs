/*
 * Runs small shell scripts through ChildProcess.Output and checks what it returns for a program
 * that ends well, fails, is missing or never ends. The temporary directory holds the process id
 * that the last test uses to look for a survivor.
 */
using Skyshield.Desktop.Platform;

namespace Skyshield.Desktop.Tests;

public sealed class ChildProcessTests : IDisposable
{
    /// <summary>
    /// Far below the 30 seconds the sleeping scripts take, so their null comes from the timeout and
    /// not from their end.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-child-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("printf 'a b\\n'", "a b\n")]
    [InlineData("printf half; exit 3", null)]
    [InlineData("printf noise >&2", "")]
    public void A_program_that_ends_gives_its_output_and_a_failed_one_none(string script, string? expected)
    {
        // Null and "" differ: exit code 3 discards the "half" already written, while text on
        // standard error alone leaves a successful, empty output.
        Assert.Equal(expected, ChildProcess.Output("sh", ["-c", script], Timeout));
    }

    [Fact]
    public void A_program_that_is_not_installed_gives_none()
    {
        Assert.Null(ChildProcess.Output("skyshield-no-such-program", [], Timeout));
    }

    [SkippableTheory]
    [InlineData("exec sleep 30")]               // keeps its output open and never writes
    [InlineData("exec sleep 30 >/dev/null")]    // lets go of its output but does not end
    public void A_program_that_never_ends_gives_none_and_is_killed(string tail)
    {
        // Without /proc the last assertion would pass whether or not the process was alive.
        Skip.IfNot(OperatingSystem.IsLinux(), "the check for a live process reads /proc");
        string pidFile = Path.Combine(dir, "pid");
        // The shell notes its process id, which the program it becomes keeps.
        Assert.Null(ChildProcess.Output("sh", ["-c", "echo $$ > \"$0\"; " + tail, pidFile], Timeout));
        int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.False(Directory.Exists($"/proc/{pid}"), $"process {pid} is still there");
    }
}
