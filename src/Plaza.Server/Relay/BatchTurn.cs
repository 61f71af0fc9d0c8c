using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Plaza.Server.Net;

namespace Plaza.Server.Relay;

/// <summary>
/// A relay turn over every datagram waiting on the socket: each is answered in order of arrival, as a turn of
/// its own would answer it, into its own reply buffer, and the replies leave together.
/// </summary>
internal sealed class BatchTurn(DatagramBatch batch, RelayThread thread, TurnTimes? times)
{
    /// <summary>Answers one datagram into <paramref name="reply"/>; returns the reply's length, or 0 for none.</summary>
    public delegate int Answer(ReadOnlySpan<byte> datagram, SocketAddress sender, Span<byte> reply);

    /// <param name="between">Run before each datagram after the first, as a turn of its own would run it first.</param>
    public void Run(Socket socket, Answer answer, Action? between)
    {
        int count = batch.Receive(socket);
        long arrived = Stopwatch.GetTimestamp();
        int taken = 0;
        for (int i = 0; i < count; i++)
        {
            if (batch.Length(i) < 0) continue;
            if (taken++ > 0) between?.Invoke();
            try
            {
                int size = answer(batch.Datagram(i), batch.Sender(i), batch.ReplyBuffer(i));
                if (size > 0) batch.Queue(i, size);
            }
            catch (Exception e)
            {
                RelayThread.TurnFailed(e);
            }
        }
        batch.Send(socket, RelayThread.TurnFailed);
        if (taken == 0) return;
        // The datagrams of a batch arrived together and their replies left together: one turn time for all.
        times?.Add(arrived, taken);
        thread.Meter?.Answered(arrived, taken);
    }
}
