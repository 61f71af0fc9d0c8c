using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Frontend;

/// <summary>
/// A body's outfit: shows exactly one item of each clothing list and tints the shown hair item.
/// Callers set the ids, then call <see cref="UpdateHairColor"/> and <see cref="UpdateDress"/>, in that order.
/// </summary>
public sealed class MenuDress : Component
{
    private static readonly Color[] HairColors =
    [
        new(1f, 0.72f, 0f, 1f),
        new(0.717f, 0.32f, 0f, 1f),
        new(0.1f, 0.1f, 0.1f, 1f),
        new(0f, 0.47f, 0.72f, 1f),
        new(0.8f, 0f, 0f, 1f),
        new(0.68f, 0.68f, 0.68f, 1f),
    ];

    public Color hairColor = HairColors[0];

    /// <summary>How many hair colours the ids 0.. name.</summary>
    public static int HairColorCount => HairColors.Length;

    public static Color HairColorAt(int id) => HairColors[id];

    public List<Node> hair = [];
    public List<Node> shirt = [];
    public List<Node> leg = [];
    public List<Node> shoe = [];

    public int hairID;
    public int shirtID;
    public int legID;
    public int shoeID;
    public int colorID;

    /// <summary>Puts on a whole outfit at once: the ids, then the colour, then the redraw.</summary>
    public void Wear(int hair, int color, int shirt, int leg, int shoe)
    {
        hairID = hair;
        shirtID = shirt;
        legID = leg;
        shoeID = shoe;
        UpdateHairColor(color);
        UpdateDress();
    }

    /// <summary>Stores the colour id; a known id also sets the tint. Nothing is redrawn until <see cref="UpdateDress"/>.</summary>
    public void UpdateHairColor(int color)
    {
        colorID = color;
        if (color >= 0 && color < HairColors.Length) hairColor = HairColors[color];
    }

    /// <summary>Shows the chosen item of each list and hides the others; an id outside its list shows none.</summary>
    public void UpdateDress()
    {
        for (int i = 0; i < hair.Count; i++)
        {
            bool shown = i == hairID;
            hair[i].SetActive(shown);
            if (shown && hair[i].GetComponentInChildren<MeshRenderer>() is { } renderer)
                renderer.Material.SetColor(Material.ColorProperty, hairColor);
        }
        Show(shirt, shirtID);
        Show(leg, legID);
        Show(shoe, shoeID);
    }

    public void NextHair(bool next)
    {
        hairID = Step(hairID, hair.Count, next);
        UpdateDress();
    }

    public void NextShirt(bool next)
    {
        shirtID = Step(shirtID, shirt.Count, next);
        UpdateDress();
    }

    public void NextLeg(bool next)
    {
        legID = Step(legID, leg.Count, next);
        UpdateDress();
    }

    public void NextShoe(bool next)
    {
        shoeID = Step(shoeID, shoe.Count, next);
        UpdateDress();
    }

    private static void Show(List<Node> items, int id)
    {
        for (int i = 0; i < items.Count; i++) items[i].SetActive(i == id);
    }

    private static int Step(int id, int count, bool next)
    {
        if (next) return id + 1 == count ? 0 : id + 1;
        return id == 0 ? count - 1 : id - 1;
    }
}
