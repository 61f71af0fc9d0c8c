using System.Numerics;
using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Game.Frontend;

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

    /// <summary>The "Sounds" node under the root: an audio source and the interface's sound effects on it.</summary>
    public static void Sounds(Node root)
    {
        Node sounds = Child(root, "Sounds");
        AudioSource source = sounds.AddComponent(new AudioSource());
        sounds.AddComponent(new SoundCtrl { FX = ShowcaseSounds.Make(), _FX = source });
    }
}
