using Plaza.Game.Safety;
using Plaza.Game.State;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

public sealed partial class Player
{
    /// <summary>The largest datagram the client sends: one that no link fragments.</summary>
    public const int MaxCompactSend = 1400;

    /// <summary>
    /// The compact side of one voice thread: it says hello, codes what the frame loop captured, sends the coded
    /// datagrams several to a turn, and decodes the compact voice that comes back. Lives and dies with its thread,
    /// so a new link starts with a relay not yet known to speak compact.
    /// </summary>
    internal sealed class CompactTurn(Player player)
    {
        private readonly CompactTerms terms = new();
        private readonly VoiceEncoder encoder = new();
        private readonly VoiceReceiver receiver = new();
        private readonly LinkLoss loss = new();
        private readonly List<byte[]> pending = [];
        private readonly List<(float[] samples, long recipient)> taken = [];
        private readonly List<(long sender, float[] samples)> blocks = [];
        private readonly byte[] hello = new byte[VoiceHello.Length];

        /// <summary>The hello or the compact voice of this turn; null when the turn is the PCM client's own.</summary>
        public byte[]? Next()
        {
            double now = Seconds();
            long front = Z.frontID;
            Interlocked.Exchange(ref player.compactFor, terms.UseCompact(now, front) ? front : 0);
            loss.Requested();
            int lost = loss.Percent(now);
            // Planned for the loss of both legs: this client's own and the one its listener reports.
            encoder.Plan(terms.PlannedLoss(lost));
            Code();
            receiver.Drain(blocks, now);
            Queue();
            if (terms.HelloDue(now, front, player.onImgSpeak))
            {
                terms.WriteHello(hello, now, Z.myID, front);
                LossReport.WriteInHello(hello, lost);
                return hello;
            }
            if (pending.Count == 0) return null;
            int size = 0, count = 0;
            while (count < pending.Count && size + pending[count].Length <= MaxCompactSend) size += pending[count++].Length;
            var datagram = new byte[size];
            size = 0;
            for (int i = 0; i < count; i++)
            {
                pending[i].CopyTo(datagram, size);
                size += pending[i].Length;
            }
            pending.RemoveRange(0, count);
            Interlocked.Add(ref player.compactSent, count);
            Interlocked.Add(ref player.compactBytesSent, size);
            return datagram;
        }

        /// <summary>Takes a reply that is no PCM block: the relay's answer to a hello, or compact voice.</summary>
        public void Take(ReadOnlySpan<byte> reply)
        {
            double now = Seconds();
            loss.Replied();
            if (terms.TakeAnswer(reply, now)) return;
            receiver.Take(reply, blocks, now);
            Queue();
        }

        /// <summary>Queues the decoded blocks for the frame loop to play.</summary>
        private void Queue()
        {
            if (blocks.Count == 0) return;
            lock (player.receivedLock)
            {
                foreach ((long, float[]) block in blocks)
                {
                    // A muted or blocked player's voice is never queued.
                    if (PlayerSafety.Silenced(block.Item1)) continue;
                    if (player.listDecoded.Count >= MaxReceived)
                    {
                        player.listDecoded.RemoveAt(0);
                        Interlocked.Increment(ref player.blocksDropped);
                    }
                    player.listDecoded.Add(block);
                }
            }
            blocks.Clear();
        }

        private double Seconds() => player.Clock.GetUtcNow().UtcTicks / (double)TimeSpan.TicksPerSecond;

        /// <summary>Codes what the frame loop captured; an empty chunk ends a talk spurt.</summary>
        private void Code()
        {
            lock (player.sendLock)
            {
                taken.AddRange(player.listSamplesToSend);
                player.listSamplesToSend.Clear();
            }
            foreach ((float[] samples, long recipient) in taken)
            {
                if (samples.Length == 0) encoder.Flush(Z.myID, recipient, pending);
                else encoder.Encode(samples, Z.myID, recipient, pending);
            }
            taken.Clear();
            if (pending.Count > MaxPendingCompact) pending.RemoveRange(0, pending.Count - MaxPendingCompact);
        }
    }
}
