using System.Globalization;
using System.Text;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Game.Movement;

namespace Plaza.Desktop.Headless;

/// <summary>
/// With "Headless:Avatars" = true, one line a frame of where the other players' avatars stand, with the UTC clock:
/// "shown 639012345678901234 17=1.234,-5.678 21=…" (id = x,z; "shown TICKS" alone when none stands). The network
/// bench compares it with the path its scripted peer walks.
/// </summary>
internal sealed class AvatarTrace(GameLoop loop)
{
    private readonly StringBuilder line = new();

    public void Frame()
    {
        line.Clear().Append("shown ").Append(DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        foreach (Node node in loop.SceneRoot.Children)
        {
            if (node.GetComponent<OtherPlayer>() is not { } other) continue;
            System.Numerics.Vector3 p = node.Position;
            line.Append(CultureInfo.InvariantCulture, $" {other.id}={p.X:F3},{p.Z:F3}");
        }
        Log.Write(line.ToString());
    }
}
