using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>
/// A voice relay on a real loopback socket that answers the client with replies the test writes: a hello with the
/// relay's answer, anything else with the next scripted reply once it is due (or the empty reply), each sent
/// <see cref="Copies"/> times, as a link that duplicates would deliver it. It keeps every request it got.
/// </summary>
internal sealed class ScriptedVoiceRelay : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 100 };
    private readonly ConcurrentQueue<(byte[] Reply, double Due)> script = new();
    private readonly Thread thread;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private volatile bool running = true;

    public ScriptedVoiceRelay(int copies = 1)
    {
        Copies = copies;
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        VoicePort = ((IPEndPoint)socket.LocalEndPoint!).Port;
        thread = new Thread(Serve) { IsBackground = true, Name = "scripted voice relay" };
        thread.Start();
    }

    public int VoicePort { get; }

    public int Copies { get; }

    /// <summary>Whether the answer to a proven hello says that the socket was taken as proven.</summary>
    public bool AnswersProven { get; set; }

    public ConcurrentQueue<byte[]> Requests { get; } = new();

    /// <summary>Datagrams sent to the client, copies included.</summary>
    public long Sent => Interlocked.Read(ref sent);

    private long sent;

    /// <summary>Scripted replies not yet sent.</summary>
    public int Left => script.Count;

    /// <summary>Seconds since the relay started, on the clock that <see cref="Say"/> is due on.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Queues a reply, sent in answer to the first request at or after <paramref name="due"/> seconds.</summary>
    public void Say(byte[] reply, double due = 0) => script.Enqueue((reply, due));

    private void Serve()
    {
        var buffer = new byte[VoiceDatagram.Length];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        byte[] empty = [VoiceDatagram.Empty];
        var answer = new byte[VoiceHello.ReplyLength];
        while (running)
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            byte[] request = buffer[..n];
            Requests.Enqueue(request);
            byte[] reply = empty;
            if (VoiceHello.IsHello(request))
            {
                VoiceHello.WriteReply(answer, recipientSpeaks: false, proven: AnswersProven && request.Length == VoiceHello.ProvenLength);
                reply = answer;
            }
            else if (script.TryPeek(out var next) && next.Due <= Now && script.TryDequeue(out next))
            {
                reply = next.Reply;
            }
            for (int i = 0; i < (reply == empty || reply == answer ? 1 : Copies); i++) 
            {
                socket.SendTo(reply, from);
                Interlocked.Increment(ref sent);
            }
        }
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        socket.Dispose();
    }
}
