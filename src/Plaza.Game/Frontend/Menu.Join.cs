using System.Collections;
using Plaza.Engine.Logging;
using Plaza.Game.Backend;
using Plaza.Game.Friends;
using Plaza.Game.State;
using Plaza.Protocol.Regions;

namespace Plaza.Game.Frontend;

public sealed partial class Menu
{
    /// <summary>True once the menu is on its way to a friend's city.</summary>
    public bool Joining { get; private set; }

    /// <summary>
    /// Joins a friend: the loading view says "Joining NAME in CITY…" while the backend seats the player on the
    /// friend's instance of that region, then the world opens there.
    /// </summary>
    public void JoinFriend(FriendJoin.Request join)
    {
        Region? region = null;
        foreach (Region r in RegionTable.Map)
        {
            if (r.Relay == join.Region) region = r;
        }
        if (region is null)
        {
            ShowNotice(FriendBook.Shown(join.Name) + " plays where this game cannot follow.");
            return;
        }
        Joining = true;
        Z.location = region.Type;
        internet?.GetPlayerInfo();
        character?.SetActive(false);
        canvasMenu?.SetActive(false);
        canvasMap?.SetActive(false);
        canvasLoading?.SetActive(true);
        string line = FriendJoin.Joining(join);
        if (txtLoading is not null)
        {
            txtLoading.RichText = false;
            txtLoading.Value = line;
        }
        Log.Write("Friends#" + line);
        Z.DNS = Z.relays[region.Relay];
        internet?.SeatIn(region.Relay, friend: join.Id);
        StartRoutine(RoutineJoin());
    }

    /// <summary>Loads the world once the seat came, or after <see cref="SeatWaitSeconds"/> without it.</summary>
    private IEnumerator RoutineJoin()
    {
        yield return instanceShown;
        float until = Time.TimeSinceLevelLoad + SeatWaitSeconds;
        while (RelaySeat.Pending && Time.TimeSinceLevelLoad < until) yield return null;
        Loop.LoadScene(WorldIndex);
    }
}
