namespace Plaza.Server.Relay;

/// <summary>Told by a relay thread of the datagrams it took in, once their turn is over; runs on that thread.</summary>
public interface IRelayMeter
{
    /// <param name="receivedAt">The <see cref="System.Diagnostics.Stopwatch"/> timestamp at which the datagrams arrived.</param>
    /// <param name="count">How many arrived then, taken in one turn.</param>
    void Answered(long receivedAt, int count);
}
