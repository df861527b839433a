using System.Net.Sockets;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// A fake X display, listening on an abstract unix socket (so nothing is made on disk) where X
/// clients look for display :N. It either hands the first connection to a real display and shuts
/// every later one at once, or accepts connections and never answers them.
/// </summary>
internal sealed class FakeDisplay : IDisposable
{
    private readonly Socket listener;
    private readonly string? upstream;
    private readonly List<Socket> held = new();
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int connections;

    private FakeDisplay(Socket listener, int number, string? upstream)
    {
        this.listener = listener;
        this.upstream = upstream;
        Display = $":{number}";
        _ = Task.Run(Serve);
    }

    /// <summary>Passes the first connection to <paramref name="realDisplay"/> (":N") and closes later ones.</summary>
    public static FakeDisplay FirstOnly(string realDisplay) => Listen(SocketOf(realDisplay));

    /// <summary>Accepts every connection and never says a word.</summary>
    public static FakeDisplay Silent() => Listen(null);

    public string Display { get; }

    public int Connections => Volatile.Read(ref connections);

    /// <summary>Done once a client has connected.</summary>
    public Task FirstConnection => connected.Task;

    /// <summary>The socket of a local display ":N" or ":N.S", abstract or on disk, or null when it is no such display.</summary>
    public static string? SocketOf(string display)
    {
        string number = display.StartsWith(':') ? display[1..].Split('.')[0] : "";
        if (!int.TryParse(number, out int n))
            return null;
        string file = $"/tmp/.X11-unix/X{n}";
        return CanConnect("\0" + file) ? "\0" + file : CanConnect(file) ? file : null;
    }

    private static bool CanConnect(string path)
    {
        try
        {
            using Socket probe = Connect(path);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static Socket Connect(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static FakeDisplay Listen(string? upstream)
    {
        for (int n = 600 + Environment.ProcessId % 200; n < 1400; n += 3)
        {
            // A display with this number on disk would be found once ours is gone; pick another.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}"));
                socket.Listen(16);
                return new FakeDisplay(socket, n, upstream);
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }
        throw new InvalidOperationException("no free display number for a fake display");
    }

    private async Task Serve()
    {
        try
        {
            while (true)
            {
                Socket client = await listener.AcceptAsync(stop.Token);
                int count = Interlocked.Increment(ref connections);
                connected.TrySetResult();
                if (upstream is null)
                {
                    lock (held)
                        held.Add(client);
                }
                else if (count == 1)
                {
                    Socket server = Connect(upstream);
                    lock (held)
                        held.AddRange([client, server]);
                    _ = Pump(client, server);
                    _ = Pump(server, client);
                }
                else
                {
                    client.Dispose();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Pump(Socket from, Socket to)
    {
        byte[] buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, stop.Token)) > 0)
                await to.SendAsync(buffer.AsMemory(0, n), stop.Token);
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        lock (held)
        {
            foreach (Socket socket in held)
                socket.Dispose();
        }
        stop.Dispose();
    }
}
