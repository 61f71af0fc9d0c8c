using System.Diagnostics;
using System.Globalization;
using System.Text;
using Plaza.Game.Assets.World;
using Plaza.Protocol.Movement;
using Plaza.Server.Relay;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Relay;

/// <summary>
/// The relay's own work per record without sockets: a roster of N players spread over the city, each record
/// taken and answered in turn, in one thread. Prints the time per record, by the clock and in CPU time, with the radius on and off.
/// With --shape spot the players stand within one unit of one point instead (a crowd round a stage); with --shape
/// line, one unit apart along a line (the closed-loop bench's spread players).
/// </summary>
public static class ComposeBench
{
    public static int Run(string[] args)
    {
        int[] counts = [.. Option(args, "--players", "100,300,1000,3000").Split(',').Select(int.Parse)];
        int records = int.Parse(Option(args, "--records", "300000"), CultureInfo.InvariantCulture);
        string[] shapes = Option(args, "--shape", "city").Split(',');
        Console.WriteLine($"Plaza.Bench relay --compose: {records:N0} records per case, one thread, no sockets");
        Console.WriteLine($"{"players",7} {"shape",5} {"radius",7} {"ns/record",10} {"CPU ns",10} {"reply B",8} {"compose ns",10}");
        foreach (int players in counts)
        {
            foreach (string shape in shapes)
            {
                foreach (float radius in (float[])[new RelaySettings().ReplyRadius, 0f]) Measure(players, shape, radius, records);
            }
        }
        return 0;
    }

    private static void Measure(int players, string shape, float radius, int records)
    {
        var settings = new RelaySettings();
        var roster = new MovementRoster(ReplyComposer.CellSizeFor(radius));
        var composer = new ReplyComposer(roster, radius > 0f ? settings.MaxReplyBytes : RelaySettings.MaxDatagram, radius);
        var reply = new byte[composer.Capacity];
        bool spot = shape == "spot", line = shape == "line";
        var random = new Random(1);
        var texts = new byte[players][];
        var x = new float[players];
        var z = new float[players];
        for (int i = 0; i < players; i++)
        {
            x[i] = WorldLayout.PlayMinX + (float)random.NextDouble() * (WorldLayout.PlayMaxX - WorldLayout.PlayMinX);
            z[i] = WorldLayout.PlayMinZ + (float)random.NextDouble() * (WorldLayout.PlayMaxZ - WorldLayout.PlayMinZ);
            if (line) (x[i], z[i]) = (i, 0f);
            if (!spot) continue;
            x[i] = (float)random.NextDouble() - 0.5f;
            z[i] = (float)random.NextDouble() - 0.5f;
        }
        long bytes = 0;
        long started = 0;
        long composing = 0;
        TimeSpan cpu = default;
        // A warm-up before the timed records. The first case of a run still reads high (the process is new), so
        // a case given twice shows the settled figure.
        int warmup = Math.Max(players, Math.Min(records, 100_000));
        for (int n = -warmup; n < records; n++)
        {
            if (n == 0)
            {
                started = Stopwatch.GetTimestamp();
                cpu = ProcStats.CpuTime(Environment.ProcessId);
            }
            int i = (n + warmup) % players;
            // Each player steps a little along x, wrapping at the city's edge.
            if (line) z[i] = n % 1000 * 0.01f;
            else x[i] = spot ? -x[i] : x[i] > WorldLayout.PlayMaxX ? WorldLayout.PlayMinX : x[i] + 0.2f;
            texts[i] = Encoding.UTF8.GetBytes(new MovementRecord(100_000 + i, 0, new System.Numerics.Vector3(x[i], 0.5f, z[i]), 90f, 1, 0, n + warmup).ToString());
            if (!MovementRecordFields.TryRead(texts[i], out MovementRecordFields fields)) throw new InvalidOperationException();
            ServerMvt.PlayerSrv entry = roster.Find(fields.Id) ?? roster.Add(fields, 0f);
            roster.Take(entry, fields, 0f);
            long before = Stopwatch.GetTimestamp();
            bytes += composer.Compose(entry, fields.Echo, reply);
            if (n >= 0) composing += Stopwatch.GetTimestamp() - before;
        }
        double ns = (Stopwatch.GetTimestamp() - started) * 1e9 / Stopwatch.Frequency / records;
        double cpuNs = (ProcStats.CpuTime(Environment.ProcessId) - cpu).TotalNanoseconds / records;
        Console.WriteLine($"{players,7} {shape,5} {(radius > 0f ? radius.ToString(CultureInfo.InvariantCulture) : "off"),7} {ns,10:N0} {cpuNs,10:N0} {bytes / (double)(records + warmup),8:N0} {composing * 1e9 / Stopwatch.Frequency / records,10:N0}");
    }
}
