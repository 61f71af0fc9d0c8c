using Plaza.Engine.Core;
using Plaza.Engine.Input;

namespace Plaza.Engine.UI;

/// <summary>
/// A one-line text entry: a click focuses it (and a click elsewhere ends it), the caret moves with the arrows,
/// Home and End, typed text goes in at the caret up to the length limit, Backspace and Delete remove, Enter
/// submits and ends the editing (unless <see cref="KeepFocusOnSubmit"/>).
/// </summary>
public sealed class InputField : Component
{
    private readonly List<Action<string>> submitHandlers = [];
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
            Caret = Math.Min(Caret, text.Length);
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Focused { get; private set; }

    /// <summary>Caret position, 0 to the text's length.</summary>
    public int Caret { get; set; }

    public string Placeholder { get; set; } = "";

    /// <summary>Size of the text in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public Mathematics.Color TextColor { get; set; } = new(0.12f, 0.12f, 0.15f);

    public Mathematics.Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    /// <summary>Space between the field's edge and its text, in canvas units.</summary>
    public float Padding { get; set; } = 14f;

    public bool Interactable { get; set; } = true;

    /// <summary>Enter submits and the field keeps the keyboard: for a chat, where one line follows another.</summary>
    public bool KeepFocusOnSubmit { get; set; }

    /// <summary>Game time when the caret last moved, so it shows steadily while typing.</summary>
    public float CaretMovedAt { get; private set; }

    public void AddSubmitListener(Action<string> handler) => submitHandlers.Add(handler);

    /// <summary>Runs the submit handlers with the current text, as Enter does.</summary>
    public void Submit()
    {
        for (int i = 0; i < submitHandlers.Count; i++)
        {
            try { submitHandlers[i](text); }
            catch (Exception e) { Logging.Log.Exception("InputField " + Node.Name, e); }
        }
    }

    /// <summary>Gives the field the keyboard, the caret at the end; other fields lose it.</summary>
    public void Focus()
    {
        if (!Interactable) return;
        if (Node.Loop is { } loop) loop.UI.SetFocus(this);
        else Focused = true;
    }

    public void Blur()
    {
        if (Node.Loop is { } loop && loop.UI.FocusedField == this) loop.UI.SetFocus(null);
        else Focused = false;
    }

    internal void SetFocused(bool focused)
    {
        if (focused && !Focused) Caret = text.Length;
        Focused = focused;
        if (Node.Loop is not null) CaretMovedAt = Time.TimeSeconds;
    }

    public override void Update()
    {
        if (!Focused) return;
        int caretBefore = Caret;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Caret = Math.Max(0, Caret - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) Caret = Math.Min(text.Length, Caret + 1);
        if (Input.GetKeyDown(KeyCode.Home)) Caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) Caret = text.Length;
        string typed = Input.InputString;
        for (int i = 0; i < typed.Length && Focused; i++) Type(typed[i]);
        if (Caret != caretBefore || typed.Length > 0) CaretMovedAt = Time.TimeSeconds;
    }

    private void Type(char c)
    {
        switch (c)
        {
            case '\b':
                if (Caret == 0) return;
                text = text.Remove(Caret - 1, 1);
                Caret--;
                return;
            case '\x7f':
                if (Caret < text.Length) text = text.Remove(Caret, 1);
                return;
            case '\r' or '\n':
                if (!KeepFocusOnSubmit) Blur();
                Submit();
                return;
        }
        if (char.IsControl(c)) return;
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        text = text.Insert(Caret, c.ToString());
        Caret++;
    }

    public override void OnDestroy() => Blur();
}
