/*
 * Follows a face code from the panel button to the local body, out through the movement record,
 * and onto a remote avatar. The button, avatar and layout tests run in a WorldRig, where a frame
 * must pass before results that depend on the loop are read. The record test runs a MovementWorld
 * against a recording relay and waits for real messages. Z.myFace is the static value that links
 * the button to the record.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Movement;
using Plaza.Game.State;
using Plaza.Game.Tests.Movement;

namespace Plaza.Game.Tests.World;

/// <summary>The six faces: chosen by the panel's buttons, sent in the movement record, worn by remote avatars.</summary>
[Collection("GlobalState")]
public sealed class FaceTests
{
    /// <summary>
    /// Buttons are found by a name made of a shared prefix and the code, so renaming them in the
    /// scene breaks these tests.
    /// </summary>
    private static Button FaceButton(WorldRig w, int code) =>
        w.Find(Plaza.Game.World.Ctrl.FaceButton + code.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetComponent<Button>()!;

    [Fact]
    public void Each_face_button_shows_its_face_on_the_local_body_and_pressing_it_again_goes_back_to_neutral()
    {
        using var w = new WorldRig();
        w.Ctrl.BtnPanelFace();
        w.Host.Step();
        FaceExpression faces = w.Avatar.GetComponentInChildren<FaceExpression>()!;
        Assert.Equal(0, faces.Shown);
        // Faces are pressed one after another without going back to neutral, so each press has to
        // switch off the face before it. The loop ends on 6, which is why pressing 6 again clears
        // it.
        for (int code = 1; code <= 6; code++)
        {
            FaceButton(w, code).Click();
            Assert.Equal(code, Z.myFace);
            Assert.Equal(code, faces.Shown);
            Assert.Single(faces.faces, f => f.ActiveSelf);
        }
        FaceButton(w, 6).Click();
        Assert.Equal(0, Z.myFace);
        Assert.Equal(0, faces.Shown);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(6, 6)]
    [InlineData(7, 0)]
    [InlineData(-2, 0)]
    public void A_remote_avatar_wears_the_face_its_player_sends_and_neutral_for_an_unknown_code(int sent, int shown)
    {
        using var w = new WorldRig();
        Node node = w.Host.Loop.Instantiate(w.Host.Loop.Templates.Load(TemplateNames.RemotePlayer)!, w.Host.Loop.SceneRoot);
        OtherPlayer other = node.GetComponent<OtherPlayer>()!;
        other.id = 88;
        other.desiredPos = new Vector3(10f, 0f, -30f);
        // Face 3 is worn first, so an unknown code such as 7 has to bring the avatar back to
        // neutral; a face that was simply never set would not prove that.
        other.face = 3;
        w.Host.Step();
        other.face = sent;
        w.Host.Step();
        Assert.Equal(shown, other.expression!.Shown);
    }

    [Fact]
    public void The_chosen_face_goes_out_in_the_face_field_of_the_movement_record()
    {
        using var relay = new RecordingRelay();
        using var world = new MovementWorld(relay.Port, "http://127.0.0.1:9", "local", 5021);
        Assert.True(world.RunUntil(() => relay.Heard.Count >= 2, TimeSpan.FromSeconds(10)));
        // The face is at index 7, the eighth of the fields separated by semicolons.
        Assert.Equal("0", relay.Heard[^1].Text.Split(';')[7]);
        Z.myFace = 5;
        // Waiting for three records beyond this count keeps one that was already on its way with
        // the old face from being the last one read.
        int after = relay.Heard.Count;
        Assert.True(world.RunUntil(() => relay.Heard.Count >= after + 3, TimeSpan.FromSeconds(10)));
        Assert.Equal("5", relay.Heard[^1].Text.Split(';')[7]);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public void The_open_face_panel_covers_no_emote_chat_line_or_top_button(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        w.Ctrl.BtnPanelFace();
        w.Host.Step();
        Plaza.Engine.UI.Rect panel = w.Ctrl.panelFace!.GetComponent<RectTransform>()!.ScreenRect;
        var others = new List<string> { "BtnMenu", "BtnChat", "BtnQuality", "ChatInput" };
        for (int i = 0; i < Plaza.Game.Scenes.WorldScene.ChatLines; i++) others.Add("ChatLine" + i);
        foreach (int emote in Emotes.Buttons) others.Add("BtnEmote" + emote);
        foreach (string name in others)
        {
            Plaza.Engine.UI.Rect r = w.Host.Loop.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
            // The comparisons are strict, so rectangles that only share an edge do not overlap: a
            // panel from 100 to 150 and a button starting at 150 pass.
            bool overlaps = r.X < panel.X + panel.Width && panel.X < r.X + r.Width && r.Y < panel.Y + panel.Height && panel.Y < r.Y + r.Height;
            Assert.False(overlaps, $"{name} {r} under the face panel {panel}");
        }
    }
}
