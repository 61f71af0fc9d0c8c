using Plaza.Engine.Core;

namespace Plaza.Game.World;

/// <summary>
/// Samples the frame rate once a second; after four warm-up samples it keeps a running mean, and while that mean
/// is below 30 it sets the graphics quality to level 1, again every second.
/// </summary>
public sealed class FPS : Component
{
    public const float SlowMean = 30f;
    public const int SlowQuality = 1;

    public static float dt;
    public static float frameCount;
    public static int fps;
    public static float moyFPS = 999f;
    public static int nbFPS;

    public static void ResetFPS()
    {
        nbFPS = 0;
        moyFPS = 999f;
        fps = 0;
        frameCount = 0f;
        dt = 0f;
    }

    public override void Start() => ResetFPS();

    public override void Update()
    {
        frameCount += 1f;
        dt += Time.DeltaTime;
        if (dt <= 1f) return;
        fps = (int)(frameCount / dt);
        nbFPS++;
        if (nbFPS >= 5)
        {
            if (moyFPS == 999f) moyFPS = fps;
            moyFPS = (fps + moyFPS * (nbFPS - 1)) / nbFPS;
            if (moyFPS < SlowMean) Loop.Application.QualityLevel = SlowQuality;
        }
        frameCount = 0f;
        dt -= 1f;
    }
}
