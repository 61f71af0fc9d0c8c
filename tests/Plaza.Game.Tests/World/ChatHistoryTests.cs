/*
 * Feeds replies written as name:line* to ChatHistory.Show and checks what is kept in Lines against
 * what the five texts of Ctrl.txtChat display. Replies are overlapping windows on the same talk,
 * so Show has to find where the known lines end and append only what follows. Scroll counts how
 * many lines the view stands back from the newest. The remaining tests step the host to check
 * input over the chat, the layout on two screen sizes and the character counter.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>The chat history of a visit, its scrolling, its layout on a narrow screen and the line counter.</summary>
[Collection("GlobalState")]
public sealed class ChatHistoryTests
{
    /// <summary>
    /// Reads the values of the texts whether or not their nodes are active.
    /// </summary>
    private static string[] Shown(WorldRig w) => [.. w.Ctrl.txtChat.Select(t => t.Value)];

    /// <summary>
    /// The form in which a line is stored and shown: A and 1 become a yellow A, a colon with spaces
    /// around it, and 1.
    /// </summary>
    private static string L(string name, string line) => "<color=yellow>" + name + "</color> : " + line;

    /// <summary>
    /// Moves the pointer to the middle of the chat before scrolling, since its position decides
    /// whether the wheel reaches the chat or the camera. Positive notches go back to older lines.
    /// </summary>
    private static void Wheel(WorldRig w, float notches)
    {
        Plaza.Engine.Input.Input input = w.Host.Loop.Input;
        input.MousePosition = w.Find("ChatHistory").GetComponent<RectTransform>()!.ScreenRect.Center;
        input.ScrollDelta = notches;
        w.Host.Step();
    }

    [Fact]
    public void Lines_seen_in_the_visit_stay_in_the_history_and_the_wheel_over_them_scrolls_back_and_forth()
    {
        using var w = new WorldRig(driven: false);
        ChatHistory history = w.Ctrl.history!;
        history.Show("A:1*B:2*C:3*D:4*E:5*");
        history.Show("B:2*C:3*D:4*E:5*F:6*");
        // B to E are in both replies, so the second adds only F: five lines and one.
        Assert.Equal(6, history.Lines.Count);
        Assert.Equal([L("B", "2"), L("C", "3"), L("D", "4"), L("E", "5"), L("F", "6")], Shown(w));
        float distance = w.Ctrl.offsetCam.Length();

        Wheel(w, 1f);
        Assert.Equal([L("A", "1"), L("B", "2"), L("C", "3"), L("D", "4"), L("E", "5")], Shown(w));
        // The wheel over the chat scrolls it; it does not zoom the camera.
        Assert.Equal(distance, w.Ctrl.offsetCam.Length(), 4);
        Wheel(w, 1f);
        // Six lines in five texts leave one step back, so the second notch changes nothing.
        Assert.Equal(1, history.Scroll);

        // New lines while reading back leave the same lines in view.
        history.Show("C:3*D:4*E:5*F:6*G:7*");
        // G makes seven lines. For A to stay on top the view must now stand two back instead of
        // one, which is why two notches down are needed to reach G.
        Assert.Equal(L("A", "1"), Shown(w)[0]);
        Wheel(w, -1f);
        Wheel(w, -1f);
        Assert.Equal([L("C", "3"), L("D", "4"), L("E", "5"), L("F", "6"), L("G", "7")], Shown(w));
        Wheel(w, -1f);
        Assert.Equal(0, history.Scroll);
    }

    /// <summary>
    /// The last known line in a reply decides what is new. In the first case N:x and N:y stand
    /// before C:3 and are skipped, while N:z after it joins. In the second a repeated A:hi counts
    /// as another line, because the reply holds one more than the history. In the last nothing
    /// overlaps, so the whole reply joins.
    /// </summary>
    [Theory]
    // replies in turn, the history they leave
    [InlineData(new[] { "A:1*B:2*C:3*", "A:1*N:x*B:2*N:y*C:3*", "N:x*B:2*N:y*C:3*N:z*" }, new[] { "A:1", "B:2", "C:3", "N:z" })]
    [InlineData(new[] { "A:hi*", "A:hi*A:hi*", "A:hi*A:hi*B:yo*" }, new[] { "A:hi", "A:hi", "B:yo" })]
    [InlineData(new[] { "A:1*N:2*B:3*", "Z:0*A:1*B:3*", "A:1*B:3*C:4*" }, new[] { "A:1", "N:2", "B:3", "C:4" })]
    [InlineData(new[] { "A:1*B:2*", "C:3*D:4*E:5*F:6*G:7*" }, new[] { "A:1", "B:2", "C:3", "D:4", "E:5", "F:6", "G:7" })]
    public void Lines_that_turn_up_between_lines_already_seen_stay_unseen_and_only_newer_ones_join(string[] replies, string[] history)
    {
        using var w = new WorldRig(driven: false);
        foreach (string reply in replies) w.Ctrl.history!.Show(reply);
        Assert.Equal(history.Select(h => L(h.Split(':')[0], h.Split(':')[1])), w.Ctrl.history!.Lines);
    }

    [Fact]
    public void A_drag_down_on_the_lines_shows_older_ones()
    {
        using var w = new WorldRig(driven: false);
        ChatHistory history = w.Ctrl.history!;
        history.Show("A:1*B:2*C:3*D:4*E:5*");
        history.Show("C:3*D:4*E:5*F:6*G:7*");
        Plaza.Engine.Input.Input input = w.Host.Loop.Input;
        Rect area = w.Find("ChatHistory").GetComponent<RectTransform>()!.ScreenRect;
        input.MousePosition = area.Center;
        input.SetMouseButton(0, true);
        // The press needs a frame of its own inside the area, so that the move in the next frame
        // counts as a drag from there.
        w.Host.Step();
        // Screen Y grows upwards, so subtracting drags down. The way is two steps of 52 layout
        // units, scaled to the screen, and one pixel more to get past the second.
        input.MousePosition = area.Center - new Vector2(0f, 2f * 52f * w.Find("ChatHistory").GetComponent<RectTransform>()!.ScreenScale.Y + 1f);
        w.Host.Step();
        input.SetMouseButton(0, false);
        w.Host.Step();
        // Seven lines in five texts also make 2 the farthest scroll, with A on top.
        Assert.Equal(2, history.Scroll);
        Assert.Equal(L("A", "1"), Shown(w)[0]);
    }

    [Theory]
    [InlineData(405, 720)]
    [InlineData(1280, 720)]
    public void Long_lines_take_the_rows_they_need_without_running_into_the_next_or_the_field(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        // Sixteen words of four letters and fifteen spaces make 79 characters, one below the limit
        // the counter shows.
        string longLine = string.Join(' ', Enumerable.Repeat("word", 16));
        w.Ctrl.history!.Show($"Ann:{longLine}*Bob:yo*Cyd:{longLine}*Dee:{longLine}*Eve:hi*");
        w.Find("ChatInput").SetActive(true);
        w.Host.Step();
        w.Host.Step();
        // Texts that are hidden take no part in the overlap checks; at least three must remain
        // visible.
        var shown = w.Ctrl.txtChat.Where(t => t.Node.ActiveInHierarchy).Select(t => t.GetComponent<RectTransform>()!.ScreenRect).ToList();
        Assert.True(shown.Count >= 3, "only " + shown.Count + " lines shown");
        float fontPx = 22f * w.Ctrl.txtChat[0].GetComponent<RectTransform>()!.ScreenScale.Y;
        for (int i = 0; i < shown.Count; i++)
        {
            // The top of each line may not pass the bottom of the one above, give or take half a
            // pixel.
            if (i > 0) Assert.True(shown[i].YMax <= shown[i - 1].Y + 0.5f, $"line {i} {shown[i]} runs into {shown[i - 1]}");
            Assert.True(shown[i].Height >= fontPx, $"line {i} is lower than its text");
        }
        Rect field = w.Find("ChatInput").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(shown[^1].Y >= field.YMax - 0.5f, "the lines run into the chat field");
        // A long line on the phone gets more rows than on the wide window.
        Rect ann = w.Ctrl.txtChat[0].GetComponent<RectTransform>()!.ScreenRect;
        // On the upright screen the first line must be taller than two rows of text, unless it was
        // hidden altogether.
        if (width < height) Assert.True(ann.Height >= 2.5f * fontPx || !w.Ctrl.txtChat[0].Node.ActiveSelf, "the long line has " + ann.Height);
    }

    [Fact]
    public void The_counter_shows_near_the_limit_and_turns_red_at_it()
    {
        using var w = new WorldRig(driven: false);
        w.Ctrl.BtnChat();
        Node count = w.Find("ChatCount");
        Plaza.Engine.Input.Input input = w.Host.Loop.Input;
        input.TypeText(new string('a', 59));
        w.Host.Step();
        w.Host.Step();
        Assert.False(count.ActiveSelf);
        input.TypeText("b");
        w.Host.Step();
        w.Host.Step();
        Assert.True(count.ActiveSelf);
        Assert.Equal("60/80", count.GetComponent<Text>()!.Value);
        input.TypeText(new string('c', 30));
        w.Host.Step();
        w.Host.Step();
        // 59, 1 and 30 characters were typed, 90 in all, and the field keeps 80.
        Assert.Equal("80/80", count.GetComponent<Text>()!.Value);
        Assert.Equal(ChatHistory.FullColor, count.GetComponent<Text>()!.Color);
    }
}
