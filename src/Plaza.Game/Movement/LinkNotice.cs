using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Ui;

namespace Plaza.Game.Movement;

/// <summary>
/// The world's notice of a lost movement link, <see cref="Message"/>, at the top of the screen while the
/// movement client has had no reply for <see cref="Net.ClientLink.LinkLostAfter"/>, gone with the first reply after.
/// </summary>
public sealed class LinkNotice : Component
{
    public const string Message = "Connection lost — reconnecting…";
    public const string NodeName = "LinkNotice";

    private Node? notice;
    private PlayerMvt? movement;

    /// <summary>Puts the notice, hidden, on the world's interface canvas.</summary>
    public static LinkNotice Attach(Node ui)
    {
        Image backing = Widgets.Image(ui, NodeName, Widgets.TopCentre, new Vector2(0f, -96f), new Vector2(640f, 56f), Widgets.Warn, 16f);
        backing.RaycastTarget = false;
        Widgets.Fill(backing.Node, "Label").AddComponent(new Text { Value = Message, FontSize = 30f, Bold = true, Color = Widgets.Light });
        backing.Node.SetActive(false);
        return ui.AddComponent(new LinkNotice { notice = backing.Node });
    }

    public override void Update()
    {
        if (notice is null) return;
        movement ??= Loop.FindComponent<PlayerMvt>();
        bool lost = movement?.linkLost == true;
        if (notice.ActiveSelf != lost) notice.SetActive(lost);
    }
}
