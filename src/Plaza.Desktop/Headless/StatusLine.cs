using System.Globalization;
using System.Text.RegularExpressions;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Game.Movement;
using Plaza.Game.Safety;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Game.World;

namespace Plaza.Desktop.Headless;

/// <summary>
/// What a headless player would see, once a second, so that a test or a bench can follow it without a screen:
/// "status scene=2 id=17 coins=40 roster=2 avatars=1 front=9 speak=green link=ok muted=0 blocked=1 compact=120/13200"
/// (link=lost while the movement link has had no reply for 10 s, when the world shows its notice; compact= the compact
/// voice datagrams and their bytes sent since the start; frame_max_ms= the longest time between two frames,
/// mvt_turn_max_ms= and voice_turn_max_ms= the movement and voice threads' longest turns, all since the last line, so
/// a stall shows), and, when they change, the name tags above the other players not blocked ("tags Liam7,Emma512")
/// and the chat lines ("chat Emma512 : hi|Liam7 : yo").
/// </summary>
internal sealed class StatusLine(GameLoop loop)
{
    private static readonly TimeSpan every = TimeSpan.FromSeconds(1);
    private static readonly Regex markup = new("</?color[^>]*>", RegexOptions.Compiled);

    private readonly List<string> names = [];
    private TimeSpan next = every;
    private string tags = "";
    private string chat = "";
    private TimeSpan lastFrame = TimeSpan.MinValue, longestFrame;

    /// <summary>Writes the lines when a second has passed since the last ones; called after each frame.</summary>
    public void Frame(TimeSpan now)
    {
        if (lastFrame != TimeSpan.MinValue && now - lastFrame > longestFrame) longestFrame = now - lastFrame;
        lastFrame = now;
        if (now < next) return;
        next = now - next > every ? now + every : next + every;
        PlayerMvt? movement = loop.FindComponent<PlayerMvt>();
        Log.Write(Format(movement));
        longestFrame = TimeSpan.Zero;
        Changed(ref tags, "tags ", Tags(movement));
        Changed(ref chat, "chat ", Chat());
    }

    private string Format(PlayerMvt? movement)
    {
        int roster = 0, avatars = 0;
        if (movement is not null)
        {
            lock (movement.listLock)
            {
                roster = movement.listPlayer.Count;
                foreach (PlayerMvt.PlayerSrv p in movement.listPlayer)
                    if (p.ready) avatars++;
            }
        }
        Player? voice = loop.FindComponent<Player>();
        bool speak = voice is { canSpeak: true };
        return string.Create(CultureInfo.InvariantCulture,
            $"status scene={loop.SceneIndex} id={Z.myID} coins={Z.coin} roster={roster} avatars={avatars} front={Z.frontID} speak={(speak ? "green" : "red")} link={(movement?.linkLost == true ? "lost" : "ok")} muted={PlayerSafety.voice.MutedCount} blocked={PlayerSafety.blocks.Count} compact={voice?.CompactSent ?? 0}/{voice?.CompactBytesSent ?? 0} frame_max_ms={longestFrame.TotalMilliseconds:F0} mvt_turn_max_ms={(movement?.TakeLongestTurn() ?? TimeSpan.Zero).TotalMilliseconds:F0} voice_turn_max_ms={(voice?.TakeLongestTurn() ?? TimeSpan.Zero).TotalMilliseconds:F0}");
    }

    private string Tags(PlayerMvt? movement)
    {
        names.Clear();
        if (movement is not null)
        {
            lock (movement.listLock)
            {
                foreach (PlayerMvt.PlayerSrv p in movement.listPlayer)
                    if (p._otherPlayer?.txtName?.Value is { Length: > 0 } name && !PlayerSafety.Hidden(p.id)) names.Add(name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return string.Join(',', names);
    }

    private string Chat()
    {
        if (loop.FindComponent<Ctrl>() is not { } ctrl) return "";
        names.Clear();
        foreach (Engine.UI.Text line in ctrl.txtChat)
            if (line.Value.Length > 0) names.Add(Plain(line.Value));
        return string.Join('|', names);
    }

    /// <summary>The shown text without its colour markup.</summary>
    private static string Plain(string marked) => markup.Replace(marked, "");

    private static void Changed(ref string last, string prefix, string now)
    {
        if (now == last) return;
        last = now;
        Log.Write(prefix + now);
    }
}
