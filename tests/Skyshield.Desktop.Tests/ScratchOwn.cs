/*
 * Starts Xvfb on a display number taken from the process id (12345 gives 90 + 45 = 135), reads its
 * error output to the end, and reports lock file, exit code and errors as the failure message.
 */
using System.Diagnostics;
namespace Skyshield.Desktop.Tests;
public class ScratchOwn
{
    [Fact]
    public async Task Own_three()
    {
        string r = await Task.Run(() =>
        {
            int n = 90 + Environment.ProcessId % 100;
            var start = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in (string[])[$":{n}", "-screen", "0", "2560x1440x24", "-nolisten", "tcp"]) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            string err = p.StandardError.ReadToEnd();
            return $"n={n} lock={File.Exists($"/tmp/.X{n}-lock")} exit={p.ExitCode} {err}";
        });
        Assert.Fail(r);
    }
}
