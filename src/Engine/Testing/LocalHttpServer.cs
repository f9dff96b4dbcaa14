/*
 * Answers web requests on a port the system picks, from a table of routes that tests fill through
 * Add, Text or Redirect and reach through Url. The constructor starts listening and leaves an
 * accept loop running, which hands each connection to a task of its own, so a delayed answer holds
 * up no other. Those tasks and the test share the route table and touch it only under its lock, so
 * routes may be added while requests arrive. Dispose cancels the one token that ends the loop and
 * cuts short the delays.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Testing;

/// <summary>
/// A small HTTP/1.1 server on the loopback address for the web request tests: each route answers with fixed
/// bytes, after an optional delay, and closes the connection. Runs until disposed.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// ClaimedLength changes only the Content-Length header: a 10-byte Body claimed as 100 still
    /// sends 10 bytes and then closes, which the client sees as a cut-off answer. Without
    /// SendLength the close alone marks the end, and ClaimedLength is ignored.
    /// </summary>
    public sealed record Route(int Status, string Reason, byte[] Body, string ContentType = "text/plain", string? Location = null,
        bool SendLength = true, int DelayMilliseconds = 0, long? ClaimedLength = null);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Route> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private int served;

    public LocalHttpServer()
    {
        // Port 0 becomes a real port only once the listener has started, so Port is read after
        // this.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Requests answered so far.</summary>
    public int Served => Volatile.Read(ref served);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public LocalHttpServer Add(string path, Route route)
    {
        lock (routes) routes[path] = route;
        return this;
    }

    public LocalHttpServer Text(string path, string text, int status = 200, string reason = "OK") =>
        Add(path, new Route(status, reason, Encoding.UTF8.GetBytes(text)));

    public LocalHttpServer Redirect(string path, string location) =>
        Add(path, new Route(302, "Found", Array.Empty<byte>(), Location: location));

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                string? line = await reader.ReadLineAsync();
                // Reads past the request headers to the blank line, or to the end if the client
                // closed; a request body is not read.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // "GET /a?x=1 HTTP/1.1" gives "/a?x=1": the query is part of the key, and the
                // match is exact and case-sensitive.
                string path = line?.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
                Route? route;
                lock (routes) routes.TryGetValue(path, out route);
                route ??= new Route(404, "Not Found", Encoding.UTF8.GetBytes("no such route"));
                if (route.DelayMilliseconds > 0) await Task.Delay(route.DelayMilliseconds, stop.Token);
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(route.Status).Append(' ').Append(route.Reason).Append("\r\n");
                head.Append("Content-Type: ").Append(route.ContentType).Append("\r\n");
                if (route.Location != null) head.Append("Location: ").Append(route.Location).Append("\r\n");
                if (route.SendLength) head.Append("Content-Length: ").Append(route.ClaimedLength ?? route.Body.Length).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                // Counted before the body goes out, so a client that refuses the body still
                // counts.
                Interlocked.Increment(ref served);
                await stream.WriteAsync(route.Body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // A client that gave up (a time-out, a refused body) closes first; nothing to do.
            }
        }
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener.Stop();
    }
}
