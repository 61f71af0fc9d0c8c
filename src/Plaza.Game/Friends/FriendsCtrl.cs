using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Movement;
using Plaza.Game.Safety;

namespace Plaza.Game.Friends;

/// <summary>
/// The friends at work in the world: reads the list when the world opens and again every
/// <see cref="PollSeconds"/> (<see cref="OpenPollSeconds"/> while the Friends tab shows), shows each notice of a
/// friend who came online or a new request for <see cref="NoticeSeconds"/> (not while the player list is open, whose
/// Friends tab says as much), and marks friends' name tags: the name in light blue and a star over the tag's corner.
/// </summary>
public sealed class FriendsCtrl : Component
{
    public const float PollSeconds = 10f;
    public const float OpenPollSeconds = 3f;
    public const float NoticeSeconds = 4f;

    /// <summary>A friend's name on their tag.</summary>
    public static readonly Color FriendName = new(0.55f, 0.9f, 1f);

    public const string MarkName = "FriendMark";

    private const float TagsEvery = 0.25f;

    private float nextPoll;
    private float noticeUntil = -1f;
    private float nextTags;
    private PlayerMvt? movement;

    // Set in the scene design.
    public FriendsTab? tab { get; set; }
    public PlayerList? list { get; set; }
    public Node? panelNotice { get; set; }
    public Text? txtNotice { get; set; }

    public override void Start()
    {
        panelNotice?.SetActive(false);
        FriendCalls.List();
        nextPoll = PollSeconds;
    }

    public override void Update()
    {
        float now = Time.TimeSinceLevelLoad;
        if (now >= nextPoll)
        {
            nextPoll = now + (tab is { IsOpen: true } ? OpenPollSeconds : PollSeconds);
            FriendCalls.List();
        }
        bool listOpen = list is { IsOpen: true };
        if (noticeUntil >= 0f && (now >= noticeUntil || listOpen))
        {
            noticeUntil = -1f;
            panelNotice?.SetActive(false);
        }
        if (noticeUntil < 0f && !listOpen && FriendBook.NextNotice() is { } notice && txtNotice is not null)
        {
            txtNotice.Value = notice;
            panelNotice?.SetActive(true);
            noticeUntil = now + NoticeSeconds;
        }
    }

    public override void LateUpdate()
    {
        if (Time.TimeSinceLevelLoad < nextTags) return;
        nextTags = Time.TimeSinceLevelLoad + TagsEvery;
        movement = movement is { IsDestroyed: false } ? movement : Loop.FindComponent<PlayerMvt>();
        if (movement is null) return;
        lock (movement.listLock)
        {
            foreach (PlayerMvt.PlayerSrv p in movement.listPlayer)
            {
                if (!p.ready || p._otherPlayer is not { txtName: { } name, rectName.Node: { IsDestroyed: false } tag }) continue;
                bool friend = FriendBook.IsFriend(p.id);
                Color wanted = friend ? FriendName : Color.White;
                if (name.Color != wanted) name.Color = wanted;
                Mark(tag, friend);
            }
        }
    }

    /// <summary>The star over a friend's tag, made the first time that tag is a friend's.</summary>
    private static void Mark(Node tag, bool friend)
    {
        Node? mark = tag.Find(MarkName);
        if (mark is null)
        {
            if (!friend) return;
            mark = new Node(MarkName);
            mark.AddComponent(new RectTransform
            {
                AnchorMin = new System.Numerics.Vector2(0f, 1f),
                AnchorMax = new System.Numerics.Vector2(0f, 1f),
                SizeDelta = new System.Numerics.Vector2(36f, 36f),
                AnchoredPosition = new System.Numerics.Vector2(6f, 8f),
            });
            mark.AddComponent(new Text { Value = "★", FontSize = 32f, Bold = true, Color = FriendName, Wrap = false, RichText = false });
            mark.SetParent(tag, keepWorldPose: false);
        }
        if (mark.ActiveSelf != friend) mark.SetActive(friend);
    }
}
