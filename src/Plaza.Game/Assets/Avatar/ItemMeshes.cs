using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// One outfit item: its main mesh on <paramref name="Bone"/> (the node the outfit shows and hides), the pieces
/// that hang on other bones, and the skin parts it covers.
/// </summary>
public sealed record ItemMeshes(string Name, string Bone, Mesh Main, (string Bone, Mesh Mesh)[] Pieces, BodyParts Covers);
