using Plaza.Engine.Core;

namespace Plaza.Engine.Animation;

/// <summary>A body's animation controller: named integer and float parameters that an animation component plays.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public void SetInteger(string name, int value) => ints[name] = value;

    public int GetInteger(string name) => ints.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
}
