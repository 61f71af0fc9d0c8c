using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Game.Assets.Ui;
using Plaza.Game.State;
using Plaza.Game.Voice;

namespace Plaza.Game.Scenes;

/// <summary>
/// The voice booth: the world's talk control and voice client alone, at the world's 30 frames a second, for a
/// player whose id and facing are given instead of coming from the account and the avatar. Two booths that face
/// each other talk through the relay as two players in the city do; tests and the voice benchmark use it.
/// </summary>
public static class VoiceScene
{
    public const int FrameRate = 30;

    public static SceneBuilder Builder(VoiceOptions options) => (root, loop) =>
    {
        loop.Application.TargetFrameRate = FrameRate;
        loop.Application.RunInBackground = true;
        Z.myID = options.MyId;
        Z.frontID = options.FrontId;

        Node ui = Widgets.Canvas(root, WorldScene.InterfaceName);
        Widgets.Text(ui, "Title", Widgets.TopCentre, new Vector2(0f, -40f), new Vector2(900f, 60f),
            "Voice " + options.MyId + " facing " + options.FrontId + " (hold the button or G to talk)");
        Widgets.Button(ui, TalkControl.ButtonName, Widgets.Centre, Vector2.Zero, new Vector2(220f, 220f), "Talk", Widgets.Accent);
        Widgets.Image(ui, "ImgMicro", Widgets.Centre, new Vector2(-200f, 0f), new Vector2(80f, 80f), Widgets.Light, 40f);
        Node talking = Widgets.Rect(ui, "Talking", Widgets.Centre, new Vector2(0f, 150f), new Vector2(220f, 40f));
        Widgets.Text(talking, "Label", Widgets.Centre, Vector2.Zero, new Vector2(220f, 40f), "talking");
        talking.SetActive(false);

        Player player = Player.Attach(root, options.Compact);
        player.Node.AddComponent(new VoiceBooth { options = options, player = player });
    };
}
