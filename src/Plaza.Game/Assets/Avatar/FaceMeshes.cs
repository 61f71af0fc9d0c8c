using System.Numerics;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.Avatar;

/// <summary>
/// The mouth and eyelids of each face code, in the head joint's frame, laid just over the head's skin: 0 neutral,
/// then the face panel's six in its order: smile, laugh, wink, surprise, tongue out, sad.
/// </summary>
public static class FaceMeshes
{
    public const int Neutral = 0;
    public const int Count = 7;

    private static readonly Color Mouth = new(0.32f, 0.08f, 0.1f);
    private static readonly Color Teeth = new(0.98f, 0.97f, 0.94f);
    private static readonly Color Tongue = new(0.93f, 0.42f, 0.5f);
    private static readonly Color Lash = new(0.16f, 0.11f, 0.08f);

    public static Mesh Face(int code, BodyShape s, Color tone, bool female)
    {
        float r = s.HeadRadius, c = s.HeadCentre;
        float mouthY = c - 0.072f, mouthZ = r * 0.86f;
        Color lips = female ? new Color(0.82f, 0.28f, 0.34f) : new Color(0.72f, 0.33f, 0.3f).Scaled(0.85f);
        float lipH = female ? 0.02f : 0.014f;
        var m = new MeshCombiner();
        void Lip(float x, float y, float w, float h, Color color, float zOut = 0f, float tilt = 0f) =>
            m.Add(Shapes.Box, new Vector3(x, mouthY + y, mouthZ + zOut), new Vector3(w, h, 0.03f), color, MathUtil.Euler(0f, 0f, tilt));
        void Curve(float bend)
        {
            // A mouth in three pieces: the corners turn up for a positive bend, down for a negative one.
            Lip(0f, 0f, 0.036f, lipH, lips);
            Lip(-0.032f, bend * 0.6f, 0.032f, lipH, lips, 0f, -bend * 1000f);
            Lip(0.032f, bend * 0.6f, 0.032f, lipH, lips, 0f, bend * 1000f);
        }
        switch (code)
        {
            case 1:
                Curve(0.03f);
                break;
            case 2:
                Lip(0f, -0.008f, 0.075f, 0.04f, Mouth);
                Lip(0f, 0.006f, 0.068f, 0.012f, Teeth, 0.004f);
                break;
            case 3:
                Curve(0.026f);
                // The left eye shut: a lid of skin over it and a dark lash line.
                m.Add(Shapes.Box, new Vector3(-r * 0.36f, c + 0.012f, r * 0.9f + 0.02f), new Vector3(0.06f, 0.05f, 0.012f), tone);
                m.Add(Shapes.Box, new Vector3(-r * 0.36f, c + 0.004f, r * 0.9f + 0.028f), new Vector3(0.056f, 0.008f, 0.008f), Lash);
                break;
            case 4:
                Lip(0f, -0.01f, 0.036f, 0.045f, Mouth);
                break;
            case 5:
                Curve(0.02f);
                Lip(0.008f, -0.02f, 0.03f, 0.03f, Tongue, 0.008f);
                break;
            case 6:
                Curve(-0.028f);
                break;
            default:
                Lip(0f, 0f, 0.07f, lipH, lips);
                break;
        }
        return m.Build();
    }
}
