/*
 * Loads the game's templates into a headless loop through the `Bodies` helper and checks what the
 * spawned nodes carry and how they behave. A test spawns a node, steps the host where components
 * must run first, then reads components, meshes or physics rays. Clothing is changed through
 * `MenuDress`: an ID or colour is set, then `UpdateDress` applies it. `AvatarRig.Links` ties an
 * item to its extra pieces, which the clothing tests use to look at an outfit as a whole.
 */
using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Physics;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Frontend;

namespace Plaza.Game.Tests.Assets;

/// <summary>
/// `Bodies` is both the helper type and a method of this class. `new Bodies()` still means the
/// type, because C# ignores methods when it looks up a type name.
/// </summary>
public sealed class TemplateTests
{
    /// <summary>All but the local avatar, whose skirt reads the global state (see <see cref="LocalAvatarTests"/>).</summary>
    public static TheoryData<string> AllNames() => [.. GameAssets.Names().Where(n => n != TemplateNames.LocalPlayer)];

    /// <summary>
    /// Pairs each gender with each skin index, so the body test runs once per combination.
    /// </summary>
    public static TheoryData<int, int> Bodies()
    {
        var data = new TheoryData<int, int>();
        foreach (int g in GameAssets.Genders)
            for (int s = 0; s < SkinTones.Count; s++) data.Add(g, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_template_the_game_asks_for_loads_and_runs(string name)
    {
        // Adds are made under a lock, since a log line may arrive from another thread.
        var errors = new List<string>();
        using IDisposable _ = Log.Listen(line => { if (line.Contains("Message:", StringComparison.Ordinal)) lock (errors) errors.Add(line); });
        var b = new Bodies();
        Node node = b.Spawn(name, new Vector3(3f, 0f, 2f));
        b.Host.StepFrames(10);
        // After ten frames the node must still be exactly where it was spawned, so neither physics
        // nor a script may move it unasked.
        Assert.Equal(new Vector3(3f, 0f, 2f), node.Position);
        Assert.False(node.IsDestroyed);
        // Only messages that name one of these three components count, so an unrelated logged
        // message doesn't fail the test.
        Assert.DoesNotContain(errors, e => e.Contains(nameof(AvatarRig)) || e.Contains(nameof(MenuDress)) || e.Contains(nameof(BodySkirt)));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_carries_its_outfit_lists_and_its_animation_controller(int gender, int skin)
    {
        var b = new Bodies();
        Node body = b.Spawn(TemplateNames.Body(gender, skin));
        MenuDress dress = body.GetComponent<MenuDress>()!;
        // Hair has only a lower bound, while the other lists are exact: adding a shirt, leg item
        // or shoe means changing its number here.
        Assert.True(dress.hair.Count >= 6);
        Assert.Equal(8, dress.shirt.Count);
        Assert.Equal(6, dress.leg.Count);
        Assert.Equal(4, dress.shoe.Count);
        Assert.NotNull(body.GetComponent<Animator>());
        Assert.NotNull(body.GetComponentInChildren<Animator>());
        foreach (string part in new[] { Bones.Head, Bones.Spine, Bones.ArmL, Bones.ForeR, Bones.HandL, Bones.ThighR, Bones.ShinL, Bones.FootR })
            Assert.NotNull(body.FindDeep(part));
        // Comparing the two truth values checks both directions: gender 2 must have at least one
        // skirt, and the other gender must have none.
        int skirts = LegWear.Of(gender).Count(s => s.Kind is LegWear.Kind.MiniSkirt or LegWear.Kind.LongSkirt or LegWear.Kind.PleatedSkirt);
        Assert.Equal(gender == 2, skirts > 0);
        // The head is drawn in this body's skin tone.
        Mesh head = body.FindDeep("HeadSkin")!.GetComponent<MeshRenderer>()!.Mesh!;
        // The tone only has to occur among the vertex colours, so the head may carry other colours
        // as well.
        Assert.Contains(SkinTones.Tones[skin], head.Colors!);
    }

    [Fact]
    public void Each_body_tints_its_own_hair()
    {
        var b = new Bodies();
        MenuDress one = b.Spawn("2-1").GetComponent<MenuDress>()!, two = b.Spawn("2-1").GetComponent<MenuDress>()!;
        one.UpdateHairColor(4);
        one.UpdateDress();
        two.UpdateHairColor(3);
        two.UpdateDress();
        // The first body's material is read only after the second has been tinted. If both spawns
        // of the template shared a material, the first would now show colour 3 instead of its own
        // colour 4.
        Material a = one.hair[0].GetComponent<MeshRenderer>()!.Material, c = two.hair[0].GetComponent<MeshRenderer>()!.Material;
        Assert.NotSame(a, c);
        Assert.Equal(new Color(0.8f, 0f, 0f), a.GetColor(Material.ColorProperty));
        Assert.Equal(new Color(0f, 0.47f, 0.72f), c.GetColor(Material.ColorProperty));
    }

    /// <summary>What an item looks like: its meshes' shape and colours, pieces included.</summary>
    private static string Look(Node item, AvatarRig rig)
    {
        // An item without a link in the rig is described by its own mesh alone.
        IEnumerable<Node> nodes = [item, .. rig.Links.FirstOrDefault(l => l.Item == item)?.Pieces ?? []];
        var parts = new List<string>();
        foreach (Node n in nodes)
        {
            Mesh m = n.GetComponent<MeshRenderer>()!.Mesh!;
            Vector3 mean = Vector3.Zero;
            // A mesh without vertex colours counts as a single white vertex, which is why the
            // divisor below falls back to 1.
            foreach (Color c in m.Colors ?? [Color.White]) mean += new Vector3(c.R, c.G, c.B);
            mean /= m.Colors?.Length ?? 1;
            // Two items look alike only if vertex count, bounds and mean colour agree for each
            // part in order. The mean ignores where colours sit, so items that merely swap equal
            // areas of colour over the same shape count as the same.
            parts.Add($"{m.VertexCount}:{m.Bounds.Min}:{m.Bounds.Max}:{mean}");
        }
        return string.Join("|", parts);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_item_differs_from_the_others_of_its_list(int gender)
    {
        var b = new Bodies();
        Node body = b.Spawn(TemplateNames.Body(gender, 0));
        MenuDress dress = body.GetComponent<MenuDress>()!;
        AvatarRig rig = body.GetComponent<AvatarRig>()!;
        foreach (List<Node> list in new[] { dress.hair, dress.shirt, dress.leg, dress.shoe })
        {
            string[] looks = [.. list.Select(i => Look(i, rig))];
            Assert.Equal(looks.Length, looks.Distinct().Count());
        }
    }

    [Fact]
    public void The_pieces_of_an_item_follow_it_and_cover_the_skin_under_it()
    {
        var b = new Bodies();
        Node body = b.Spawn("1-2");
        MenuDress dress = body.GetComponent<MenuDress>()!;
        Node armSkin = body.FindDeep("UpperArmSkin.L")!, torsoSkin = body.FindDeep("TorsoSkin")!;
        // Both shirts are found by their properties, so reordering `Shirts.Male` doesn't break the
        // test. The index is then used on `dress.shirt`, which relies on that list having the same
        // order as the table.
        int hoodie = Array.FindIndex(Shirts.Male, s => s.Sleeves == Shirts.Sleeves.Long);
        int tank = Array.FindIndex(Shirts.Male, s => s.Cut == Shirts.Cut.Tank);

        dress.shirtID = hoodie;
        dress.UpdateDress();
        b.Host.Step();
        ItemLink link = body.GetComponent<AvatarRig>()!.Links.First(l => l.Item == dress.shirt[hoodie]);
        Assert.All(link.Pieces, p => Assert.True(p.ActiveInHierarchy));
        Assert.False(armSkin.ActiveSelf);
        Assert.False(torsoSkin.ActiveSelf);

        dress.shirtID = tank;
        dress.UpdateDress();
        b.Host.Step();
        // `ActiveSelf` reads the piece's own flag, so the piece itself must be switched off; being
        // hidden by an inactive parent wouldn't be enough. The earlier check uses
        // `ActiveInHierarchy` because a visible piece needs active parents too.
        Assert.All(link.Pieces, p => Assert.False(p.ActiveSelf));
        Assert.True(armSkin.ActiveSelf);
        Assert.True(torsoSkin.ActiveSelf);

        // No shirt at all: a bare torso rather than a hole.
        dress.shirtID = 99;
        // 99 is beyond the eight shirts, so no item matches.
        dress.UpdateDress();
        b.Host.Step();
        Assert.True(torsoSkin.ActiveSelf);
    }

    [Fact]
    public void The_remote_avatar_is_a_capsule_on_the_remote_avatars_layer_that_the_facing_ray_hits()
    {
        var b = new Bodies();
        Node remote = b.Spawn(TemplateNames.RemotePlayer, new Vector3(0f, 0f, 3f));
        b.Host.StepFrames(3);
        Assert.Equal(Layers.RemoteAvatar, remote.Layer);
        // The avatar stands 3 m ahead of a 4 m ray cast at a height of 1.6 m, so the capsule must
        // reach at least that high.
        Assert.True(b.Loop.Physics.Raycast(new Vector3(0f, 1.6f, 0f), Vector3.UnitZ, 4f, Layers.RemoteAvatarMask, out RaycastHit hit));
        Assert.Same(remote, hit.Node);
        // The same avatar must be missed when only obstacles are asked for, even though this ray
        // runs through its body at 1 m.
        Assert.False(b.Loop.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 4f, Layers.ObstacleMask, out _));
    }

    [Fact]
    public void The_name_tag_has_its_text_and_the_status_dot_under_the_text()
    {
        var b = new Bodies();
        Node tag = b.Spawn(TemplateNames.NameTag);
        Text text = tag.GetComponentInChildren<Text>()!;
        Assert.NotNull(tag.GetComponent<RectTransform>());
        Image dot = text.Node.GetComponentInChildren<Image>()!;
        // The dot must be a node of its own and not an image on the tag's root.
        Assert.NotSame(tag, dot.Node);
        Assert.Equal(NameTagTemplate.Free, dot.Color);
    }

    [Fact]
    public void The_coin_is_a_trigger_on_its_own_layer_that_neither_ray_stops_at()
    {
        var b = new Bodies();
        Node coin = b.Spawn(TemplateNames.Coin, new Vector3(0f, 1f, 0.8f));
        b.Host.StepFrames(2);
        Assert.True(coin.GetComponent<Collider>()!.IsTrigger);
        Assert.Equal(Layers.Coin, coin.Layer);
        // The coin lies 0.8 m along a 1 m ray and at the ray's height, so a miss can't be put down
        // to range or aim.
        Assert.False(b.Loop.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 1f, Layers.ObstacleMask | Layers.RemoteAvatarMask, out _));
    }
}
