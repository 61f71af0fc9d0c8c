using System.Globalization;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Game.Safety;
using Plaza.Protocol.Web;

namespace Plaza.Game.Friends;

/// <summary>
/// The friend settings of a bot: "Bot:Friend" names a player (by nickname) whom the bot asks through the player
/// list's Add friend once that player is on the roster; "Bot:Accept" (true) accepts every request through the
/// Friends tab; "Bot:Join" names a friend whom the bot joins through the Friends tab's Join once that friend is online
/// (once a process; a refused join is logged). The bot reads the list every second meanwhile. "Bot:Shots" (a folder)
/// saves "friend-notice.png" when the first friend notice shows, then opens the player list and saves
/// "players-tab.png" (once it lists two players, or one after 20 s), then its Friends tab and, once it lists a friend (and a request, when one comes within 20 s),
/// saves "friends-tab.png" and quits.
/// </summary>
public sealed class FriendBot : Component
{
    public const string NodeName = "FriendBot";

    private const float LookEvery = 0.5f;
    private const float ListEvery = 1f;

    private readonly HashSet<int> accepted = [];
    private string? ask;
    private bool accept;
    private string? join;
    private float nextLook;
    private float nextList;
    private string? shots;
    private int shotStep;
    private float shotAt;

    /// <summary>Puts the bot beside the scenes when one of its settings is given; otherwise nothing.</summary>
    public static FriendBot? Attach(GameLoop loop, IConfiguration config)
    {
        IConfigurationSection bot = config.GetSection("Bot");
        var made = new FriendBot
        {
            ask = bot["Friend"] is { Length: > 0 } friend ? friend.Trim() : null,
            accept = bot.GetBool("Accept", false),
            join = bot["Join"] is { Length: > 0 } name ? name.Trim() : null,
            shots = bot["Shots"] is { Length: > 0 } folder ? folder : null,
        };
        if (made.ask is null && !made.accept && made.join is null && made.shots is null) return null;
        var node = new Node(NodeName);
        node.AddComponent(made);
        node.SetParent(loop.PersistentRoot, keepWorldPose: false);
        Log.Write("Bot: friends ask=" + (made.ask ?? "") + " accept=" + made.accept + " join=" + (made.join ?? ""));
        return made;
    }

    public override void Update()
    {
        float now = Time.TimeSinceLevelLoad;
        if (now < nextLook) return;
        nextLook = now + LookEvery;
        // Only the world has the player list and the Friends tab.
        if (Loop.FindComponent<PlayerList>() is not { } list || Loop.FindComponent<FriendsTab>() is not { } tab) return;
        if (now >= nextList || nextList - now > ListEvery)
        {
            nextList = now + ListEvery;
            FriendCalls.List();
        }
        if (ask is not null && list.IdOf(ask) is > 0 and int id)
        {
            Log.Write("Bot: asks " + ask + " (" + id.ToString(CultureInfo.InvariantCulture) + ")");
            ask = null;
            list.BtnFriend(id);
        }
        if (accept)
        {
            foreach (FriendEntry e in FriendBook.List.Entries)
            {
                if (e.State != FriendState.AsksMe || !accepted.Add(e.Id)) continue;
                Log.Write("Bot: accepts " + e.Name + " (" + e.Id.ToString(CultureInfo.InvariantCulture) + ")");
                FriendCalls.Accept(e.Id);
            }
        }
        if (join is not null && FriendBook.List.Entries.FirstOrDefault(e => e is { State: FriendState.Friend, Online: true } && e.Name == join) is { } friend)
        {
            Log.Write("Bot: joins " + join + " (" + friend.Id.ToString(CultureInfo.InvariantCulture) + ")");
            join = null;
            if (!tab.Join(friend)) Log.Write("Bot: join refused: " + FriendBook.Line);
        }
        if (shots is not null) Shoot(list, tab, now);
    }

    private void Shoot(PlayerList list, FriendsTab tab, float now)
    {
        // The controls overlay of a first visit would stand in front of both.
        if (Loop.FindComponent<World.Ctrl>()?.keyHelp is { IsOpen: true } help) help.Hide();
        switch (shotStep)
        {
            case 0 when Loop.FindComponent<FriendsCtrl>() is { panelNotice.ActiveSelf: true }:
                Capture("friend-notice.png");
                shotStep = 1;
                break;
            case 1:
                if (!list.IsOpen) list.BtnPlayers();
                shotStep = 2;
                shotAt = now + 1.5f;
                break;
            // Two players listed (a friend and another), or one after a while.
            case 2 when now >= shotAt && (list.Entries.Count > 1 || (list.Entries.Count > 0 && now >= shotAt + 20f)):
                Capture("players-tab.png");
                shotStep = 3;
                shotAt = now + 0.5f;
                break;
            // The shot is of the next frame drawn: the tab opens after it.
            case 3 when now >= shotAt:
                tab.BtnFriends();
                shotStep = 4;
                shotAt = now + 1.5f;
                break;
            // A request too, when one comes within a while.
            case 4 when now >= shotAt && tab.rows.Any(r => r.Entry is { State: FriendState.Friend })
                && (tab.rows.Any(r => r.Entry is { State: FriendState.AsksMe }) || now >= shotAt + 20f):
                Capture("friends-tab.png");
                shotStep = 5;
                shotAt = now + 1f;
                break;
            case 5 when now >= shotAt:
                Log.Write("Bot: shots taken");
                Loop.Application.Quit();
                shotStep = 6;
                break;
        }
    }

    private void Capture(string name)
    {
        Directory.CreateDirectory(shots!);
        string path = Path.Combine(shots!, name);
        Loop.Application.CaptureScreenshot(path);
        Log.Write("Bot: screenshot " + path);
    }
}
