using Plaza.Protocol.Voice;

namespace Plaza.Server.Relay;

public sealed partial class ServerChat
{
    /// <summary>One stored voice datagram, kept for its recipient. Reused once delivered or expired.</summary>
    public sealed class Call
    {
        internal Call() => node = new LinkedListNode<Call>(this);

        /// <summary>Recipient id, bytes 8-15 of the datagram.</summary>
        internal long id2;

        /// <summary>The whole datagram as it arrived, in its first <see cref="length"/> bytes.</summary>
        internal readonly byte[] data = new byte[VoiceDatagram.Length];

        /// <summary>5526 for a PCM block, less for a compact datagram.</summary>
        internal int length;

        /// <summary>The relay clock when the datagram was stored.</summary>
        internal float lastUpdate;

        /// <summary>Its place in the store's arrival order; made once, so storing allocates nothing.</summary>
        internal readonly LinkedListNode<Call> node;

        /// <summary>Its places among its recipient's calls and among its sender's calls for that recipient.</summary>
        internal Call? recipientOlder, recipientNewer, senderOlder, senderNewer;

        internal VoiceStore.SenderShare? share;
    }
}
