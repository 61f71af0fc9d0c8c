/*
 * Builds the whole world scene and checks that the voice client in it is bound to the scene's own
 * interface nodes, then presses and releases the talk button with the mouse to show that the
 * binding works.
 */
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Tests.World;
using Plaza.Game.Voice;

namespace Plaza.Game.Tests.Voice;

[Collection("GlobalState")]
public sealed class WorldTalkControlTests
{
    [Fact]
    public void The_world_scene_binds_its_talk_button_microphone_image_and_indicator_to_the_voice_client()
    {
        using var world = new WorldRig();
        Player player = world.Host.Loop.FindComponent<Player>()!;
        Assert.Equal(Player.NodeName, player.Node.Name);
        Assert.NotNull(player._audio);
        // Compared by reference: an equal-looking image elsewhere would leave the visible one
        // unchanged when the client sets its colour.
        Assert.Same(world.Find("ImgMicro").GetComponent<Image>(), player.imgMicro);
        Assert.Same(world.Find("Talking"), player.imgTalking);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), player.imgMicro!.Color);

        Plaza.Engine.Input.Input input = world.Host.Loop.Input;
        input.MousePosition = world.Find(TalkControl.ButtonName).GetComponent<RectTransform>()!.ScreenRect.Center;
        input.SetMouseButton(0, true);
        world.Host.Step();
        Assert.True(player.onImgSpeak);
        input.SetMouseButton(0, false);
        world.Host.Step();
        Assert.False(player.onImgSpeak);
        Assert.False(player.imgTalking!.ActiveSelf);
    }
}
