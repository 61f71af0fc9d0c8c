/*
 * Builds the Friends tab and the friend notice as nodes and connects them to the two components
 * that run them. Build puts a FriendsTab and a FriendsCtrl on the controller node, hands each the
 * texts and panels it writes to, and gives the buttons their handlers. Row makes one hidden line
 * of the list, whose buttons pass their row number back to the tab. The texts set here mostly last
 * only until FriendsTab.Refresh or FriendsCtrl.Update writes over them.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Ui;
using Plaza.Game.Safety;

namespace Plaza.Game.Friends;

/// <summary>
/// The Friends tab over the player list's panel (its size, so that it fits the 16:9 and the phone canvases), the
/// players tab's button that opens it, and the world's friend notice under the top bar.
/// </summary>
public static class FriendsScene
{
    private const float Width = PlayerListScene.Width;
    private const float RowHeight = PlayerListScene.RowHeight;

    public static FriendsTab Build(Node ui, Node controller, Node playersPanel, PlayerList list, Vector2 panelSize)
    {
        // Made before the widgets, because the buttons below take its methods as handlers.
        FriendsTab tab = controller.AddComponent(new FriendsTab());
        Button open = Widgets.Button(playersPanel, "BtnFriendsTab", Widgets.TopRight, new Vector2(-68f, -10f), new Vector2(170f, 48f), "Friends",
            Widgets.Accent, tab.BtnFriends, 22f);
        // Kept so that FriendsTab.Update can write the count of waiting requests, as "Friends
        // (2)", even while the tab is closed.
        tab.txtTabButton = open.Node.GetComponentInChildren<Text>();

        // A child of the players panel, so it is hidden along with it; FriendsTab.IsOpen asks that
        // both be active.
        Node panel = Widgets.Panel(playersPanel, "PanelFriends", Widgets.Centre, Vector2.Zero, panelSize, Widgets.SolidPanelColor);
        tab.panel = panel;
        Text title = Widgets.Text(panel, "Title", Widgets.TopLeft, new Vector2(20f, -12f), new Vector2(200f, 48f), "Friends", 28f);
        title.Alignment = TextAnchor.MiddleLeft;
        title.Bold = true;
        Widgets.Button(panel, "BtnPlayersTab", Widgets.TopRight, new Vector2(-68f, -10f), new Vector2(170f, 48f), "Players",
            PlayerListRow.Off, tab.BtnPlayersTab, 22f);
        // Runs the player list's own handler, where "Players" beside it only hides this panel. The
        // button takes 10 + 48 units from the right edge, so the -68 of its neighbour leaves a gap
        // of 10.
        Widgets.Button(panel, "BtnCloseFriends", Widgets.TopRight, new Vector2(-10f, -10f), new Vector2(48f, 48f), "x", Widgets.Warn, list.BtnPlayers, 24f);
        // The array order must match the row numbers: Refresh puts entry i in rows[i], and a press
        // on row i acts on rows[i].Entry.
        tab.rows = [.. Enumerable.Range(0, FriendsTab.Rows).Select(i => Row(panel, tab, i))];
        tab.txtLine = Widgets.Text(panel, "Line", Widgets.BottomCentre, new Vector2(0f, 62f), new Vector2(Width - 40f, 30f), "", 18f);
        // The line can hold a player's name or a backend refusal, which must not be read as
        // markup.
        tab.txtLine.RichText = false;
        Button rule = Widgets.Button(panel, "BtnJoinRule", Widgets.BottomLeft, new Vector2(20f, 12f), new Vector2(330f, 48f), "Who may join me: friends",
            PlayerListRow.Off, tab.BtnJoinRule, 20f);
        tab.txtJoinRule = rule.Node.GetComponentInChildren<Text>();
        Button notices = Widgets.Button(panel, "BtnNotices", Widgets.BottomRight, new Vector2(-20f, 12f), new Vector2(200f, 48f), "Notices: on",
            PlayerListRow.Off, tab.BtnNotices, 20f);
        tab.txtNotices = notices.Node.GetComponentInChildren<Text>();
        panel.SetActive(false);

        // The tab sets how often the list is polled; the open player list holds notices back.
        FriendsCtrl ctrl = controller.AddComponent(new FriendsCtrl { tab = tab, list = list });
        // Under the ui node and not the players panel, since notices show only while the player
        // list is closed.
        Node notice = Widgets.Panel(ui, "PanelFriendNotice", Widgets.TopCentre, new Vector2(0f, -100f), new Vector2(460f, 52f), FriendNotice);
        // Lets presses through to whatever lies beneath the notice.
        notice.GetComponent<Image>()!.RaycastTarget = false;
        ctrl.panelNotice = notice;
        ctrl.txtNotice = Widgets.Text(notice, "TxtFriendNotice", Widgets.Centre, Vector2.Zero, new Vector2(450f, 48f), "", 22f);
        ctrl.txtNotice.RichText = false;
        ctrl.txtNotice.Bold = true;
        notice.SetActive(false);
        return tab;
    }

    private static readonly Engine.Mathematics.Color FriendNotice = new(0.1f, 0.36f, 0.5f, 0.94f);

    private static FriendRow Row(Node panel, FriendsTab tab, int index)
    {
        // The title ends at 12 + 48 = 60, so the first row starts at 72; each next one is
        // RowHeight lower, and the 8 taken off its height is the gap between rows.
        Node row = Widgets.Rect(panel, "FriendRow" + index, Widgets.TopLeft, new Vector2(10f, -72f - RowHeight * index), new Vector2(Width - 20f, RowHeight - 8f));
        row.AddComponent(new Image { Color = new Engine.Mathematics.Color(1f, 1f, 1f, 0.06f), CornerRadius = 12f, RaycastTarget = false });
        Text name = Widgets.Text(row, "Name", Widgets.MiddleLeft, new Vector2(10f, 0f), new Vector2(190f, 48f), "", 22f);
        name.Alignment = TextAnchor.MiddleLeft;
        name.Bold = true;
        name.RichText = false;
        name.Wrap = false;
        Text where = Widgets.Text(row, "Where", Widgets.MiddleLeft, new Vector2(205f, 0f), new Vector2(225f, 48f), "", 18f);
        where.Alignment = TextAnchor.MiddleLeft;
        where.RichText = false;
        // Two lines on a phone window, where the text floor makes it larger than its row.
        where.Wrap = true;
        // Wide enough for "Decline" and "Remove" at the 14-pixel floor of a phone window.
        Button first = Widgets.Button(row, "BtnFirst", Widgets.MiddleRight, new Vector2(-132f, 0f), new Vector2(100f, 46f), "Join",
            Widgets.Go, () => tab.BtnFirst(index), 18f);
        // Spans 6 to 126 units from the right edge, which leaves 6 before the first button at 132.
        // FriendRow.Show may hide the first button but keeps this one, as each state has a second
        // action.
        Button second = Widgets.Button(row, "BtnSecond", Widgets.MiddleRight, new Vector2(-6f, 0f), new Vector2(120f, 46f), "Remove",
            PlayerListRow.Off, () => tab.BtnSecond(index), 18f);
        // Stays hidden until FriendRow.Show is given an entry.
        row.SetActive(false);
        return new FriendRow
        {
            node = row,
            txtName = name,
            txtWhere = where,
            btnFirst = first,
            txtFirst = first.Node.GetComponentInChildren<Text>()!,
            txtSecond = second.Node.GetComponentInChildren<Text>()!,
        };
    }
}
