using Plaza.Engine.Core;

namespace Plaza.Engine.Ads;

/// <summary>Moves the stand-in ad service's clock on with the frames of the loop it draws in.</summary>
internal sealed class StandInAdClock(StandInAdService service) : Component
{
    public override void Update() => service.Advance(Time.UnscaledDeltaTime);
}
