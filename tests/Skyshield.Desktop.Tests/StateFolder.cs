using System.Runtime.CompilerServices;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// A windowed run without --log writes its log into the state folder. Every run these tests start
/// (in process or as a child, which inherits the variable) finds the state folder in a temporary
/// folder of this test run's own, never in the real home; a test that looks at the file sets its own.
/// </summary>
internal static class StateFolder
{
    public static string Path { get; private set; } = "";

#pragma warning disable CA2255 // the test assembly is the one place this must run before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseATemporaryOne()
    {
        Path = Directory.CreateTempSubdirectory("skyshield-state-").FullName;
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        };
    }
}
