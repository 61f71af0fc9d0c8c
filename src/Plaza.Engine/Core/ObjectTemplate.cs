namespace Plaza.Engine.Core;

/// <summary>A named object template: builds a fresh detached node tree on every instantiation.</summary>
public sealed class ObjectTemplate(string name, Func<Node> build)
{
    public string Name { get; } = name;

    public Node Build()
    {
        Node node = build();
        if (node.Loop is not null) throw new InvalidOperationException($"Template '{Name}' must build a detached node.");
        return node;
    }
}
