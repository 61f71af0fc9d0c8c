namespace Plaza.Game.Relay;

/// <summary>Told by a relay thread of each datagram it took in, once its turn is over; runs on that thread.</summary>
public interface IRelayMeter
{
    /// <param name="receivedAt">The <see cref="System.Diagnostics.Stopwatch"/> timestamp at which the datagram arrived.</param>
    void Answered(long receivedAt);
}
