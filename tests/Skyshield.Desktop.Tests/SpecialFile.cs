using System.Diagnostics;
using System.Net.Sockets;
using Skyshield.Engine.Platform;

namespace Skyshield.Desktop.Tests;

/// <summary>Things that are not regular files, put where a test wants one, and a listing to show nothing was touched.</summary>
internal static class SpecialFile
{
    /// <summary>Puts something that is not a regular file at <paramref name="path"/>; a device needs root.</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "device":
                // A copy of /dev/null: the real one must never be at stake in a test.
                Run("mknod", path, "c", "1", "3");
                break;
            case "pipe":
                Run("mkfifo", path);
                break;
            case "socket":
                // Closing a socket deletes the name it was bound to, so it is bound under another.
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(path + ".bound"));
                    File.Move(path + ".bound", path);
                }
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                break;
            case "link to a device":
                Make("device", path + ".dev");
                File.CreateSymbolicLink(path, path + ".dev");
                break;
            case "link to /dev/full":
                // Only ever named, never written: the link is what is under test.
                File.CreateSymbolicLink(path, "/dev/full");
                break;
            case "link into a missing folder":
                File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "gone", Path.GetFileName(path)));
                break;
            case "loop":
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
            default:
                throw new ArgumentException($"no such kind: {kind}", nameof(kind));
        }
    }

    /// <summary>Every name under <paramref name="dir"/> with its kind, link target and size.</summary>
    public static string[] Listing(string dir) =>
        Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(e => $"{Path.GetRelativePath(dir, e)} {FileProbe.KindOf(e)} {new FileInfo(e).LinkTarget} {SizeOf(e)}")
            .Order(StringComparer.Ordinal).ToArray();

    private static long SizeOf(string path) => FileProbe.KindOf(path) == FileKind.Regular ? new FileInfo(path).Length : -1;

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(program, args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
