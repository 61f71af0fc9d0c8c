/*
 * Builds the node tree of the player list once and wires its widgets to a PlayerList component,
 * which does the work afterwards. Build adds the components first, because the buttons take their
 * handlers from the list, then makes the panel, the rows and the report form and stores them in
 * the list's properties. Positions are offsets from the named anchor, with y negative going down
 * from the top. Panel and form start inactive, and the handlers show them.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Ui;
using Plaza.Protocol.Web;

namespace Plaza.Game.Safety;

/// <summary>
/// The world's player list: a players button in the top bar, and the panel it opens in the middle of the screen,
/// 690 reference pixels wide so that it fits the 1280×720 canvas of a 16:9 window and the 720×1280 one of a phone.
/// </summary>
public static class PlayerListScene
{
    public const float Width = 690f;
    public const float RowHeight = 64f;

    /// <summary>
    /// Comes to 84 + 64 × 6 + 56 = 524 high: title above, six rows, notice below. The report form
    /// takes the same size.
    /// </summary>
    private static readonly Vector2 PanelSize = new(Width, 84f + RowHeight * PlayerList.Rows + 56f);

    /// <param name="personalSpace">The radius of the personal space, 0 for none.</param>
    public static PlayerList Build(Node ui, float personalSpace)
    {
        // The components sit on a node beside the panel, not inside it, so closing the panel
        // leaves their node active. SafetyCtrl depends on this: it hides avatars and listens for
        // Tab while the list is closed.
        var node = new Node("PlayerList");
        node.SetParent(ui, keepWorldPose: false);
        PlayerList list = node.AddComponent(new PlayerList());
        node.AddComponent(new SafetyCtrl { list = list, radius = personalSpace });

        PlayersButton(ui, list);

        Node panel = Widgets.Panel(ui, "PanelPlayers", Widgets.Centre, Vector2.Zero, PanelSize, Widgets.SolidPanelColor);
        // PlayerList reads whether it is open from this node's active state, and BtnPlayers does
        // nothing while it is null.
        list.panel = panel;
        list.txtTitle = Widgets.Text(panel, "Title", Widgets.TopLeft, new Vector2(20f, -12f), new Vector2(400f, 48f), "Players", 28f);
        list.txtTitle.Alignment = TextAnchor.MiddleLeft;
        list.txtTitle.Bold = true;
        // The close button shares the toggle handler with the top bar button; it can only be
        // pressed while the panel is open, so it closes.
        Widgets.Button(panel, "BtnClosePlayers", Widgets.TopRight, new Vector2(-10f, -10f), new Vector2(48f, 48f), "x", Widgets.Warn, list.BtnPlayers, 24f);
        // The array order is the display order: Refresh puts entry i into row i, and entries past
        // the last row are only counted in the notice.
        list.rows = [.. Enumerable.Range(0, PlayerList.Rows).Select(i => Row(panel, list, i))];
        list.txtNotice = Widgets.Text(panel, "Notice", Widgets.BottomCentre, new Vector2(0f, 12f), new Vector2(Width - 40f, 40f), "", 22f);
        Friends.FriendsScene.Build(ui, node, panel, list, PanelSize);
        Report(panel, list);
        panel.SetActive(false);
        return list;
    }

    /// <summary>
    /// A 64-pixel button with two figures, right of the coin balance: from 352 to 416, clear of the face button
    /// (424 on a 720-wide phone canvas).
    /// </summary>
    private static void PlayersButton(Node ui, PlayerList list)
    {
        Button button = Widgets.Button(ui, "BtnPlayers", Widgets.TopLeft, new Vector2(352f, -16f), new Vector2(64f, 64f), "",
            Widgets.PanelColor, list.BtnPlayers, 20f);
        // The left figure is drawn at 0.8 of the size of the right one. Neither takes raycasts, so
        // a press on a figure still reaches the button beneath.
        foreach ((float x, float scale) in new[] { (-9f, 0.8f), (7f, 1f) })
        {
            Widgets.Image(button.Node, "Head", Widgets.Centre, new Vector2(x, 9f * scale), new Vector2(16f, 16f) * scale, Widgets.Light, 8f * scale)
                .RaycastTarget = false;
            Widgets.Image(button.Node, "Body", Widgets.Centre, new Vector2(x, -12f * scale), new Vector2(26f, 20f) * scale, Widgets.Light, 9f * scale)
                .RaycastTarget = false;
        }
    }

    private static PlayerListRow Row(Node panel, PlayerList list, int index)
    {
        // Row 5 starts 72 + 64 × 5 = 392 below the panel's top and ends at 448, clear of the
        // notice, which begins at 472. The 8 taken off the height is the gap between rows.
        Node row = Widgets.Rect(panel, "Row" + index, Widgets.TopLeft, new Vector2(10f, -72f - RowHeight * index), new Vector2(Width - 20f, RowHeight - 8f));
        row.AddComponent(new Image { Color = new Engine.Mathematics.Color(1f, 1f, 1f, 0.06f), CornerRadius = 12f, RaycastTarget = false });
        // The handlers below need the row's id, but the row object can only be made once its
        // buttons exist. They capture this variable and read it when pressed, so they act on
        // whichever player the row shows at that moment, not the one it showed first.
        PlayerListRow? made = null;
        int Id() => made?.Id ?? 0;

        // The distance stands under the name, leaving room for the friend button.
        Text name = Widgets.Text(row, "Name", Widgets.MiddleLeft, new Vector2(10f, 9f), new Vector2(150f, 30f), "", 22f);
        name.Alignment = TextAnchor.MiddleLeft;
        name.Bold = true;
        Text distance = Widgets.Text(row, "Distance", Widgets.MiddleLeft, new Vector2(10f, -15f), new Vector2(150f, 22f), "", 15f);
        distance.Alignment = TextAnchor.MiddleLeft;
        distance.Wrap = false;
        Button friend = Widgets.Button(row, "BtnFriend", Widgets.MiddleLeft, new Vector2(162f, 0f), new Vector2(108f, 46f), "Add friend",
            PlayerListRow.Off, () => list.BtnFriend(Id()), 16f);
        Button mute = Widgets.Button(row, "BtnMute", Widgets.MiddleLeft, new Vector2(274f, 0f), new Vector2(80f, 46f), "Mute",
            PlayerListRow.Off, () => list.BtnMute(Id()), 18f);
        // Nine steps cover gains 0 to 2. They run from x 358 to 358 + 13 × 8 + 11 = 473, just
        // short of the block button, whose left edge is at 478 in a row 670 wide.
        var steps = new Image[PlayerList.GainSteps];
        for (int s = 0; s < steps.Length; s++)
        {
            // Declared inside the loop so that the step's handler captures its own gain; capturing
            // s would give all handlers its final value.
            float gain = s * PlayerList.GainStep;
            // The slider's steps grow with the gain, as a volume wedge.
            float height = 14f + 3.5f * s;
            Button step = Widgets.Button(row, "Gain" + s, Widgets.MiddleLeft, new Vector2(358f + 13f * s, 0f), new Vector2(11f, height), "",
                PlayerListRow.Off, () => list.BtnGain(Id(), gain), 10f);
            step.GetComponent<Image>()!.CornerRadius = 4f;
            steps[s] = step.GetComponent<Image>()!;
        }
        Button block = Widgets.Button(row, "BtnBlock", Widgets.MiddleRight, new Vector2(-102f, 0f), new Vector2(90f, 46f), "Block",
            PlayerListRow.Off, () => list.BtnBlock(Id()), 18f);
        Button report = Widgets.Button(row, "BtnReport", Widgets.MiddleRight, new Vector2(-6f, 0f), new Vector2(90f, 46f), "Report",
            PlayerListRow.Alert, () => list.BtnReport(Id()), 18f);
        // The label texts are taken from inside the buttons, since Show rewrites them as the state
        // changes.
        made = new PlayerListRow
        {
            node = row,
            txtName = name,
            txtDistance = distance,
            btnFriend = friend,
            txtFriend = friend.Node.GetComponentInChildren<Text>()!,
            btnMute = mute,
            txtMute = mute.Node.GetComponentInChildren<Text>()!,
            gainSteps = steps,
            btnBlock = block,
            txtBlock = block.Node.GetComponentInChildren<Text>()!,
            btnReport = report,
        };
        // Stays hidden until Show receives an entry.
        row.SetActive(false);
        return made;
    }

    /// <summary>The report form over the list: six categories, an optional text, "also block" and send.</summary>
    private static void Report(Node panel, PlayerList list)
    {
        // Being a child of the list panel, the form disappears with it. It has the panel's size
        // and centre, so it covers the rows while open.
        Node form = Widgets.Panel(panel, "PanelReport", Widgets.Centre, Vector2.Zero, PanelSize, Widgets.SolidPanelColor);
        list.reportPanel = form;
        list.txtReportTitle = Widgets.Text(form, "Title", Widgets.TopLeft, new Vector2(20f, -12f), new Vector2(560f, 48f), "Report", 28f);
        list.txtReportTitle.Alignment = TextAnchor.MiddleLeft;
        list.txtReportTitle.Bold = true;
        Widgets.Text(form, "Why", Widgets.TopLeft, new Vector2(20f, -64f), new Vector2(560f, 36f), "What happened?", 22f).Alignment = TextAnchor.MiddleLeft;
        // The buttons follow the order of ReportCategory.All, and ShowReportChoices relies on
        // that, matching button i with category i to colour the chosen one.
        var categories = new Button[ReportCategory.All.Count];
        for (int i = 0; i < categories.Length; i++)
        {
            string category = ReportCategory.All[i];
            var at = new Vector2(20f + 220f * (i % 3), -108f - 64f * (i / 3));
            categories[i] = Widgets.Button(form, "Category" + i, Widgets.TopLeft, at, new Vector2(210f, 56f), ReportCategory.Title(category),
                PlayerListRow.Off, () => list.BtnReportCategory(category), 22f);
        }
        list.btnCategories = categories;
        // The 500 here equals the length at which PlayerList.Report cuts the text, so the two
        // should change together.
        list.inputReport = Widgets.Field(form, "ReportText", Widgets.TopLeft, new Vector2(20f, -248f), new Vector2(Width - 40f, 64f),
            "Tell us more (optional)", 500);
        list.inputReport.FontSize = 24f;
        // The starting label agrees with the list's default of blocking too; BtnReport resets both
        // at each opening.
        Button also = Widgets.Button(form, "BtnAlsoBlock", Widgets.TopLeft, new Vector2(20f, -332f), new Vector2(300f, 56f), "Also block: yes",
            PlayerListRow.Off, list.BtnAlsoBlock, 22f);
        list.txtAlsoBlock = also.Node.GetComponentInChildren<Text>();
        Widgets.Button(form, "BtnSendReport", Widgets.BottomRight, new Vector2(-20f, 20f), new Vector2(180f, 64f), "Send", Widgets.Warn, list.BtnSendReport, 26f);
        Widgets.Button(form, "BtnCancelReport", Widgets.BottomRight, new Vector2(-216f, 20f), new Vector2(180f, 64f), "Cancel",
            Widgets.PanelColor, list.BtnCancelReport, 26f);
        form.SetActive(false);
    }
}
