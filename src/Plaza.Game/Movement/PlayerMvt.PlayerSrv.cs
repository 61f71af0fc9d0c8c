using Plaza.Engine.Core;

namespace Plaza.Game.Movement;

public sealed partial class PlayerMvt
{
    /// <summary>
    /// A remote player on the client roster, keyed by <see cref="id"/>. The movement thread writes the record
    /// fields and <see cref="lastUpdate"/>; the frame loop and the profile routine the rest. All under the
    /// roster's lock.
    /// </summary>
    public sealed class PlayerSrv
    {
        public int id;

        /// <summary>Whom this player faces; stays 0 until the entry's second record.</summary>
        public int id2;

        public float posX, posY, posZ;
        public float rotY;
        public int mvt;
        public int face;

        /// <summary>The profile fetch has not been started yet.</summary>
        public bool toCreate;

        /// <summary>The remote avatar exists.</summary>
        public bool ready;

        /// <summary>The heartbeat's value when the entry last received a record.</summary>
        public long lastUpdate;

        /// <summary>The UTC clock when the reply with the entry's last record arrived; the avatar's timeline.</summary>
        public long arrival;

        /// <summary>The <see cref="arrival"/> last handed to the avatar.</summary>
        public long handed;

        public Node? _transform;
        public OtherPlayer? _otherPlayer;
    }
}
