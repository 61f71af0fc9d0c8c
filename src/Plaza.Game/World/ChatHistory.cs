using System.Globalization;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Protocol.Web;

namespace Plaza.Game.World;

/// <summary>
/// The chat lines seen in this visit to the world, five at a time in the chat's slots, newest last: the wheel over
/// them or a drag on them scrolls back. Each shown line takes the rows it needs at the column's width, so a long
/// line on a narrow phone pushes the next one down instead of running into it; the oldest shown line gives way when
/// the five do not fit. Under the chat field a counter shows how much of the line's limit is used, near the end.
/// A line that turns up between lines already seen was kept from this player until now (written while its author
/// was blocked, shown by the server once the block is lifted): it stays unseen.
/// </summary>
public sealed class ChatHistory : Component
{
    /// <summary>Lines kept in one visit; older ones are let go.</summary>
    public const int Kept = 200;

    /// <summary>Rows the five slots share, two a line on average.</summary>
    public const int Rows = 10;
    /// <summary>Rows one line may take: the longest line on a phone's narrow column.</summary>
    public const int MaxRowsPerLine = 5;

    /// <summary>The counter shows from this many characters before the limit.</summary>
    public const int CountFrom = 20;

    /// <summary>Average width of a character in font sizes, a little over DejaVu Sans's, so a row is never overfilled.</summary>
    public const float CharWidth = 0.6f;

    public static readonly Color CountColor = new(1f, 1f, 1f, 0.9f), FullColor = new(1f, 0.45f, 0.35f);

    /// <summary>The slots, oldest shown at the top; set in the scene design.</summary>
    public Text[] slots = [];

    /// <summary>The area over the slots that takes the wheel and drags.</summary>
    public RectTransform? area;

    public InputField? field;
    public Text? txtCount;

    /// <summary>Canvas units of one row of text, and where the first slot's top is.</summary>
    public float rowHeight = 26f, top = -88f;

    private readonly List<string> lines = [];
    private string[] previous = [];
    private int scroll;
    private int? dragPointer;
    private float dragFrom;
    private int shownLength = -1;

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Lines back from the newest that the view has scrolled; 0 shows the newest.</summary>
    public int Scroll => scroll;

    /// <summary>Takes a chat reply (the last lines of the server, oldest first): the lines not seen yet join the history.</summary>
    public void Show(string reply)
    {
        string[] pieces = ChatReply.Lines(reply);
        int count = pieces.Length;
        var shown = new string[count];
        for (int i = 0; i < count; i++) shown[i] = Ctrl.Format(pieces[i]);
        int overlap = Math.Min(count, previous.Length);
        while (overlap > 0 && !Continues(shown, overlap)) overlap--;
        int from = overlap;
        if (overlap == 0 && previous.Length > 0)
        {
            // No line of the last reply leads this one: lines came in between. New are only those after the newest
            // line already known.
            for (int i = count - 1; i >= 0; i--)
            {
                if (Array.IndexOf(previous, shown[i]) < 0) continue;
                from = i + 1;
                break;
            }
        }
        previous = shown;
        int added = count - from;
        for (int i = from; i < count; i++) lines.Add(shown[i]);
        if (lines.Count > Kept) lines.RemoveRange(0, lines.Count - Kept);
        // A player reading back keeps the same lines in view while new ones arrive.
        if (scroll > 0) scroll += added;
        ScrollBy(0);
    }

    /// <summary>Drops the lines that match (a blocked player's) from the history and shows the rest.</summary>
    public void Forget(Predicate<string> line)
    {
        if (lines.RemoveAll(line) == 0) return;
        foreach (Text slot in slots) slot.Value = "";
        ScrollBy(0);
    }

        /// <summary>Moves the view <paramref name="older"/> lines back (negative: toward the newest), within the history.</summary>
    public void ScrollBy(int older)
    {
        scroll = Math.Clamp(scroll + older, 0, Math.Max(0, lines.Count - slots.Length));
        int first = Math.Max(0, lines.Count - scroll - slots.Length);
        for (int j = 0; j < slots.Length && first + j < lines.Count - scroll; j++) slots[j].Value = lines[first + j];
    }

    public override void Update()
    {
        Pointer();
        Counter();
    }

    public override void LateUpdate() => Layout();

    private bool Continues(string[] shown, int overlap)
    {
        for (int i = 0; i < overlap; i++)
            if (previous[previous.Length - overlap + i] != shown[i]) return false;
        return true;
    }

    private void Pointer()
    {
        if (area is null || !area.Node.ActiveInHierarchy) return;
        Plaza.Engine.UI.Rect r = area.ScreenRect;
        float row = rowHeight * area.ScreenScale.Y;
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f && r.Contains(Input.MousePosition)) ScrollBy(wheel > 0f ? 1 : -1);

        for (int i = 0; i < Input.TouchCount; i++)
        {
            Touch t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && dragPointer is null && r.Contains(t.Position)) Grab(t.FingerId, t.Position.Y);
            else if (t.FingerId == dragPointer) Drag(t.Position.Y, row, t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        }
        if (Input.TouchCount > 0) return;
        if (Input.GetMouseButtonDown(0) && r.Contains(Input.MousePosition)) Grab(-1, Input.MousePosition.Y);
        else if (dragPointer == -1) Drag(Input.MousePosition.Y, row, !Input.GetMouseButton(0));
    }

    private void Grab(int pointer, float y)
    {
        dragPointer = pointer;
        dragFrom = y;
    }

    /// <summary>A drag down by two rows shows one line older, as if the lines were pulled down.</summary>
    private void Drag(float y, float row, bool released)
    {
        float step = 2f * row;
        int lines = (int)((dragFrom - y) / step);
        if (lines != 0)
        {
            ScrollBy(lines);
            dragFrom -= lines * step;
        }
        if (released) dragPointer = null;
    }

    private void Counter()
    {
        if (txtCount is null || field is null) return;
        int length = field.Text.Length, limit = field.CharacterLimit;
        bool shown = limit > 0 && length >= limit - CountFrom && field.Node.ActiveInHierarchy;
        if (txtCount.Node.ActiveSelf != shown) txtCount.Node.SetActive(shown);
        if (!shown || length == shownLength) return;
        shownLength = length;
        txtCount.Value = length.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture);
        txtCount.Color = length >= limit ? FullColor : CountColor;
    }

    /// <summary>Stacks the slots, each as many rows high as its text needs at the column's width.</summary>
    private void Layout()
    {
        if (slots.Length == 0 || slots[0].Node.GetComponent<RectTransform>() is not { } first) return;
        float width = first.ScreenRect.Width / MathF.Max(first.ScreenScale.X, 1e-4f);
        int perRow = Math.Max(8, (int)(width / (slots[0].FontSize * CharWidth)));
        Span<int> rows = stackalloc int[slots.Length];
        int total = 0;
        for (int j = 0; j < slots.Length; j++)
        {
            int visible = VisibleLength(slots[j].Value);
            rows[j] = visible == 0 ? 0 : Math.Clamp((visible + perRow - 1) / perRow, 1, MaxRowsPerLine);
            total += rows[j];
        }
        int skip = 0;
        while (total > Rows && skip < slots.Length - 1) total -= rows[skip++];
        float y = top;
        for (int j = 0; j < slots.Length; j++)
        {
            bool shown = j >= skip;
            Node node = slots[j].Node;
            if (node.ActiveSelf != shown) node.SetActive(shown);
            if (!shown || node.GetComponent<RectTransform>() is not { } rt) continue;
            float height = Math.Max(rows[j], 1) * rowHeight;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
            y -= height;
        }
    }

    /// <summary>The characters of a line as drawn: the colour markup takes no room.</summary>
    public static int VisibleLength(string text)
    {
        int n = 0;
        bool inTag = false;
        foreach (char c in text)
        {
            if (c == '<') inTag = true;
            else if (c == '>' && inTag) inTag = false;
            else if (!inTag) n++;
        }
        return n;
    }
}
