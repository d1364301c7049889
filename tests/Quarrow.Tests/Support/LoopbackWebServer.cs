using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quarrow.Tests.Support;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the probe tests: each path answers with a canned
/// response, or (for a silent path) reads the request and never answers. Ended with the test.
/// </summary>
public sealed class LoopbackWebServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, byte[]?> routes = new(StringComparer.Ordinal);
    /// <summary>Paths whose raw answer is sent and the connection then kept open, or (no answer) closed at once.</summary>
    readonly HashSet<string> holdAfter = new(StringComparer.Ordinal), hangUp = new(StringComparer.Ordinal);
    readonly List<TcpClient> held = [];
    readonly CancellationTokenSource stop = new();
    readonly Task accepting;

    public LoopbackWebServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests;
    /// <summary>Request lines read, per path: what went over the wire.</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Gets = new(StringComparer.Ordinal);

    /// <summary>Answers path with exactly these bytes, then closes the connection or keeps it open.</summary>
    public LoopbackWebServer Raw(string path, byte[] response, bool keepOpen = false)
    {
        routes[path] = response;
        if (keepOpen) holdAfter.Add(path);
        return this;
    }

    /// <summary>A path whose requests are read and the connection closed without a word.</summary>
    public LoopbackWebServer HangUp(string path)
    {
        routes[path] = [];
        hangUp.Add(path);
        return this;
    }

    /// <summary>Answers path with a status, headers and a UTF-8 body.</summary>
    public LoopbackWebServer Page(string path, int status, string body, string? extraHeader = null)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        // Content-Length counts bytes, not characters: "é" is one character but two bytes in
        // UTF-8. The extra header is given without its line end.
        string head = $"HTTP/1.1 {status} Status\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n"
            + (extraHeader != null ? extraHeader + "\r\n" : "") + "\r\n";
        routes[path] = [.. Encoding.ASCII.GetBytes(head), .. bytes];
        return this;
    }

    /// <summary>A path whose requests are read and never answered.</summary>
    public LoopbackWebServer Silent(string path)
    {
        routes[path] = null;
        return this;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            // A server stopped before its loop first got here finds the listener closed ("not listening").
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException
                || (e is InvalidOperationException && stop.IsCancellationRequested))
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        Interlocked.Increment(ref Requests);
        try
        {
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            while (!request.ToString().Contains("\r\n\r\n") && request.Length < 16384)
            {
                int n = await stream.ReadAsync(buffer, timeout.Token);
                if (n == 0) break;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            string line = request.ToString().Split("\r\n")[0];
            string path = line.Split(' ').Length > 1 ? line.Split(' ')[1] : "/";
            if (line.Length > 0) Gets.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (routes.TryGetValue(path, out var response) && response == null)
            {
                lock (held) held.Add(client);
                return;
            }
            if (hangUp.Contains(path))
            {
                client.Dispose();
                return;
            }
            if (holdAfter.Contains(path))
            {
                await stream.WriteAsync(response!, timeout.Token);
                lock (held) held.Add(client);
                return;
            }
            response ??= Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(response, timeout.Token);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        // The system hands out a free port, and stopping the listener releases it before the
        // number is returned.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop can finish; the token source is disposed
        // only after the bounded wait for that loop.
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
        accepting.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
