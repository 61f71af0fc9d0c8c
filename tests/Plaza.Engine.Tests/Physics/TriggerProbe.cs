using Plaza.Engine.Core;
using Plaza.Engine.Physics;

namespace Plaza.Engine.Tests.Physics;

/// <summary>Records every trigger contact its node receives.</summary>
internal sealed class TriggerProbe : Component
{
    public List<Collider> Entered { get; } = [];

    public override void OnTriggerEnter(Collider other) => Entered.Add(other);
}
