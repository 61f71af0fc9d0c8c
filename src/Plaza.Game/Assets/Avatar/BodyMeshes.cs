/*
 * Builds the skin mesh of each body part from primitives sized by a BodyShape and coloured per
 * vertex. Each method fills its own MeshCombiner and returns what Build makes of it, so the
 * methods can be called in any order and share nothing but constant colours and the head sphere.
 * Limb parts start at their joint's origin and reach down by the bone's length, which is where the
 * next joint has to sit for the parts to meet.
 */
using System.Numerics;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Assets.Avatar;

/// <summary>The skin parts of a body, each in its joint's frame (limbs hang down −Y, the face looks +Z).</summary>
public static class BodyMeshes
{
    private static readonly Color EyeWhite = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Iris = new(0.16f, 0.11f, 0.08f);
    private static readonly Color Brow = new(0.22f, 0.15f, 0.1f);

    /// <summary>A finer sphere than the props use: the head is what players look at.</summary>
    private static readonly Mesh HeadSphere = MeshBuilder.Sphere(0.5f, 12, 8);

    public static Mesh Head(BodyShape s, Color tone, bool female)
    {
        // Every face feature is placed from r and c, so a new head radius moves them together.
        // Male has r 0.155 and c 0.07 + 0.155 = 0.225.
        float r = s.HeadRadius, c = s.HeadCentre;
        var m = new MeshCombiner();
        m.Add(Shapes.Hex, new Vector3(0f, 0.05f, 0f), new Vector3(0.11f, 0.12f, 0.1f), tone);
        // The sphere's radius is 0.5, so a scale of 2r gives a head of radius r, slightly taller
        // than wide. For Male its bottom lies at 0.225 − 1.08 × 0.155 = 0.058, low enough to sink
        // into the neck.
        m.Add(HeadSphere, new Vector3(0f, c, 0f), new Vector3(2f * r, 2.16f * r, 1.96f * r), tone);
        // Ears, nose.
        m.Add(Shapes.SmallSphere, new Vector3(-r * 0.98f, c, -0.01f), new Vector3(0.04f, 0.06f, 0.035f), tone.Scaled(0.93f));
        m.Add(Shapes.SmallSphere, new Vector3(r * 0.98f, c, -0.01f), new Vector3(0.04f, 0.06f, 0.035f), tone.Scaled(0.93f));
        m.Add(Shapes.Pyramid, new Vector3(0f, c - 0.01f, r * 0.96f), new Vector3(0.035f, 0.055f, 0.04f), tone.Scaled(0.95f),
            MathUtil.Euler(-20f, 0f, 0f));
        // FaceMeshes places the wink's eyelid with the same factors (0.36 r, c + 0.012, 0.9 r).
        // Change them in both places, or the lid no longer covers the left eye.
        float eyeY = c + 0.012f, eyeZ = r * 0.9f, eyeX = r * 0.36f;
        // side takes −1 and then 1; it multiplies both the x offset and the roll, which makes the
        // two eyes mirror images.
        for (int side = -1; side <= 1; side += 2)
        {
            m.Add(Shapes.Box, new Vector3(side * eyeX, eyeY, eyeZ), new Vector3(0.05f, female ? 0.045f : 0.038f, 0.03f), EyeWhite);
            // The iris reaches 0.018 in front of eyeZ and the white only 0.015, so the iris stands
            // 3 mm proud and does not fight with it for depth.
            m.Add(Shapes.Box, new Vector3(side * eyeX, eyeY - 0.003f, eyeZ + 0.012f), new Vector3(0.026f, 0.032f, 0.012f), Iris);
            m.Add(Shapes.Box, new Vector3(side * eyeX, eyeY + 0.042f, eyeZ + 0.004f), new Vector3(0.055f, female ? 0.008f : 0.013f, 0.02f),
                Brow, MathUtil.Euler(0f, 0f, side * (female ? -6f : -3f)));
            if (female)
                m.Add(Shapes.Box, new Vector3(side * (eyeX + 0.022f), eyeY + 0.018f, eyeZ + 0.004f), new Vector3(0.016f, 0.008f, 0.012f),
                    Iris, MathUtil.Euler(0f, 0f, side * 30f));
        }
        // The mouth belongs to the face the player shows (FaceMeshes).
        return m.Build();
    }

    public static Mesh Torso(BodyShape s, Color tone)
    {
        var m = new MeshCombiner();
        // The taper is a ratio to the base width, so the waist scale cancels out: for Male 0.44 /
        // 0.31 × 0.31 gives the 0.44 shoulders. Centring at half the height puts the waist on the
        // joint and the top at BodyShape.Neck.
        m.Add(Shapes.TaperBox(s.ShoulderWidth / s.WaistWidth, 1.08f), new Vector3(0f, s.TorsoHeight * 0.5f, 0f),
            new Vector3(s.WaistWidth, s.TorsoHeight, s.TorsoDepth), tone);
        return m.Build();
    }

    public static Mesh Pelvis(BodyShape s, Color tone, Color underwear)
    {
        var m = new MeshCombiner();
        m.Add(Shapes.TaperBox(s.WaistWidth / s.PelvisWidth, 1f), new Vector3(0f, -0.03f, 0f),
            new Vector3(s.PelvisWidth, 0.2f, s.TorsoDepth * 0.95f), underwear);
        // A strip of skin from 0.05 to 0.09 overlaps the underwear's upper edge at 0.07.
        m.Add(Shapes.Box, new Vector3(0f, 0.07f, 0f), new Vector3(s.WaistWidth * 0.98f, 0.04f, s.TorsoDepth * 0.9f), tone);
        return m.Build();
    }

    public static Mesh UpperArm(BodyShape s, Color tone)
    {
        var m = new MeshCombiner();
        // The knob is wider than the limb (2.4 against 2 radii), so it keeps the shoulder filled
        // while the arm turns about it.
        m.Add(Shapes.Knob, Vector3.Zero, new Vector3(2.4f * s.ArmRadius), tone);
        m.Add(Shapes.Hex, new Vector3(0f, -s.UpperArm * 0.5f, 0f), new Vector3(2f * s.ArmRadius, s.UpperArm, 2f * s.ArmRadius), tone);
        return m.Build();
    }

    public static Mesh Forearm(BodyShape s, Color tone)
    {
        var m = new MeshCombiner();
        float r = s.ArmRadius * 0.88f;
        m.Add(Shapes.Knob, Vector3.Zero, new Vector3(2.1f * r), tone);
        m.Add(Shapes.Hex, new Vector3(0f, -s.Forearm * 0.5f, 0f), new Vector3(2f * r, s.Forearm, 2f * r), tone);
        return m.Build();
    }

    public static Mesh Hand(BodyShape s, Color tone)
    {
        // Hand sizes are written for an arm radius of 0.05, where k is 1; Female's 0.043 gives
        // 0.86 and shrinks the palm, the thumb and their offsets alike.
        float k = s.ArmRadius / 0.05f;
        var m = new MeshCombiner();
        m.Add(Shapes.Box, new Vector3(0f, -0.045f * k, 0f), new Vector3(0.045f * k, 0.09f * k, 0.075f * k), tone);
        // The thumb, forward of the palm: hands hang with the palms to the thighs.
        m.Add(Shapes.Box, new Vector3(0f, -0.03f * k, 0.045f * k), new Vector3(0.03f * k, 0.05f * k, 0.025f * k), tone.Scaled(0.96f),
            MathUtil.Euler(-25f, 0f, 0f));
        return m.Build();
    }

    public static Mesh Thigh(BodyShape s, Color tone)
    {
        var m = new MeshCombiner();
        m.Add(Shapes.Hex, new Vector3(0f, -s.Thigh * 0.5f, 0f), new Vector3(2f * s.ThighRadius, s.Thigh, 2f * s.ThighRadius), tone);
        return m.Build();
    }

    public static Mesh Shin(BodyShape s, Color tone)
    {
        var m = new MeshCombiner();
        // The lower leg is thinner than the thigh; the knob at its joint covers the knee, where
        // the thigh's plain end stops.
        float r = s.ThighRadius * 0.78f;
        m.Add(Shapes.Knob, Vector3.Zero, new Vector3(2.1f * r), tone);
        m.Add(Shapes.Hex, new Vector3(0f, -s.Shin * 0.5f, 0f), new Vector3(2f * r, s.Shin, 2f * r), tone);
        return m.Build();
    }

    public static Mesh Foot(Color tone)
    {
        var m = new MeshCombiner();
        // The sole lies at −0.01 − 0.03 = −0.04, which is BodyShape.AnkleHeight below the joint;
        // change the two together to keep the feet on the ground. The box reaches further forward
        // than back, and both bodies share its size.
        m.Add(Shapes.Box, new Vector3(0f, -0.01f, 0.04f), new Vector3(0.085f, 0.06f, 0.2f), tone);
        return m.Build();
    }
}
