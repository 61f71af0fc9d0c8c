/*
 * Checks the menu's dress model, which holds four item lists with one stored id each, plus a hair
 * colour. The Next methods change an id and redraw, whereas writing an id or calling
 * UpdateHairColor only stores the choice until UpdateDress shows it. The tests build small dresses
 * with Dress and read the outcome back from the nodes through Shown and Tint.
 */
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Game.Frontend;

namespace Plaza.Game.Tests.Frontend;

public sealed class MenuDressTests
{
    /// <summary>A dress with <paramref name="count"/> items in every list, each hair item with its own material.</summary>
    private static MenuDress Dress(int count)
    {
        var root = new Node("Body");
        MenuDress dress = root.AddComponent(new MenuDress());
        foreach (List<Node> list in new[] { dress.hair, dress.shirt, dress.leg, dress.shoe })
            for (int i = 0; i < count; i++)
            {
                var item = new Node("Item " + i);
                // Tinting writes to the shown hair's material, so a shared one would colour the
                // hidden items too and the tint checks could not tell them apart.
                item.AddComponent(new MeshRenderer(MeshBuilder.Box(System.Numerics.Vector3.One), new Material()));
                item.SetParent(root, keepWorldPose: false);
                list.Add(item);
            }
        return dress;
    }

    private static Color Tint(Node hair) => hair.GetComponent<MeshRenderer>()!.Material.Color;

    /// <summary>
    /// Gives the indexes of the active items, so one assert covers both that the right item shows
    /// and that the others are hidden.
    /// </summary>
    private static int[] Shown(List<Node> items) => [.. items.Select((n, i) => (n, i)).Where(x => x.n.ActiveSelf).Select(x => x.i)];

    /// <summary>
    /// With three items the valid ids are 0 to 2: stepping on from 2 gives 0, and stepping back
    /// from 0 gives 2.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(0, false, 2)]
    [InlineData(0, true, 1)]
    [InlineData(1, false, 0)]
    public void Stepping_wraps_round_both_ways_and_redraws(int from, bool next, int expected)
    {
        MenuDress dress = Dress(3);
        dress.shirtID = dress.hairID = dress.legID = dress.shoeID = from;
        dress.NextShirt(next);
        dress.NextHair(next);
        dress.NextLeg(next);
        dress.NextShoe(next);

        Assert.Equal([expected, expected, expected, expected], new[] { dress.shirtID, dress.hairID, dress.legID, dress.shoeID });
        Assert.Equal([expected], Shown(dress.shirt));
        Assert.Equal([expected], Shown(dress.hair));
        Assert.Equal([expected], Shown(dress.leg));
        Assert.Equal([expected], Shown(dress.shoe));
    }

    [Fact]
    public void Update_dress_shows_one_item_of_each_list_and_tints_only_the_shown_hair()
    {
        MenuDress dress = Dress(4);
        dress.hairID = 2;
        dress.shirtID = 1;
        dress.legID = 3;
        dress.shoeID = 0;
        dress.UpdateHairColor(3);
        dress.UpdateDress();

        Assert.Equal([2], Shown(dress.hair));
        Assert.Equal([1], Shown(dress.shirt));
        Assert.Equal([3], Shown(dress.leg));
        Assert.Equal([0], Shown(dress.shoe));
        Assert.Equal(new Color(0f, 0.47f, 0.72f, 1f), Tint(dress.hair[2]));
        // Hair 0 was never the shown item, so it keeps the white its material started with.
        Assert.Equal(Color.White, Tint(dress.hair[0]));
    }

    [Theory]
    [InlineData(0, 1f, 0.72f, 0f)]
    [InlineData(1, 0.717f, 0.32f, 0f)]
    [InlineData(2, 0.1f, 0.1f, 0.1f)]
    [InlineData(3, 0f, 0.47f, 0.72f)]
    [InlineData(4, 0.8f, 0f, 0f)]
    [InlineData(5, 0.68f, 0.68f, 0.68f)]
    public void Hair_colour_ids_give_their_tints(int id, float r, float g, float b)
    {
        MenuDress dress = Dress(1);
        dress.UpdateHairColor(id);
        dress.UpdateDress();
        Assert.Equal(new Color(r, g, b, 1f), dress.hairColor);
        Assert.Equal(new Color(r, g, b, 1f), Tint(dress.hair[0]));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_unknown_colour_id_is_stored_but_keeps_the_tint(int id)
    {
        MenuDress dress = Dress(2);
        // A known colour goes first, so that the tint kept afterwards is red and cannot be
        // mistaken for the golden default.
        dress.UpdateHairColor(4);
        dress.UpdateHairColor(id);
        dress.UpdateDress();
        Assert.Equal(id, dress.colorID);
        Assert.Equal(new Color(0.8f, 0f, 0f, 1f), dress.hairColor);
        Assert.Equal(new Color(0.8f, 0f, 0f, 1f), Tint(dress.hair[0]));
    }

    [Fact]
    public void The_first_tint_is_the_default_golden_hair()
    {
        Assert.Equal(new Color(1f, 0.72f, 0f, 1f), new MenuDress().hairColor);
    }

    /// <summary>
    /// Four items make 0 to 3 valid, so 4 is the first id past the end and −1 the first before the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(4)]
    [InlineData(-1)]
    public void An_id_outside_its_list_hides_every_item_of_that_list(int id)
    {
        MenuDress dress = Dress(4);
        // Draws item 0 of every list first, so the second call has something to hide.
        dress.UpdateDress();
        dress.shoeID = id;
        dress.hairID = id;
        dress.UpdateDress();
        Assert.Empty(Shown(dress.shoe));
        Assert.Empty(Shown(dress.hair));
        // The shirt id was left at 0, so a bad id in one list does not disturb another.
        Assert.Equal([0], Shown(dress.shirt));
    }

    [Fact]
    public void Update_hair_colour_alone_changes_nothing_on_screen()
    {
        MenuDress dress = Dress(3);
        dress.UpdateDress();
        dress.hairID = 1;
        dress.UpdateHairColor(4);

        Assert.Equal([0], Shown(dress.hair));
        // Golden comes from the first UpdateDress; the red chosen since has not reached the
        // material.
        Assert.Equal(new Color(1f, 0.72f, 0f, 1f), Tint(dress.hair[0]));
        Assert.Equal(Color.White, Tint(dress.hair[1]));

        dress.UpdateDress();
        Assert.Equal([1], Shown(dress.hair));
        Assert.Equal(new Color(0.8f, 0f, 0f, 1f), Tint(dress.hair[1]));
    }

    [Fact]
    public void Stepping_from_beyond_the_list_counts_on_from_the_stored_id()
    {
        MenuDress dress = Dress(4);
        // Stepping back from 7 gives 6, which is still past the four items, so nothing shows. The
        // id is not pulled into range first; only stepping on from the last item, 3, wraps to 0.
        dress.shoeID = 7;
        dress.NextShoe(false);
        Assert.Equal(6, dress.shoeID);
        Assert.Empty(Shown(dress.shoe));
        dress.shoeID = 3;
        dress.NextShoe(true);
        Assert.Equal(0, dress.shoeID);
        Assert.Equal([0], Shown(dress.shoe));
    }
}
