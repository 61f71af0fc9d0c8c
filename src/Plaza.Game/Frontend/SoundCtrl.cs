using Plaza.Engine.Audio;
using Plaza.Engine.Core;

namespace Plaza.Game.Frontend;

/// <summary>The scene's player of short sound effects, each played once at a pitch drawn from 0.95 to 1.05.</summary>
public sealed class SoundCtrl : Component
{
    public static SoundCtrl? instance;

    public AudioClip[] FX = [];
    public AudioSource? _FX;

    // Registered as soon as it exists, so that components starting in the same frame find it whatever their order.
    public override void Awake() => instance = this;

    public override void Start() => instance = this;

    /// <summary>Plays effect <paramref name="id"/> once; copies still sounding go on under the new one.</summary>
    public void PlayFX(int id)
    {
        if (_FX is null || id < 0 || id >= FX.Length || FX[id] is null) return;
        _FX.Pitch = RandomPitch();
        _FX.PlayOneShot(FX[id]);
    }

    /// <summary>Uniform from 0.95 to 1.05, both ends included.</summary>
    internal static float RandomPitch() => 0.95f + Random.Shared.Next(0, 1_000_001) / 1_000_000f * 0.1f;
}
