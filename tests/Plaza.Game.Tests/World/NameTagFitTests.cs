/*
 * Places remote players around the avatar of a full world scene and checks where their name tags
 * land on the screen. Remote spawns a player, the stepped frames let the game make and fit its
 * tag, and OnScreen projects that tag into pixels. Tags are found in Z.canvasWorld by the player's
 * id as text, so ids must differ within a test. Z's members are static, so they are read after the
 * test's own WorldRig has been built.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Frontend;
using Plaza.Game.Movement;
using Plaza.Game.State;

namespace Plaza.Game.Tests.World;

/// <summary>Name tags in the world scene: never too small to read, never over the screen's edge, under the top bar or over the chat lines.</summary>
[Collection("GlobalState")]
public sealed class NameTagFitTests
{
    /// <summary>
    /// With desiredPos at the spawn point the player has nowhere to go, so the distances a test
    /// sets up still hold when the tag is measured.
    /// </summary>
    private static Node Remote(WorldRig w, int id, Vector3 at)
    {
        Node node = w.Host.Loop.Instantiate(w.Host.Loop.Templates.Load(TemplateNames.RemotePlayer)!, at, Quaternion.Identity, w.Host.Loop.SceneRoot);
        OtherPlayer other = node.GetComponent<OtherPlayer>()!;
        other.id = id;
        other.myName = "Far" + id;
        other.desiredPos = at;
        return node;
    }

    /// <summary>The tag's rectangle on the screen, from its corners, and its name's height, in pixels.</summary>
    private static (Rect Box, float Text) OnScreen(WorldRig w, int id)
    {
        Node tag = Z.canvasWorld!.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
        RectTransform rt = tag.GetComponent<RectTransform>()!;
        Camera cam = Z.myCam!.GetComponent<Camera>()!;
        float width = w.Host.Loop.Application.ScreenWidth, height = w.Host.Loop.Application.ScreenHeight;
        Vector3 centre = rt.AnchoredPosition3D;
        // Half the tag's scaled size is laid along the camera's right and up, which gives the true
        // corners because a shown tag is square to the screen.
        Vector3 right = cam.Node.Right * rt.SizeDelta.X * tag.LocalScale.X * 0.5f, up = cam.Node.Up * rt.SizeDelta.Y * tag.LocalScale.Y * 0.5f;
        Vector3 a = cam.WorldToScreenPoint(centre - right - up, width, height), b = cam.WorldToScreenPoint(centre + right + up, width, height);
        // The text height is the pixel distance between the tag's centre and a point TextUnits,
        // times the tag's scale, above it.
        Vector3 t = cam.WorldToScreenPoint(centre + cam.Node.Up * NameTagFit.TextUnits * tag.LocalScale.Y, width, height);
        Vector3 c = cam.WorldToScreenPoint(centre, width, height);
        return (new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), t.Y - c.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public void A_far_tag_grows_to_a_readable_size_and_a_tag_at_the_side_stays_whole_on_the_screen(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        Assert.True(w.Grounded());
        Camera cam = Z.myCam!.GetComponent<Camera>()!;
        // Both directions are flattened and normalised, so the factors below are distances along
        // the ground whatever the camera's tilt.
        Vector3 ahead = Vector3.Normalize(new Vector3(cam.Node.Forward.X, 0f, cam.Node.Forward.Z));
        Vector3 side = Vector3.Normalize(new Vector3(cam.Node.Right.X, 0f, cam.Node.Right.Z));
        Vector3 me = w.Avatar.Position;
        Remote(w, 41, me + 35f * ahead);
        Remote(w, 42, me + 8f * ahead - 5f * side);
        Remote(w, 43, me + 4f * ahead + 2.5f * side);
        w.Host.StepFor(0.3f);

        (Rect _, float far) = OnScreen(w, 41);
        Assert.InRange(far, NameTagFit.MinTextPixels - 0.5f, 60f);
        // A scale above the template's shows that the tag itself was enlarged, not that the player
        // was near enough to read.
        Assert.True(Z.canvasWorld!.Find("41")!.LocalScale.X > NameTagTemplate.Scale);

        // The bar's height is in canvas units, so the interface's scale factor turns it into
        // pixels. It comes off the height because y counts upward.
        float top = height - NameTagFit.TopBarUnits * UILayout.ScaleFactor(w.Find(Plaza.Game.Scenes.WorldScene.InterfaceName).GetComponent<Canvas>()!, width, height);
        // On the narrow screen the player 5 m to the side is out of sight: it has no tag, pulled in or not.
        Assert.Equal(width > height, Z.canvasWorld!.Find("42")!.ActiveSelf);
        foreach (int id in width > height ? (int[])[41, 42, 43] : [41, 43])
        {
            Assert.True(Z.canvasWorld!.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.ActiveSelf, $"tag {id} hidden");
            (Rect box, _) = OnScreen(w, id);
            Assert.True(box.X >= 0f && box.XMax <= width && box.Y >= 0f && box.YMax <= top + 1f, $"tag {id} at {box} on {width}x{height}");
        }
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public void Tags_beside_or_behind_the_camera_and_of_players_out_of_sight_are_not_drawn_and_the_rest_face_the_screen(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        Assert.True(w.Grounded());
        w.Host.StepFor(0.2f);
        Node camNode = Z.myCam!;
        Vector3 ahead = Vector3.Normalize(new Vector3(camNode.Forward.X, 0f, camNode.Forward.Z));
        Vector3 side = Vector3.Normalize(new Vector3(camNode.Right.X, 0f, camNode.Right.Z));
        // This is the camera's place at the avatar's height, so the players measured from it stand
        // beside or behind the camera and not the avatar.
        Vector3 me = w.Avatar.Position, eye = new(camNode.Position.X, me.Y, camNode.Position.Z);
        // Player 51 is level with the camera, 52 is slightly in front but about 82 degrees off the
        // view (3.5 aside for 0.5 ahead), 53 is behind, and 54 is ahead but 60 to the side. Player
        // 55 is in plain view, so hiding every tag would fail too.
        Remote(w, 51, eye + 3.5f * side);
        Remote(w, 52, eye - 3.5f * side + 0.5f * ahead);
        Remote(w, 53, eye - 4f * ahead);
        Remote(w, 54, me + 10f * ahead + 60f * side);
        Remote(w, 55, me + 6f * ahead + 1f * side);
        w.Host.StepFor(0.3f);

        foreach (int id in (int[])[51, 52, 53, 54])
            Assert.False(Z.canvasWorld!.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.ActiveSelf, $"tag {id} on {width}x{height}");
        Node shown = Z.canvasWorld!.Find("55")!;
        Assert.True(shown.ActiveSelf);
        // Square to the screen: the plate's normal is the camera's view.
        Assert.True(Vector3.Dot(shown.Forward, Z.myCam!.Forward) > 0.999f, $"tag turned {shown.Forward} against {Z.myCam.Forward}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(405, 720)]
    public void A_tag_that_would_cover_the_chat_lines_moves_off_them_and_stays_on_the_screen(int width, int height)
    {
        using var w = new WorldRig();
        w.Host.Loop.Application.ScreenWidth = width;
        w.Host.Loop.Application.ScreenHeight = height;
        Assert.True(w.Grounded());
        w.Ctrl.txtChat[0].Value = "Ana: hello";
        w.Ctrl.txtChat[1].Value = "Bo: hi there, who is up for the fountain?";
        w.Host.StepFor(0.2f);
        // The rectangles are read after the step so that they belong to the new texts.
        Rect chat = Union(w.Ctrl.txtChat[0].GetComponent<RectTransform>()!.ScreenRect, w.Ctrl.txtChat[1].GetComponent<RectTransform>()!.ScreenRect);
        Assert.True(chat.Width > 0f && chat.Height > 0f);

        // A player up on a walkway, 12 m away, whose tag stands right in the middle of the lines.
        Camera cam = Z.myCam!.GetComponent<Camera>()!;
        // The field of view is the vertical angle, hence the extra width / height in the sideways
        // part. nx and ny run from -1 to 1: a centre at x = 320 of 1280 gives 2 * 320 / 1280 - 1 =
        // -0.5.
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float nx = 2f * chat.Center.X / width - 1f, ny = 2f * chat.Center.Y / height - 1f;
        Vector3 ray = cam.Node.Forward + cam.Node.Right * (nx * tanHalf * width / height) + cam.Node.Up * (ny * tanHalf);
        // The ray is not normalised: its forward part is 1, so 12 times the ray lies 12 deep in
        // the view and still projects onto the chat's centre.
        Vector3 tagAt = cam.Node.Position + 12f * ray;
        // A tag hangs TagHeight above its player, so the player is put that much lower.
        Remote(w, 61, tagAt - new Vector3(0f, OtherPlayer.TagHeight, 0f));
        w.Host.StepFor(0.3f);

        Assert.True(Z.canvasWorld!.Find("61")!.ActiveSelf);
        (Rect box, _) = OnScreen(w, 61);
        bool overlaps = box.X < chat.XMax && box.XMax > chat.X && box.Y < chat.YMax && box.YMax > chat.Y;
        Assert.False(overlaps, $"tag at {box} over the chat lines at {chat} on {width}x{height}");
        Assert.True(box.X >= 0f && box.XMax <= width && box.Y >= 0f, $"tag at {box} off the {width}x{height} screen");

        // With the lines empty again, the tag goes back over its player.
        w.Ctrl.txtChat[0].Value = "";
        w.Ctrl.txtChat[1].Value = "";
        w.Host.StepFor(0.2f);
        (Rect back, _) = OnScreen(w, 61);
        // Sharing some height with the old chat area is enough, as the player has not moved.
        Assert.True(back.Y < chat.YMax && back.YMax > chat.Y, $"tag at {back} stayed away from its player");
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }
}
