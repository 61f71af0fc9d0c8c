/*
 * Drives the world scene through a WorldRig and checks what the player sees of a voice
 * conversation: the talk line, the name tag's colour and the speaking mark. A test puts a remote
 * player before the avatar with InFront, steps the host until the game has noticed it, then reads
 * the nodes on the world canvas or the report form. The game state sits in the static Z, which the
 * rig resets on creation and disposal, so the class joins the GlobalState collection and does not
 * run beside that collection's other tests.
 */
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Movement;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Game.World;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.World;

/// <summary>Whom the voice goes to and whose voice plays, on the tags and the talk line of the world scene.</summary>
[Collection("GlobalState")]
public sealed class TalkFeedbackTests
{
    /// <summary>
    /// Puts the player 2.5 units ahead along the avatar's forward direction. desiredPos and the
    /// node's position get the same point, so the two agree from the first frame.
    /// </summary>
    private static Node InFront(WorldRig w, int id, string name)
    {
        Node near = w.Host.Loop.Instantiate(w.Host.Loop.Templates.Load(TemplateNames.RemotePlayer)!, w.Host.Loop.SceneRoot);
        OtherPlayer other = near.GetComponent<OtherPlayer>()!;
        other.id = id;
        other.myName = name;
        other.sexe = 2;
        Vector3 at = w.Avatar.Position + 2.5f * w.Avatar.Forward;
        other.desiredPos = at;
        near.Position = at;
        return near;
    }

    /// <summary>
    /// The tag node is named after the player's id. The invariant culture keeps the minus sign of
    /// an id such as -77 the same on every machine. Step the host after InFront before asking for a
    /// tag.
    /// </summary>
    private static Node Tag(WorldRig w, int id) => Z.canvasWorld!.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture))!;

    [Fact]
    public void Holding_G_names_the_faced_player_whose_tag_is_lit_or_asks_to_face_someone()
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        Text line = w.Find("TalkTarget").GetComponent<Text>()!;
        Input keys = w.Host.Loop.Input;

        keys.SetKey(KeyCode.G, true);
        w.Host.Step();
        w.Host.Step();
        Assert.True(line.Node.ActiveSelf);
        Assert.Equal("Face someone to talk", line.Value);

        InFront(w, 340, "Li340");
        // Facing is found by the running game, not set here, so the test allows up to 60 frames;
        // the extra step after it lets the line follow the new frontID.
        Assert.True(w.Host.StepUntil(() => Z.frontID == 340, maxFrames: 60));
        w.Host.Step();
        Assert.Equal("Talking to Li340", line.Value);
        Assert.Equal(NameTagTemplate.Faced, Tag(w, 340).GetComponent<Image>()!.Color);

        keys.SetKey(KeyCode.G, false);
        w.Host.Step();
        w.Host.Step();
        Assert.False(line.Node.ActiveSelf);
        // The tag stays lit with the key up: its colour follows who is faced, while the line
        // follows the key.
        Assert.Equal(NameTagTemplate.Faced, Tag(w, 340).GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData("<color=red>Eve</color>")]
    [InlineData("Bob<color=#00000000>")]
    [InlineData("</color><color=yellow>Admin")]
    public void A_name_from_the_backend_shows_as_it_reads_on_the_talk_line_and_the_report_form(string name)
    {
        using var w = new WorldRig();
        Assert.True(w.Grounded());
        Text line = w.Find("TalkTarget").GetComponent<Text>()!;
        w.Host.Loop.Input.SetKey(KeyCode.G, true);
        InFront(w, 341, name);
        Assert.True(w.Host.StepUntil(() => Z.frontID == 341, maxFrames: 60));
        w.Host.Step();

        Assert.Equal("Talking to " + NameTag.Plain(name), line.Value);
        // One run with no style of its own shows that tags inside the name were not taken as
        // markup.
        Assert.Equal([new TextRun(line.Value, null)], line.Runs);

        Plaza.Game.Safety.PlayerList list = w.Host.Loop.FindComponent<Plaza.Game.Safety.PlayerList>()!;
        list.BtnReport(341);
        Text title = list.txtReportTitle!;
        Assert.StartsWith("Report ", title.Value, StringComparison.Ordinal);
        Assert.Equal([new TextRun(title.Value, null)], title.Runs);
    }

    [Fact]
    public void The_speaking_mark_shows_on_the_tag_of_the_player_whose_voice_plays_and_goes_when_it_stops()
    {
        using var w = new WorldRig();
        InFront(w, -77, "Ann");
        w.Host.Step();
        Node mark = Tag(w, -77).Find(NameTagTemplate.SpeakingName)!;
        Assert.False(mark.ActiveSelf);

        Player voice = w.Host.Loop.FindComponent<Player>()!;
        // The block is all zeros, so the mark answers to a voice being played, not to its
        // loudness. No second block follows, which is why the mark must go out again within 60
        // frames.
        voice.Heard(-77, new float[Player.BlockSamples]);
        Assert.True(w.Host.StepUntil(() => mark.ActiveSelf, maxFrames: 10));
        Assert.True(w.Host.StepUntil(() => !mark.ActiveSelf, maxFrames: 60));
    }
}
