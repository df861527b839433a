using System.Text;
using Skyshield.Desktop;

// Standard output carries the game log only, so buffer it and write it as UTF-8 with bare line feeds.
var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false, NewLine = "\n" };
int code = Launcher.Run(args, stdout, Console.Error);
stdout.Flush();
return code;
