/*
 * Serves canned HTTP responses over a real socket, so that the HTTP client can be tested without
 * outside network access. The constructor starts listening and launches AcceptAsync, which gives
 * each connection to its own ServeAsync task. That task reads the request head, picks an answer by
 * path, writes it and closes the connection. One cancellation source is shared by the accept loop
 * and the connections, and Dispose uses it to end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.Engine.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 only, one response per connection. "/slow" never answers,
/// which is how timeouts and aborts are exercised.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    public const string FixedDate = "Tue, 15 Nov 1994 08:12:31 GMT";

    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;

    public LoopbackHttpServer()
    {
        // The real port number is known only after Start, so this has to come before Port is read.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port on the loopback that nobody listens on (bound, then released).</summary>
    public static int ClosedPort()
    {
        // Binding briefly is how a free port number is found. Use the result straight away, since
        // the port can be taken again once it is released.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener ends the pending accept with one of these
            // exceptions, which here means a normal shutdown.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            // Not awaited, so a connection held open by "/slow" does not keep others from being
            // accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string head = await ReadHeadAsync(stream);
                string[] lines = head.Split("\r\n");
                // A request line such as "GET /date HTTP/1.1" splits into method, path and
                // version.
                string[] requestLine = lines[0].Split(' ');
                string method = requestLine[0];
                string path = requestLine[1];
                string? quill = lines
                    .Where(l => l.StartsWith("X-Quill:", StringComparison.OrdinalIgnoreCase))
                    .Select(l => l["X-Quill:".Length..].Trim())
                    .FirstOrDefault();

                if (path == "/slow")
                {
                    // Holds the connection open until Dispose cancels the token. The resulting
                    // exception is swallowed below, and the using block then closes the client.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                (string status, string contentType, string body) = path switch
                {
                    "/date" => ("200 OK", "text/plain; charset=utf-8", "hello"),
                    "/text" => ("200 OK", "text/plain; charset=utf-8", "Güvercin ğİş"),
                    "/echo" => ("200 OK", "text/plain; charset=utf-8", quill ?? ""),
                    "/moved" => ("302 Found", "text/plain; charset=utf-8", ""),
                    "/broken" => ("500 Internal Server Error", "text/plain; charset=utf-8", "oops"),
                    "/badcharset" => ("200 OK", "text/plain; charset=klingon", "qapla"),
                    _ => ("404 Not Found", "text/plain; charset=utf-8", "nothing here"),
                };

                // Content-Length counts bytes, not characters: the "/text" body has 12 characters
                // but takes 16 bytes in UTF-8.
                byte[] bodyBytes = Encoding.UTF8.GetBytes(body);
                var response = new StringBuilder()
                    .Append("HTTP/1.1 ").Append(status).Append("\r\n")
                    .Append("Date: ").Append(FixedDate).Append("\r\n")
                    .Append("Content-Type: ").Append(contentType).Append("\r\n")
                    .Append("Content-Length: ").Append(bodyBytes.Length).Append("\r\n")
                    .Append("X-Multi: one\r\nX-Multi: two\r\n")
                    .Append(path == "/moved" ? "Location: /date\r\n" : "")
                    .Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response.ToString()), stop.Token);
                // HEAD gets the same headers, including the length of the body it would have had,
                // but no body.
                if (method != "HEAD")
                    await stream.WriteAsync(bodyBytes, stop.Token);
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
            catch (SocketException) { }
        }
    }

    private async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time until the blank line that ends the head (CR LF CR LF), so
        // nothing after it is consumed. It also stops when the client closes or at 16384 bytes,
        // and then returns what it has.
        while (bytes.Count < 16 * 1024)
        {
            int read = await stream.ReadAsync(one, stop.Token);
            if (read == 0) break;
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                break;
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    public void Dispose()
    {
        // Cancelling comes first because it releases the accept loop and waiting connections. The
        // loop gets up to five seconds to finish, and the source is disposed last because the loop
        // still uses its token.
        stop.Cancel();
        listener.Stop();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stop.Dispose();
    }
}
