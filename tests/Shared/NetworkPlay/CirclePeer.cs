using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;

namespace Plaza.Testing.NetworkPlay;

/// <summary>
/// A player beside the relay that walks a circle at walking speed, sending its record 30 times a second and taking
/// the replies as they come. Where it is at any UTC time is known exactly (<see cref="At"/>), which is what the
/// client's view of it is measured against.
/// </summary>
internal sealed class CirclePeer : IDisposable
{
    public const double Speed = 2.67;
    public const double Radius = 4;
    public static readonly Vector3 Centre = new(0f, 0f, 8f);

    /// <summary>Where a crowd walks: near enough to be in every reply (the relay's radius is 60), far enough that the players measured face each other, not it.</summary>
    public static readonly Vector3 CrowdCentre = new(0f, 0f, 48f);

    private readonly Socket socket;
    private readonly Vector3 centre;

    private readonly long start = DateTime.UtcNow.Ticks;
    private readonly Thread thread;
    private volatile bool running = true;

    private readonly string ticket;

    public CirclePeer(Socket socket, long id, string ticket, Vector3? centre = null)
    {
        this.socket = socket;
        this.ticket = ticket;
        this.centre = centre ?? Centre;
        Id = id;
        thread = new Thread(Run) { IsBackground = true, Name = "circle peer" };
        thread.Start();
    }

    public long Id { get; }

    /// <summary>Where the peer is at that UTC time (x, z).</summary>
    public Vector2 At(long utcTicks)
    {
        double angle = Speed / Radius * (utcTicks - start) / TimeSpan.TicksPerSecond;
        return new Vector2(centre.X + (float)(Radius * Math.Cos(angle)), centre.Z + (float)(Radius * Math.Sin(angle)));
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
        socket.Dispose();
    }

    private void Run()
    {
        var reply = new byte[65536];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int seq = 0; running; seq++)
        {
            long now = DateTime.UtcNow.Ticks;
            Vector2 p = At(now);
            // Walking counter-clockwise seen from above: facing (−sin a, cos a), a heading of −a.
            double heading = -(Speed / Radius * (now - start) / TimeSpan.TicksPerSecond) * 180 / Math.PI % 360;
            if (heading < 0) heading += 360;
            string record = string.Create(CultureInfo.InvariantCulture,
                $"{Id};0;{Math.Round(p.X * 1000)};0;{Math.Round(p.Y * 1000)};{Math.Round(heading)};0;0;{seq};**{ticket}");
            socket.Send(Encoding.ASCII.GetBytes(record));
            while (socket.Available > 0) socket.Receive(reply);
            TimeSpan next = TimeSpan.FromSeconds((seq + 1) / 30.0) - clock.Elapsed;
            if (next > TimeSpan.Zero) Thread.Sleep(next);
        }
    }

    /// <summary>A socket of the server host connected to the relay on its loopback.</summary>
    public static Socket Connected(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }
}
