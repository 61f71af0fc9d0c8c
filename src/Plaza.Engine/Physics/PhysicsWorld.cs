using Plaza.Engine.Core;

namespace Plaza.Engine.Physics;

/// <summary>The loop's physics world: stepped by the loop at the fixed step.</summary>
public sealed class PhysicsWorld
{
    private readonly GameLoop loop;

    internal PhysicsWorld(GameLoop loop) => this.loop = loop;

    internal GameLoop Loop => loop;

    internal void Step(float seconds)
    {
        _ = seconds;
    }

    internal void OnComponentAdded(Component component)
    {
        _ = component;
    }

    internal void OnComponentRemoved(Component component)
    {
        _ = component;
    }

    internal void OnNodeDestroyed(Node node)
    {
        _ = node;
    }
}
