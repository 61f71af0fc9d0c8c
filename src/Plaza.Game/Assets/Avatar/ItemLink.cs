using Plaza.Engine.Core;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// An outfit item whose pieces hang on several bones (a shirt's sleeves on the arms, a shoe on each foot):
/// the item's own node is the one the outfit shows or hides, and its other pieces follow it.
/// </summary>
public sealed class ItemLink(Node item, Node[] pieces, BodyParts covers)
{
    public Node Item { get; } = item;

    public Node[] Pieces { get; } = pieces;

    /// <summary>Skin parts that the item hides while it is shown.</summary>
    public BodyParts Covers { get; } = covers;
}
