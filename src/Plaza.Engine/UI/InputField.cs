using Plaza.Engine.Core;

namespace Plaza.Engine.UI;

/// <summary>A one-line text entry: focus, caret, typing, backspace, Enter to submit, a length limit.</summary>
public sealed class InputField : Component
{
    private readonly List<Action<string>> submitHandlers = [];
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
            Caret = Math.Min(Caret, text.Length);
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Focused { get; set; }

    /// <summary>Caret position, 0 to the text's length.</summary>
    public int Caret { get; set; }

    public string Placeholder { get; set; } = "";

    public void AddSubmitListener(Action<string> handler) => submitHandlers.Add(handler);

    /// <summary>Runs the submit handlers with the current text, as Enter does.</summary>
    public void Submit()
    {
        for (int i = 0; i < submitHandlers.Count; i++) submitHandlers[i](text);
    }
}
