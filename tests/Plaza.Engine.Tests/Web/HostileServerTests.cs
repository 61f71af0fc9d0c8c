/*
 * Tests the limits WebRequest keeps against a raw TCP server, which can send replies and hold
 * connections in ways an ordinary HTTP server would not. ServeAsync accepts a connection, reads
 * one request through ReadRequestAsync and hands the stream to the answer that the test supplied.
 * With keepServing it goes on accepting and also answers further requests on the same connection.
 * The stop token runs through every accept, read and write, so Dispose can end whatever is still
 * waiting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plaza.Engine.Web;
using WebRequest = Plaza.Engine.Web.WebRequest;

namespace Plaza.Engine.Tests.Web;

/// <summary>A server on loopback that answers as a hostile backend would: huge replies, and connections held open.</summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the real one, so it may be used only
    /// after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public HostileServerTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        listener.Start();
    }

    private string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/tarnel/chat.php?tick=1";

    public void Dispose()
    {
        // Cancelled first, so that pending work ends by its token; the source is disposed last.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_reply_of_200_MB_fails_without_taking_the_memory(bool announced)
    {
        const long Huge = 200L * 1024 * 1024;
        Task served = ServeAsync(async stream =>
        {
            // With a Content-Length the client can refuse from the head alone. Without one the
            // body runs until the connection closes, so only counting the bytes received can stop
            // it.
            string head = announced
                ? $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {Huge}\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            byte[] line = Encoding.ASCII.GetBytes(new string('x', 64 * 1024 - 1) + "*");
            // Up to 3200 blocks of 64 KB. Once the client hangs up a write throws, which
            // ServeAsync catches.
            for (long sent = 0; sent < Huge; sent += line.Length) await stream.WriteAsync(line, stop.Token);
        });
        // A full collection gives a steady baseline. The later reading does not force one, so
        // buffers that are garbage but not yet collected still count as growth.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        using WebRequest request = WebRequest.Post(Url, new WebForm().Add("nickname", "a"));
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        long grown = GC.GetTotalMemory(forceFullCollection: false) - before;
        output.WriteLine($"a 200 MB reply ({(announced ? "with" : "without")} its length): {request.Result} \"{request.Error}\", managed memory grew {grown / 1024} KB");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The part already received is not offered as text.
        Assert.Equal("", request.Text);
        // The lower end is open because a collection during the request can make the growth
        // negative.
        Assert.InRange(grown, long.MinValue, 32L * 1024 * 1024);
        // Waits at most 5 seconds and does not rethrow a failure of the server task.
        await Task.WhenAny(served, Task.Delay(5000));
    }

    [Fact]
    public async Task A_server_gets_at_most_six_connections_however_many_posts_wait()
    {
        int open = 0, most = 0;
        var release = new TaskCompletionSource();
        Task served = ServeAsync(async stream =>
        {
            // The handler counts itself before it waits, so the peak shows how many requests were
            // held at the same moment.
            int now = Interlocked.Increment(ref open);
            InterlockedMax(ref most, now);
            await release.Task.WaitAsync(stop.Token);
            // The length lets the client find the end of the reply while the connection stays
            // open, so a waiting post can reuse it.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n1*"u8.ToArray(), stop.Token);
            Interlocked.Decrement(ref open);
        }, keepServing: true);

        WebRequest[] posts = [.. Enumerable.Range(0, 20).Select(i => WebRequest.Post(Url, new WebForm().Add("i", i)))];
        // Gives the client time to open as many connections as it will. The peak is read before
        // the release, while every accepted request is still held.
        await Task.Delay(1500);
        int heldAtOnce = Volatile.Read(ref most);
        release.SetResult();
        bool allDone = SpinWait.SpinUntil(() => posts.All(p => p.IsDone), TimeSpan.FromSeconds(20));

        Assert.Equal(WebRequest.MaxConnectionsPerServer, heldAtOnce);
        Assert.True(allDone);
        Assert.All(posts, p => Assert.Equal("1*", p.Text));
        foreach (WebRequest post in posts) post.Dispose();
        // Not awaited, since the accept loop runs on until Dispose cancels it.
        _ = served;
    }

    /// <summary>Accepts connections; each reads one request head, then runs the answer.</summary>
    private async Task ServeAsync(Func<NetworkStream, Task> answer, bool keepServing = false)
    {
        do
        {
            TcpClient client = await listener.AcceptTcpClientAsync(stop.Token);
            // Not awaited, so the loop can accept the next connection while this one is held;
            // otherwise the peak could not exceed one.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    NetworkStream stream = client.GetStream();
                    try
                    {
                        await ReadRequestAsync(stream);
                        do
                        {
                            await answer(stream);
                        }
                        while (keepServing && await ReadRequestAsync(stream));
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                    {
                        // The client gave up on the reply, as it should.
                    }
                }
            });
        }
        while (keepServing && !stop.IsCancellationRequested);
    }

    /// <summary>Reads a request's head and its body of Content-Length bytes; false when the connection ended.</summary>
    private async Task<bool> ReadRequestAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        // Reads a byte at a time so as to stop exactly after the blank line, without taking any of
        // the body.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return false;
            head.Append((char)one[0]);
        }
        string? length = head.ToString().Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        int body = length is null ? 0 : int.Parse(length["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // One read may return fewer bytes than asked for, hence the loop. The body is thrown away
        // so that the next request on this connection starts at its head.
        for (int read = 0; read < body;) read += await stream.ReadAsync(new byte[body - read], stop.Token);
        return true;
    }

    private static void InterlockedMax(ref int target, int value)
    {
        for (int seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
        {
            // Stores only if nobody changed the target since it was read. With target 3 and value
            // 5, another thread writing 4 makes the exchange fail; the loop reads 4 and tries
            // again. It ends without writing once the target is at least value.
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
        }
    }
}
