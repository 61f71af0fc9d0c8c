using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Server.Safety;

namespace Plaza.Server.Relay;

/// <summary>
/// The relay build's scene: the movement relay and the voice relay on nodes of their own (the voice relay
/// removes its node on Android), sharing which address plays which id, and a canvas whose text shows the relay
/// clock. The UTC clock of the relay threads' heartbeat and ticket checks is <c>utcClock</c> (the system's unless given).
/// </summary>
public static class RelayScene
{
    public const int Index = 3;

    public static SceneBuilder Builder(RelaySettings settings, TimeProvider? utcClock = null) => (root, _) =>
    {
        TimeProvider utc = utcClock ?? TimeProvider.System;
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var clock = new Node("Clock");
        Text text = clock.AddComponent<Text>();
        clock.SetParent(canvas);

        var players = new PlayerAddresses();
        var movement = new Node("ServerMvt");
        ServerMvt mvt = movement.AddComponent<ServerMvt>();
        mvt.settings = settings;
        mvt.Clock = utc;
        mvt.txt = text;
        mvt.Players = players;
        var safety = new RelaySafety();
        mvt.safety = safety;

        var voice = new Node("ServerChat");
        ServerChat chat = voice.AddComponent<ServerChat>();
        chat.settings = settings;
        chat.Clock = utc;
        chat.Players = players;
        chat.safety = safety;

        canvas.SetParent(root);
        movement.SetParent(root);
        voice.SetParent(root);
    };
}
