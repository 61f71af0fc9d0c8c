namespace Plaza.EndToEnd.Tests.Desktop;

/// <summary>The window tests that type or click: one at a time, so no window takes another's keys or focus.</summary>
[CollectionDefinition(Name)]
public sealed class KeyboardCollection
{
    public const string Name = "Keyboard";
}
