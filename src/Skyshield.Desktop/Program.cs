using System.Text;
using Skyshield.Desktop;

// Diagnostics never end the run: one that cannot be written is dropped, and the exit code still
// says what the run did. The window library's messages and Xlib's capture use Console.Error too.
Console.SetError(DroppingStream.StandardError());

// Standard output carries the game log only, as UTF-8 with bare line feeds. It is buffered; the log
// flushes it once a frame, so a watcher sees the lines live and a signal loses none of them.
var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false, NewLine = "\n" };
int code = Launcher.Run(args, stdout, Console.Error);
try
{
    stdout.Flush();
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // Only what came before the run (the usage) can be left here; a run reports its own sink.
    Console.Error.WriteLine($"Standard output could not be written ({e.Message.TrimEnd('.')}).");
    return code == Launcher.Ok ? Launcher.Failed : code;
}
return code;
