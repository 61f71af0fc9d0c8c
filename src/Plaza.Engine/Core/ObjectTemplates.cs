using System.Diagnostics.CodeAnalysis;

namespace Plaza.Engine.Core;

/// <summary>The game's object templates, loaded by name.</summary>
public sealed class ObjectTemplates
{
    private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);

    public ObjectTemplate Register(string name, Func<Node> build)
    {
        var t = new ObjectTemplate(name, build);
        templates[name] = t;
        return t;
    }

    /// <summary>The template registered under the name, or null.</summary>
    public ObjectTemplate? Load(string name) => templates.GetValueOrDefault(name);

    public bool TryLoad(string name, [NotNullWhen(true)] out ObjectTemplate? template) => templates.TryGetValue(name, out template);

    public IEnumerable<string> Names => templates.Keys;
}
