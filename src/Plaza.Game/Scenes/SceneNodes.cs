using System.Numerics;
using Plaza.Engine.Core;

namespace Plaza.Game.Scenes;

/// <summary>The plain node every scene builder starts its objects from.</summary>
public static class SceneNodes
{
    /// <summary>A new node under <paramref name="parent"/>, at <paramref name="position"/> in its space.</summary>
    public static Node Child(Node parent, string name, Vector3 position = default)
    {
        var n = new Node(name);
        n.SetParent(parent, keepWorldPose: false);
        n.LocalPosition = position;
        return n;
    }
}
