using System.Globalization;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Protocol.Web;

namespace Plaza.Game.Safety;

/// <summary>
/// The safety settings of a bot: "Bot:Mute", "Bot:Block" and "Bot:Report" name a player (by nickname) whom the bot
/// mutes, blocks or reports (harassment, and blocks too) through the player list's handlers once that player is on
/// the roster; "Bot:Unblock" names a player by nickname or account id to unblock once the block list has loaded.
/// Each acts once a process. "Bot:PlayerList" (true) opens the player list once in the world.
/// </summary>
public sealed class SafetyBot : Component
{
    public const string NodeName = "SafetyBot";
    public const string ReportText = "reported by a bot";

    private const float LookEvery = 0.25f;

    private readonly List<(string Action, string Name)> pending = [];
    private float nextLook;
    private bool openList;

    /// <summary>Puts the bot beside the scenes when one of its settings is given; otherwise nothing.</summary>
    public static SafetyBot? Attach(GameLoop loop, IConfiguration config)
    {
        IConfigurationSection bot = config.GetSection("Bot");
        var made = new SafetyBot();
        foreach (string action in new[] { "Mute", "Block", "Report", "Unblock" })
        {
            if (bot[action] is { Length: > 0 } name) made.pending.Add((action, name.Trim()));
        }
        made.openList = bot.GetBool("PlayerList", false);
        if (made.pending.Count == 0 && !made.openList) return null;
        var node = new Node(NodeName);
        node.AddComponent(made);
        node.SetParent(loop.PersistentRoot, keepWorldPose: false);
        Log.Write("Bot: safety " + string.Join(", ", made.pending.Select(p => p.Action + "=" + p.Name)));
        return made;
    }

    public override void Update()
    {
        if ((pending.Count == 0 && !openList) || Time.TimeSinceLevelLoad < nextLook) return;
        nextLook = Time.TimeSinceLevelLoad + LookEvery;
        // Only the world has a player list (also when a demo opens the world straight away).
        if (Loop.FindComponent<PlayerList>() is not { } list) return;
        if (openList && !list.IsOpen)
        {
            openList = false;
            Log.Write("Bot: opens the player list");
            list.BtnPlayers();
        }
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            (string action, string name) = pending[i];
            int id = action == "Unblock" && int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int given) ? given : list.IdOf(name);
            // An unblock waits for the list the backend keeps, which holds players not on the roster.
            if (action == "Unblock" && id == 0) id = list.Entries.FirstOrDefault(e => e.Name == name).Id;
            if (id == 0 || (action == "Unblock" && !PlayerSafety.blocks.Contains(id))) continue;
            pending.RemoveAt(i);
            Log.Write("Bot: " + action.ToLowerInvariant() + " " + name + " (" + id.ToString(CultureInfo.InvariantCulture) + ")");
            switch (action)
            {
                case "Mute": if (!PlayerSafety.voice.IsMuted(id)) list.BtnMute(id); break;
                case "Block": if (!PlayerSafety.blocks.Contains(id)) list.BtnBlock(id); break;
                case "Unblock": list.BtnBlock(id); break;
                default: list.Report(id, ReportCategory.Harassment, ReportText, alsoBlock: true); break;
            }
        }
    }
}
