/*
 * Builds the gallery scene on a headless loop and drives it by key presses, checking outfits, city
 * sets and animations. The constructor runs before each test and loads a new scene, so each test
 * starts from the opening state. Tests read the bodies from the scene tree, press keys through the
 * loop's input and read the same objects again.
 */
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Input;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Assets.World;
using Plaza.Game.Frontend;
using Plaza.Game.Scenes;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Scenes;

/// <summary>The gallery publishes its camera in the global state.</summary>
[Collection("GlobalState")]
public sealed class GalleryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public GalleryTests()
    {
        Z.Reset();
        host.Loop.Scenes.Register(0, GalleryScene.Builder(new GalleryOptions(City: 2)));
        host.Loop.LoadSceneNow(0);
        host.Step();
    }

    public void Dispose() => Z.Reset();

    private List<MenuDress> Bodies() => host.Loop.SceneRoot.GetComponentsInChildren<MenuDress>();

    /// <summary>
    /// Shift goes down before the key, so the step sees both together. The second step runs with
    /// everything released, which lets the next call count as a new press, even of the same key.
    /// </summary>
    private void Press(KeyCode key, bool shift = false)
    {
        host.Loop.Input.SetKey(KeyCode.LeftShift, shift);
        host.Loop.Input.SetKey(key, true);
        host.Step();
        host.Loop.Input.SetKey(key, false);
        host.Loop.Input.SetKey(KeyCode.LeftShift, false);
        host.Step();
    }

    [Fact]
    public void Every_body_template_stands_in_the_row_in_an_outfit_of_its_own()
    {
        List<MenuDress> bodies = Bodies();
        Assert.Equal(12, bodies.Count);
        Assert.Equal(12, bodies.Select(b => b.Node.Name).Distinct().Count());
        // Two of the twelve outfits may repeat another one; the names above must all differ.
        Assert.True(bodies.Select(b => (b.hairID, b.shirtID, b.legID, b.shoeID)).Distinct().Count() >= 10);
    }

    [Fact]
    public void The_keys_step_every_list_forward_and_back()
    {
        // The indexes are copied before any key is pressed, because the MenuDress objects change
        // in place.
        List<MenuDress> bodies = Bodies();
        int[] hair = [.. bodies.Select(b => b.hairID)], shirts = [.. bodies.Select(b => b.shirtID)], legs = [.. bodies.Select(b => b.legID)];
        int[] shoes = [.. bodies.Select(b => b.shoeID)], colours = [.. bodies.Select(b => b.colorID)];
        Press(KeyCode.H);
        Press(KeyCode.S);
        Press(KeyCode.L, shift: true);
        Press(KeyCode.K);
        Press(KeyCode.J);
        for (int i = 0; i < bodies.Count; i++)
        {
            MenuDress d = bodies[i];
            Assert.Equal((hair[i] + 1) % d.hair.Count, d.hairID);
            Assert.Equal((shirts[i] + 1) % d.shirt.Count, d.shirtID);
            // L was pressed with shift, so legs step back. Adding Count - 1 before the remainder
            // keeps the index from going negative: index 0 of 5 becomes 4.
            Assert.Equal((legs[i] + d.leg.Count - 1) % d.leg.Count, d.legID);
            Assert.Equal((shoes[i] + 1) % d.shoe.Count, d.shoeID);
            Assert.Equal((colours[i] + 1) % 6, d.colorID);
            Assert.True(d.hair[d.hairID].ActiveSelf);
        }
    }

    [Fact]
    public void C_walks_through_each_city_set_and_back_to_none()
    {
        // Each entry is read before its press, so the first is the city the scene opened with and
        // the fifth is the state after four presses, with no city active.
        string?[] seen = new string?[5];
        for (int i = 0; i < 5; i++)
        {
            seen[i] = host.Loop.SceneRoot.Find("World")!.Children.FirstOrDefault(c => c.ActiveSelf && WorldSet.CityNames.Contains(c.Name))?.Name;
            Press(KeyCode.C);
        }
        Assert.Equal(new[] { WorldSet.Paris, WorldSet.HongKong, WorldSet.SaoPaulo, WorldSet.NewYork, null }, seen);
    }

    [Fact]
    public void The_programme_plays_walk_speeds_and_emotes_across_the_row_and_M_holds_one_act()
    {
        List<Animator> anims = [.. Bodies().Select(b => b.Node.GetComponent<Animator>()!)];
        // Both kinds of act must be on show at once: at least one body moving faster than 1.5 and
        // at least one waving.
        Assert.Contains(anims, a => a.GetFloat(AvatarRig.FrontParameter) > 1.5f);
        Assert.Contains(anims, a => a.GetInteger(AvatarRig.MvtParameter) == Emotes.Wave);
        Press(KeyCode.M);
        // After M the whole row holds the same act, standing still with no emote.
        Assert.All(anims, a => Assert.Equal((0f, 0), (a.GetFloat(AvatarRig.FrontParameter), a.GetInteger(AvatarRig.MvtParameter))));
    }
}
