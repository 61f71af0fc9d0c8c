using Plaza.Engine.Core;

namespace Plaza.Game.Assets.Avatar;

/// <summary>Shows one of a body's faces by its code; a code outside 0 to 6 shows the neutral face.</summary>
public sealed class FaceExpression : Component
{
    /// <summary>One node a face code, under the head; set by the body builder.</summary>
    public Node[] faces = [];

    /// <summary>The body builder shows the neutral face alone.</summary>
    public int Shown { get; private set; } = FaceMeshes.Neutral;

    public void Show(int code)
    {
        if (code < 0 || code >= faces.Length) code = FaceMeshes.Neutral;
        if (code == Shown) return;
        Shown = code;
        for (int i = 0; i < faces.Length; i++) faces[i].SetActive(i == code);
    }
}
