using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.UI;
using Plaza.Game.Scenes;

namespace Plaza.Game.Bots;

/// <summary>
/// A player without hands: in each scene it presses what <see cref="BotSettings"/> asks for through the same
/// buttons, fields and input model that a player uses, never by writing the game's state. It lives on a node that
/// survives scene loads, so each visit to a scene runs its steps again.
/// </summary>
public sealed class Bot : Component
{
    /// <summary>Seconds into the world before the chat line is typed.</summary>
    public const float SayAfter = 2f;

    /// <summary>Seconds into the world before the emote button is pressed, once the avatar stands.</summary>
    public const float EmoteAfter = 1f;

    public const string NodeName = "Bot";

    private const string ChatField = "ChatInput";

    private BotSettings settings = new(0, 0, null, false, false, null, null);
    private int scene = -1;
    private bool said;
    private bool emoted;

    public BotSettings Settings => settings;

    /// <summary>Puts a bot into the loop, on its own node beside the scenes; nothing when no bot setting is given.</summary>
    public static Bot? Attach(GameLoop loop, BotSettings settings)
    {
        if (!settings.Any) return null;
        var node = new Node(NodeName);
        var bot = node.AddComponent(new Bot());
        bot.settings = settings;
        node.SetParent(loop.PersistentRoot, keepWorldPose: false);
        Log.Write("Bot: " + settings);
        return bot;
    }

    public override void Update()
    {
        if (Loop.SceneIndex != scene) Enter(Loop.SceneIndex);
        if (scene == WorldScene.Index) World();
    }

    public override void OnDestroy() => Loop.Input.Stick = Vector2.Zero;

    private void Enter(int index)
    {
        scene = index;
        said = false;
        emoted = false;
        Loop.Input.Stick = index == WorldScene.Index && settings.Walk is { } walk ? walk : Vector2.Zero;
    }

    private void World()
    {
        float t = Time.TimeSinceLevelLoad;
        if (!emoted && settings.Emote is { } emote && t >= EmoteAfter && Press("BtnEmote" + emote)) emoted = true;
        if (!said && settings.Say is { } line && t >= SayAfter && Type(ChatField, line)) said = true;
    }

    /// <summary>Clicks the button on the named node, as a pointer released over it does.</summary>
    private bool Press(string name)
    {
        if (Loop.Find(name)?.GetComponent<Button>() is not { IsActiveAndEnabled: true } button) return false;
        button.Click();
        Log.Write("Bot: pressed " + name);
        return true;
    }

    /// <summary>Focuses the named field and types the line and Enter through the input model.</summary>
    private bool Type(string name, string line)
    {
        if (Loop.Find(name)?.GetComponent<InputField>() is not { IsActiveAndEnabled: true } field) return false;
        field.Focus();
        Loop.Input.TypeText(line + "\n");
        Log.Write("Bot: typed '" + line + "' into " + name);
        return true;
    }
}
