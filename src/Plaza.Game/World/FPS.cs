using Plaza.Engine.Core;
using Plaza.Game.State;

namespace Plaza.Game.World;

/// <summary>
/// Samples the frame rate once a second; after four warm-up samples it keeps a running mean, and when that mean
/// falls below <see cref="SlowMean"/> it sets the graphics quality to level 1, once: a level the player chooses
/// after that stands, and a level chosen in the settings is never overridden. The samples are this monitor's own:
/// each visit's monitor starts from none.
/// </summary>
public sealed class FPS : Component
{
    /// <summary>Well under the world's cap of 30 frames a second, so a machine that keeps the cap is never slow.</summary>
    public const float SlowMean = 25f;
    public const int SlowQuality = 1;

    public float dt;
    public float frameCount;
    /// <summary>The last sample, with its fraction: a steady 30 reads 29.9, not 29.</summary>
    public float fps;
    public float moyFPS = 999f;
    public int nbFPS;

    /// <summary>The guard has dropped the level in this visit; from then on the player's choice is left alone.</summary>
    public bool acted;

    public void ResetFPS()
    {
        nbFPS = 0;
        moyFPS = 999f;
        fps = 0f;
        frameCount = 0f;
        dt = 0f;
        acted = false;
    }

    public override void Start() => ResetFPS();

    public override void Update()
    {
        frameCount += 1f;
        dt += Time.DeltaTime;
        if (dt <= 1f) return;
        fps = frameCount / dt;
        nbFPS++;
        if (nbFPS >= 5)
        {
            if (moyFPS == 999f) moyFPS = fps;
            moyFPS = (fps + moyFPS * (nbFPS - 1)) / nbFPS;
            if (moyFPS < SlowMean && !acted && !PlayerSettings.Read().qualityChosen)
            {
                acted = true;
                Loop.Application.QualityLevel = SlowQuality;
            }
        }
        frameCount = 0f;
        dt -= 1f;
    }
}
