using Plaza.Engine.Logging;
using Plaza.Protocol.Movement;
using PlayerSrv = Plaza.Game.Movement.PlayerMvt.PlayerSrv;

namespace Plaza.Game.Movement;

/// <summary>
/// The client roster: the other players of the relay in order of first sighting, merged from each accepted roster
/// reply. Its entries are read and written under <see cref="Gate"/> only.
/// </summary>
public sealed class ClientRoster
{
    /// <summary>Beyond this distance from the origin a reported coordinate is not a place in any city.</summary>
    public const float FarthestCoordinate = 100_000f;

    /// <summary>
    /// Most players on the roster, and so most avatars: a relay carries the nearest 30 or so in a reply, so 256 is
    /// a crowd seen from every side; past it new players wait for a place, and a hostile relay cannot fill memory.
    /// </summary>
    public const int MaxPlayers = 256;

    /// <summary>Seconds between log lines that count the replies with broken roster records skipped meanwhile.</summary>
    public const float BrokenLogSeconds = 10f;

    /// <summary>
    /// How long, in heartbeat ticks, a player whose avatar went for want of records is still heard: after an outage
    /// its voice (what the relay held, and what it says now) comes before its avatar is made again.
    /// </summary>
    public const long HeardAfterLapse = 10 * TimeSpan.TicksPerSecond;

    private long brokenSkipped;
    private long brokenLoggedAt;

    // The players whose avatar went for want of records, with the heartbeat then; and the latest heartbeat seen.
    private readonly Dictionary<int, long> lapsed = [];
    private long latest;

    public List<PlayerSrv> Players { get; } = [];

    /// <summary>The one lock of the roster and its entries.</summary>
    public Lock Gate { get; } = new();

    /// <summary>
    /// Reads one reply into the roster, stamping each entry it names with <paramref name="now"/> and with the UTC time
    /// the reply arrived (<paramref name="arrival"/>); the local player's own record (<paramref name="ownId"/>) makes
    /// no entry. A broken record is skipped and the others read; a reply whose echo is above
    /// <paramref name="lastSent"/> answers no record sent and is ignored.
    /// </summary>
    public void Merge(RosterReplyReader reader, ReadOnlySpan<byte> reply, List<RosterRecord> records, long now, long ownId,
        long arrival, int lastSent = int.MaxValue)
    {
        records.Clear();
        RosterReplyResult result = reader.Read(reply, ownId, records, lastSent);
        lock (Gate)
        {
            latest = Math.Max(latest, now);
            foreach (RosterRecord r in records)
            {
                // Off the wire: no id below 1 is a player, and no city reaches that far.
                if (r.Id <= 0 || r.Id == ownId || !Sane(r)) continue;
                PlayerSrv? entry = Find(r.Id);
                if (entry is null)
                {
                    if (Players.Count >= MaxPlayers) continue;
                    Players.Add(new PlayerSrv
                    {
                        id = r.Id,
                        posX = r.X,
                        posY = r.Y,
                        posZ = r.Z,
                        rotY = r.Heading,
                        mvt = r.Mvt,
                        face = r.Face,
                        toCreate = true,
                        lastUpdate = now,
                        arrival = arrival,
                    });
                    continue;
                }
                entry.posX = r.X;
                entry.posY = r.Y;
                entry.posZ = r.Z;
                entry.rotY = r.Heading;
                entry.mvt = r.Mvt;
                entry.face = r.Face;
                entry.id2 = r.Front;
                entry.lastUpdate = now;
                entry.arrival = arrival;
            }
        }
        if (result == RosterReplyResult.Broken) NoteBroken(reply);
    }

    /// <summary>Counts a reply with skipped records; one line every few seconds says how many, with the latest.</summary>
    private void NoteBroken(ReadOnlySpan<byte> reply)
    {
        brokenSkipped++;
        long now = DateTime.UtcNow.Ticks;
        if (now - brokenLoggedAt < (long)(BrokenLogSeconds * TimeSpan.TicksPerSecond)) return;
        brokenLoggedAt = now;
        string text = System.Text.Encoding.UTF8.GetString(reply[..Math.Min(reply.Length, 200)]);
        Log.Write("ThreadSendUDP error: " + brokenSkipped + " replies with roster records that lack their fields, the latest: " +
            text.ReplaceLineEndings("?"));
        brokenSkipped = 0;
    }

    /// <summary>
    /// Whether the player is on the roster with its avatar standing, or its avatar went for want of records less
    /// than <see cref="HeardAfterLapse"/> ago (the voice client plays only them).
    /// </summary>
    public bool HasPlayer(long id)
    {
        lock (Gate)
        {
            foreach (PlayerSrv p in Players)
                if (p.id == id && p.ready) return true;
            return id is > 0 and <= int.MaxValue && lapsed.TryGetValue((int)id, out long at) && latest - at <= HeardAfterLapse;
        }
    }

    /// <summary>
    /// Removes the entry at <paramref name="index"/>, whose player has sent no record for too long at heartbeat
    /// <paramref name="now"/>; a player whose avatar stood is still heard for a while. Call under <see cref="Gate"/>.
    /// </summary>
    public void Lapse(int index, long now)
    {
        PlayerSrv entry = Players[index];
        Players.RemoveAt(index);
        latest = Math.Max(latest, now);
        if (!entry.ready) return;
        // Bounded as the roster is: the lapses too old to count go, and past that all of them.
        if (lapsed.Count >= MaxPlayers)
        {
            foreach (KeyValuePair<int, long> old in lapsed)
                if (latest - old.Value > HeardAfterLapse) lapsed.Remove(old.Key);
            if (lapsed.Count >= MaxPlayers) lapsed.Clear();
        }
        lapsed[entry.id] = now;
    }

    /// <summary>Drops an entry that has heard nothing for more than a second at <paramref name="now"/>; true if it went.</summary>
    public bool ForgetQuiet(PlayerSrv entry, long now)
    {
        lock (Gate)
        {
            if (now - entry.lastUpdate <= TimeSpan.TicksPerSecond) return false;
            Players.Remove(entry);
            return true;
        }
    }

    private PlayerSrv? Find(int id)
    {
        foreach (PlayerSrv p in Players)
            if (p.id == id) return p;
        return null;
    }

    private static bool Sane(RosterRecord r) =>
        MathF.Abs(r.X) <= FarthestCoordinate && MathF.Abs(r.Y) <= FarthestCoordinate && MathF.Abs(r.Z) <= FarthestCoordinate;
}
