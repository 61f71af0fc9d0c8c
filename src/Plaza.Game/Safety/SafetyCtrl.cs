using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Game.Movement;
using Plaza.Game.State;
using Plaza.Game.World;

namespace Plaza.Game.Safety;

/// <summary>
/// The world's safety tools at work: reads the voice choices and the block list when the world opens, hides every
/// blocked player's avatar and tag at once, fades an avatar inside the personal space and hides its tag, and opens
/// the player list on Tab.
/// </summary>
public sealed class SafetyCtrl : Component
{
    private readonly Dictionary<OtherPlayer, AvatarLook> looks = [];
    private readonly List<OtherPlayer> gone = [];
    private readonly Dictionary<int, string> names = [];
    private readonly HashSet<int> hidden = [];
    private int blocksSeen = -1;
    private PlayerMvt? movement;
    private Ctrl? ctrl;

    /// <summary>The personal space's radius ("Safety:PersonalSpace"); 0 turns it off.</summary>
    public float radius = PersonalSpace.Default;

    /// <summary>The player list panel, set in the scene design.</summary>
    public PlayerList? list { get; set; }

    public override void Start()
    {
        PlayerSafety.voice.Load(Z.storage);
        SafetyCalls.LoadList();
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Tab) && Loop.UI.FocusedField is null) list?.BtnPlayers();
    }

    public override void LateUpdate()
    {
        movement ??= Loop.FindComponent<PlayerMvt>();
        if (movement is null) return;
        Vector3 local = movement.Node.Position;
        lock (movement.listLock)
        {
            foreach (PlayerMvt.PlayerSrv p in movement.listPlayer)
            {
                if (!p.ready || p._transform is not { IsDestroyed: false } avatar || p._otherPlayer is not { } other) continue;
                if (!looks.TryGetValue(other, out AvatarLook? look)) looks.Add(other, look = new AvatarLook());
                names[p.id] = other.myName;
                Node? tag = other.rectName?.Node;
                bool hidden = PlayerSafety.Hidden(p.id);
                look.Hide(avatar, tag, hidden);
                if (hidden) continue;
                bool inside = PersonalSpace.Inside(avatar.Position, local, radius);
                look.Fade(avatar, inside);
                other.tagHidden = inside;
                if (inside && tag is { ActiveSelf: true }) tag.SetActive(false);
            }
        }
        if (blocksSeen != PlayerSafety.blocks.Version) ForgetChatOfNewlyBlocked();
        if (looks.Count == 0) return;
        foreach (OtherPlayer other in looks.Keys)
        {
            if (other.IsDestroyed) gone.Add(other);
        }
        foreach (OtherPlayer other in gone) looks.Remove(other);
        gone.Clear();
    }

    /// <summary>The shown chat lines of a player just blocked go at once; the backend leaves out the later ones.</summary>
    private void ForgetChatOfNewlyBlocked()
    {
        blocksSeen = PlayerSafety.blocks.Version;
        ctrl ??= Loop.FindComponent<Ctrl>();
        foreach (int id in PlayerSafety.blocks.Ids)
        {
            if (!hidden.Add(id) || !names.TryGetValue(id, out string? name)) continue;
            string by = Ctrl.Format(name + ":");
            ctrl?.history?.Forget(line => line.StartsWith(by, StringComparison.Ordinal));
        }
        hidden.IntersectWith(PlayerSafety.blocks.Ids);
    }
}
