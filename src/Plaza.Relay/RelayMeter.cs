using System.Diagnostics;
using Plaza.Server.Relay;
using Prometheus;

namespace Plaza.Relay;

/// <summary>Counts one relay's datagrams and times its turns, from the datagram's arrival to the end of its turn.</summary>
public sealed class RelayMeter(Counter.Child datagrams, Histogram.Child turns) : IRelayMeter
{
    public void Answered(long receivedAt, int count)
    {
        datagrams.Inc(count);
        turns.Observe(Stopwatch.GetElapsedTime(receivedAt).TotalSeconds, count);
    }
}
