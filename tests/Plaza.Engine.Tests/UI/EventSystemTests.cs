/*
 * Checks pointer clicks and text entry by feeding raw mouse, touch and typed input to a headless
 * loop, stepping frames, and reading the click count, the focus or the field's text. The
 * constructor sets up one canvas under the scene root, and the helpers hang rectangles on it.
 * xUnit makes a new instance for each test, so the host, the canvas and the count start afresh.
 * Input is set first and a frame stepped after it, so each assertion sees what that frame made of
 * the input.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Input;
using Plaza.Engine.UI;

namespace Plaza.Engine.Tests.UI;

public sealed class EventSystemTests
{
    private readonly HeadlessHost host = new();
    private readonly Node canvas;
    private int clicks;

    public EventSystemTests()
    {
        canvas = new Node("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.SetParent(host.Loop.SceneRoot);
    }

    /// <summary>
    /// The tests' points take pos as the corner nearest the origin: a button at (100, 100) of 200
    /// by 80 spans 100 to 300 in x and 100 to 180 in y. Without a parent the rectangle goes
    /// straight on the canvas, where a later call makes a later sibling.
    /// </summary>
    private Node Rect(string name, Vector2 pos, Vector2 size, Node? parent = null)
    {
        var n = new Node(name);
        n.SetParent(parent ?? canvas);
        var rt = new RectTransform { AnchoredPosition = pos, SizeDelta = size };
        rt.Anchor(Vector2.Zero);
        n.AddComponent(rt);
        return n;
    }

    private Button MakeButton(Vector2 pos)
    {
        Node n = Rect("Button", pos, new Vector2(200f, 80f));
        n.AddComponent(new Image());
        Button b = n.AddComponent(new Button());
        b.AddListener(() => clicks++);
        // A label over the button does not steal its clicks.
        Node label = Rect("Label", Vector2.Zero, new Vector2(200f, 80f), n);
        // The label has the button's full size, so a press anywhere on the button lands on the
        // text too.
        label.AddComponent(new Text { Value = "Go" });
        return b;
    }

    /// <summary>
    /// One call is one frame, so two calls with down set are a held button, not two presses.
    /// </summary>
    private void Mouse(Vector2 at, bool down)
    {
        host.Loop.Input.MousePosition = at;
        host.Loop.Input.SetMouseButton(0, down);
        host.Step();
    }

    /// <summary>
    /// The touch is cleared after its frame, so a phase is seen for one frame only and the next
    /// call reports the next phase of the same id.
    /// </summary>
    private void Finger(int id, Vector2 at, TouchPhase phase)
    {
        host.Loop.Input.SetTouches([new Touch(id, at, Vector2.Zero, phase)]);
        host.Step();
        host.Loop.Input.ClearTouches();
    }

    [Fact]
    public void A_mouse_click_on_a_button_runs_its_handlers_once_on_release()
    {
        Button b = MakeButton(new Vector2(100f, 100f));
        host.Step();
        Mouse(new Vector2(150f, 120f), true);
        Assert.True(b.IsPressed);
        Assert.Equal(0, clicks);
        Mouse(new Vector2(150f, 120f), true);
        // The release is 10 units off the press in x and y but still inside the button, so it
        // counts as a click.
        Mouse(new Vector2(160f, 130f), false);
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Releasing_away_from_the_button_or_pressing_elsewhere_does_not_click()
    {
        MakeButton(new Vector2(100f, 100f));
        host.Step();
        // Both halves are tried before the one assertion: press inside and release outside, then
        // press outside and release inside. A click from either would make the count 1.
        Mouse(new Vector2(150f, 120f), true);
        Mouse(new Vector2(600f, 500f), false);
        Mouse(new Vector2(600f, 500f), true);
        Mouse(new Vector2(150f, 120f), false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Touches_click_by_finger_and_the_topmost_rectangle_catches_them()
    {
        MakeButton(new Vector2(100f, 100f));
        // The cover spans x from 250 to 450 and so overlaps the button from 250 to 300: x = 120
        // reaches the button alone, x = 280 lies in both.
        Node cover = Rect("Cover", new Vector2(250f, 100f), new Vector2(200f, 200f));
        cover.AddComponent(new Image());
        host.Step();
        Finger(3, new Vector2(120f, 120f), TouchPhase.Began);
        Finger(3, new Vector2(120f, 120f), TouchPhase.Ended);
        Assert.Equal(1, clicks);
        // Over the part that the later sibling covers, the cover takes the touch.
        Finger(4, new Vector2(280f, 120f), TouchPhase.Began);
        Finger(4, new Vector2(280f, 120f), TouchPhase.Ended);
        Assert.Equal(1, clicks);
        Assert.True(host.Loop.UI.IsOverUI(new Vector2(280f, 120f)));
        Assert.False(host.Loop.UI.IsOverUI(new Vector2(900f, 600f)));
        // A cancelled touch does not click.
        Finger(5, new Vector2(120f, 120f), TouchPhase.Began);
        Finger(5, new Vector2(120f, 120f), TouchPhase.Canceled);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hidden_or_disabled_button_is_not_clicked()
    {
        Button b = MakeButton(new Vector2(100f, 100f));
        b.Interactable = false;
        host.Step();
        Mouse(new Vector2(150f, 120f), true);
        Mouse(new Vector2(150f, 120f), false);
        // Interactable is turned back on before the node is hidden, so the second click is stopped
        // by the hidden node alone.
        b.Interactable = true;
        b.Node.SetActive(false);
        Mouse(new Vector2(150f, 120f), true);
        Mouse(new Vector2(150f, 120f), false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void An_input_field_takes_focus_by_click_and_edits_at_the_caret()
    {
        Node n = Rect("Field", new Vector2(100f, 300f), new Vector2(300f, 60f));
        InputField field = n.AddComponent(new InputField { CharacterLimit = 5 });
        var submitted = new List<string>();
        field.AddSubmitListener(submitted.Add);
        host.Step();

        // With no field focused the text is dropped, not kept: none of it shows up once the field
        // has focus.
        host.Loop.Input.TypeText("ignored");
        host.Step();
        Assert.Equal("", field.Text);

        Mouse(new Vector2(120f, 320f), true);
        Mouse(new Vector2(120f, 320f), false);
        Assert.True(field.Focused);
        Assert.Same(field, host.Loop.UI.FocusedField);

        host.Loop.Input.TypeText("abcdefg");
        host.Step();
        Assert.Equal("abcde", field.Text); // the limit
        host.Loop.Input.TypeText("\b\b");
        host.Step();
        Assert.Equal("abc", field.Text);
        Assert.Equal(3, field.Caret);

        // One press moves the caret from 3 to 2. Typing X there gives "abXc" with the caret at 3,
        // and the Delete character then removes the c.
        host.Loop.Input.SetKey(KeyCode.LeftArrow, true);
        host.Step();
        host.Loop.Input.SetKey(KeyCode.LeftArrow, false);
        host.Loop.Input.TypeText("X\x7f");
        host.Step();
        Assert.Equal("abX", field.Text); // typed before the caret, Delete removed the 'c' after it

        host.Loop.Input.TypeText("\r");
        host.Step();
        Assert.Equal(["abX"], submitted);
        Assert.False(field.Focused);

        // Focused again, then a click elsewhere ends the editing.
        Mouse(new Vector2(120f, 320f), true);
        Mouse(new Vector2(120f, 320f), false);
        // The press alone must end the focus, since no release is sent before the check.
        Mouse(new Vector2(900f, 50f), true);
        Assert.False(field.Focused);
    }

    [Fact]
    public void A_field_that_keeps_focus_on_submit_takes_the_next_line_too()
    {
        Node n = Rect("Field", new Vector2(100f, 300f), new Vector2(300f, 60f));
        InputField field = n.AddComponent(new InputField { KeepFocusOnSubmit = true });
        var submitted = new List<string>();
        // Emptying the text in the handler lets the next line start from nothing, even when it
        // arrives in the same frame.
        field.AddSubmitListener(t =>
        {
            submitted.Add(t);
            field.Text = "";
        });
        host.Step();
        field.Focus();

        // Both lines come in one frame, so the characters must be handled in order, with a submit
        // at each return.
        host.Loop.Input.TypeText("one\rtwo\r");
        host.Step();
        host.Loop.Input.TypeText("three");
        host.Step();

        Assert.Equal(["one", "two"], submitted);
        Assert.True(field.Focused);
        Assert.Same(field, host.Loop.UI.FocusedField);
        Assert.Equal("three", field.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_and_release_between_two_frames_still_clicks_once(bool finger)
    {
        MakeButton(new Vector2(100f, 100f));
        host.Step();
        var at = new Vector2(150f, 120f);
        // The type is written in full because the bare name Input finds the namespace
        // Plaza.Engine.Input here.
        Plaza.Engine.Input.Input input = host.Loop.Input;
        input.MousePosition = at;
        if (finger)
        {
            // A host that hands over each touch report as it comes: the down, then the up, before one frame.
            input.SetTouches([new Touch(4, at, Vector2.Zero, TouchPhase.Began)]);
            input.SetTouches([new Touch(4, at, Vector2.Zero, TouchPhase.Ended)]);
        }
        else
        {
            // By the time the frame runs the button is up again, as it was before, so comparing
            // the state at two frames would miss the click.
            input.SetMouseButton(0, true);
            input.SetMouseButton(0, false);
        }
        host.Step();
        if (finger) input.ClearTouches();
        // The further frames would show a click that is repeated later.
        host.Step();
        host.Step();
        Assert.Equal(1, clicks);
    }
}
