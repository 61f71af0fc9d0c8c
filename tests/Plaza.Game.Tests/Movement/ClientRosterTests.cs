using System.Text;
using Plaza.Game.Movement;
using Plaza.Protocol.Movement;

namespace Plaza.Game.Tests.Movement;

/// <summary>The client roster on its own: replies merged at given heartbeat values, no thread and no global state.</summary>
public sealed class ClientRosterTests
{
    private const long OwnId = 5021;
    private const long T0 = 638_000_000_000_000_000;

    private sealed class Rig
    {
        /// <summary>
        /// The reader and the record list are reused by every merge of a rig, so records left over
        /// from one reply would show up in the next.
        /// </summary>
        private readonly RosterReplyReader reader = new();
        private readonly List<RosterRecord> records = [];
        private int echo;

        public ClientRoster Roster { get; } = new();

        /// <summary>A reply with a fresh echo and these players' state texts ("id;front;x;y;z;heading;mvt;face;").</summary>
        public void Merge(long now, params string[] states)
        {
            // One player gives, for example, "0#1;733;5021;-3000;0;1500;270;2;0;#*", and the next
            // reply starts with 1.
            var reply = new StringBuilder().Append(echo++).Append('#');
            foreach (string state in states) reply.Append("1;").Append(state).Append(";#");
            reply.Append('*');
            Roster.Merge(reader, Encoding.UTF8.GetBytes(reply.ToString()), records, now, OwnId, arrival: now);
        }

        public PlayerMvt.PlayerSrv Entry(int id)
        {
            lock (Roster.Gate) return Roster.Players.Single(p => p.id == id);
        }
    }

    [Theory]
    // A player whose avatar stood is heard again through an outage, until the lapse is too old.
    [InlineData(true, 9, true)]
    [InlineData(true, 11, false)]
    // One whose avatar was never made was never heard, and is not after it goes.
    [InlineData(false, 1, false)]
    public void A_player_whose_avatar_went_for_want_of_records_is_heard_for_a_while(bool stood, int secondsLater, bool heard)
    {
        var rig = new Rig();
        rig.Merge(T0, "733;0;0;0;0;0;0;0");
        Assert.False(rig.Roster.HasPlayer(733), "no avatar yet");
        rig.Entry(733).ready = stood;
        Assert.Equal(stood, rig.Roster.HasPlayer(733));
        long gone = T0 + 2 * TimeSpan.TicksPerSecond;
        lock (rig.Roster.Gate) rig.Roster.Lapse(rig.Roster.Players.IndexOf(rig.Entry(733)), gone);
        Assert.Equal(stood, rig.Roster.HasPlayer(733));

        // The link is back: the player is on the roster again, its avatar not yet made.
        rig.Merge(gone + secondsLater * TimeSpan.TicksPerSecond, "733;0;0;0;0;0;0;0", "734;0;0;0;0;0;0;0");
        Assert.Equal(heard, rig.Roster.HasPlayer(733));
        Assert.False(rig.Roster.HasPlayer(734), "a player never shown");
    }

    [Fact]
    public void A_new_player_is_added_to_be_created_and_its_front_id_waits_for_its_second_record()
    {
        var rig = new Rig();
        rig.Merge(T0, "733;5021;-3000;0;1500;270;2;0");

        PlayerMvt.PlayerSrv entry = rig.Entry(733);
        Assert.Equal((true, false, 0, T0), (entry.toCreate, entry.ready, entry.id2, entry.lastUpdate));
        // Positions travel in thousandths, so −3000 becomes −3 and 1500 becomes 1.5; the heading
        // is taken as it is.
        Assert.Equal((-3f, 0f, 1.5f, 270f, 2), (entry.posX, entry.posY, entry.posZ, entry.rotY, entry.mvt));

        rig.Merge(T0 + 100, "733;5021;-2000;0;1500;270;2;0");
        // The entry fetched before the second merge shows the new values, so a known player is
        // updated in place and not replaced.
        Assert.Equal((5021, -2f, T0 + 100), (entry.id2, entry.posX, entry.lastUpdate));
    }

    [Fact]
    public void The_local_player_and_ids_below_one_never_make_an_entry_and_two_new_players_make_two_in_reply_order()
    {
        var rig = new Rig();
        rig.Merge(T0, "5021;0;0;0;0;0;0;0", "0;0;0;0;0;0;0;0", "-4;0;0;0;0;0;0;0", "9;0;0;0;0;0;0;0", "8;0;0;0;0;0;0;0");

        lock (rig.Roster.Gate) Assert.Equal([9, 8], rig.Roster.Players.Select(p => p.id));
    }

    /// <summary>
    /// The limit itself still counts as heard: exactly one second keeps the player, and one tick
    /// more removes it.
    /// </summary>
    [Theory]
    [InlineData(TimeSpan.TicksPerSecond, false)]
    [InlineData(TimeSpan.TicksPerSecond + 1, true)]
    public void A_player_unheard_for_more_than_a_second_is_forgotten(long silentTicks, bool forgotten)
    {
        var rig = new Rig();
        rig.Merge(T0, "733;0;0;0;0;0;0;0");
        PlayerMvt.PlayerSrv entry = rig.Entry(733);

        Assert.Equal(forgotten, rig.Roster.ForgetQuiet(entry, T0 + silentTicks));
        lock (rig.Roster.Gate) Assert.Equal(forgotten ? 0 : 1, rig.Roster.Players.Count);
    }
}
