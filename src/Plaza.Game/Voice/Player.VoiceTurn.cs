using Plaza.Game.Net;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Voice;

public sealed partial class Player
{
    /// <summary>The largest datagram the client sends: one that no link fragments.</summary>
    public const int MaxCompactSend = 1400;

    /// <summary>
    /// The compact side of one voice thread: it says hello (the proven hello once the movement socket has its
    /// token), codes what the frame loop captured and sends the coded datagrams several to a turn; what comes back
    /// goes through the thread's <see cref="VoiceInbox"/> like PCM. Lives and dies with its thread, so a new link
    /// starts with a relay not yet known to speak compact.
    /// </summary>
    internal sealed class CompactTurn(Player player)
    {
        private readonly CompactTerms terms = new();
        private readonly VoiceEncoder encoder = new();
        private readonly LinkLoss loss = new();
        private readonly List<byte[]> pending = [];
        private readonly List<(float[] samples, long recipient)> taken = [];
        private readonly byte[] hello = new byte[VoiceHello.Length];
        private readonly byte[] provenHello = new byte[VoiceHello.ProvenLength];

        /// <summary>The hello or the compact voice of this turn; null when the turn is the PCM client's own.</summary>
        public byte[]? Next()
        {
            double now = Seconds();
            LinkFrame frame = player.Frame;
            long front = frame.Front;
            Interlocked.Exchange(ref player.compactFor, terms.UseCompact(now, front) ? front : 0);
            loss.Requested();
            int lost = loss.Percent(now);
            // Planned for the loss of both legs: this client's own and the one its listener reports.
            encoder.Plan(terms.PlannedLoss(lost));
            Code(frame.Id);
            if (terms.HelloDue(now, front, frame.Talking))
            {
                // The token as published by the movement thread: it proves that this socket is the player's own.
                byte[]? token = player.MovementToken?.Latest;
                byte[] said = token is null ? hello : provenHello;
                terms.WriteHello(said, now, frame.Id, front, token);
                LossReport.WriteInHello(said, lost);
                return said;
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

        /// <summary>Takes the relay's answer to a hello; false when the reply is none.</summary>
        public bool TakeAnswer(ReadOnlySpan<byte> reply)
        {
            if (!terms.TakeAnswer(reply, Seconds())) return false;
            Volatile.Write(ref player.proven, VoiceHello.Proven(reply));
            return true;
        }

        /// <summary>Counts a reply of the relay, of any kind: every request draws one, so the count gives the link's loss.</summary>
        public void Replied() => loss.Replied();

        private double Seconds() => player.Clock.GetUtcNow().UtcTicks / (double)TimeSpan.TicksPerSecond;

        /// <summary>Codes what the frame loop captured; an empty chunk ends a talk spurt.</summary>
        private void Code(long me)
        {
            lock (player.sendLock)
            {
                taken.AddRange(player.listSamplesToSend);
                player.listSamplesToSend.Clear();
            }
            foreach ((float[] samples, long recipient) in taken)
            {
                if (samples.Length == 0) encoder.Flush(me, recipient, pending);
                else encoder.Encode(samples, me, recipient, pending);
            }
            taken.Clear();
            if (pending.Count > MaxPendingCompact) pending.RemoveRange(0, pending.Count - MaxPendingCompact);
        }
    }
}
