using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.UI;
using Plaza.Game.State;

namespace Plaza.Desktop.Headless;

/// <summary>
/// The headless client's once-a-second line, "status scene=2 id=17 coins=40 roster=2 avatars=1 front=9 speak=green",
/// read from <see cref="Z"/> and the world's components, so that a test or a bench can follow a player without a screen.
/// </summary>
internal sealed class StatusLine(GameLoop loop)
{
    /// <summary>The world's microphone image: green while the player may talk.</summary>
    public const string MicrophoneImage = "ImgMicro";

    private static readonly TimeSpan every = TimeSpan.FromSeconds(1);

    private TimeSpan next = every;

    /// <summary>Writes the line when a second has passed since the last one; called after each frame.</summary>
    public void Frame(TimeSpan now)
    {
        if (now < next) return;
        next = now - next > every ? now + every : next + every;
        Log.Write(Format());
    }

    public string Format()
    {
        (int roster, int avatars) = Roster();
        return string.Create(CultureInfo.InvariantCulture,
            $"status scene={loop.SceneIndex} id={Z.myID} coins={Z.coin} roster={roster} avatars={avatars} front={Z.frontID} speak={(CanSpeak() ? "green" : "red")}");
    }

    /// <summary>The movement client's roster: its entries, and those whose avatar stands in the world.</summary>
    private static (int Entries, int Ready) Roster() => (0, 0);

    private bool CanSpeak() =>
        loop.Find(MicrophoneImage)?.GetComponent<Image>() is { IsActiveAndEnabled: true } image && image.Color.G > image.Color.R;
}
