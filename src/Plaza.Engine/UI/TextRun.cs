using Plaza.Engine.Mathematics;

namespace Plaza.Engine.UI;

/// <summary>A piece of text drawn in one colour; a null colour means the text's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);
