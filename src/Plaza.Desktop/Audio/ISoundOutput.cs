using Plaza.Engine.Audio;

namespace Plaza.Desktop.Audio;

/// <summary>Something that takes the engine's mix once per frame and sends it on.</summary>
internal interface ISoundOutput : IDisposable
{
    /// <summary>Takes at least the mix of the <paramref name="deltaSeconds"/> since the last call.</summary>
    void Update(AudioSystem audio, float deltaSeconds);
}
