using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Game.State;

namespace Plaza.Desktop.Headless;

/// <summary>
/// The headless client's once-a-second line: "status scene=2 id=17 coins=40 roster=2 avatars=1 front=9 speak=green",
/// read from <see cref="Z"/> and <see cref="ClientStatus"/>, so that a test or a bench can follow a player without a screen.
/// </summary>
internal sealed class StatusLine(GameLoop loop)
{
    private static readonly TimeSpan every = TimeSpan.FromSeconds(1);

    private TimeSpan next = every;

    /// <summary>Writes the line when a second has passed since the last one; called after each frame.</summary>
    public void Frame(TimeSpan now)
    {
        if (now < next) return;
        next = now - next > every ? now + every : next + every;
        Log.Write(Format(loop.SceneIndex));
    }

    public static string Format(int scene) => string.Create(CultureInfo.InvariantCulture,
        $"status scene={scene} id={Z.myID} coins={Z.coin} roster={ClientStatus.roster} avatars={ClientStatus.avatars} front={Z.frontID} speak={(ClientStatus.canSpeak ? "green" : "red")}");
}
