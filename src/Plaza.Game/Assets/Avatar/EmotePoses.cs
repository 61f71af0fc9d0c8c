/*
 * Computes emote poses as pure functions of time: Evaluate picks one method by number, and that
 * method fills a Pose with joint angles in degrees and a hip offset in metres. Nothing is kept
 * between calls, so the caller owns the clock and may sample any time. Most emotes start from Rest
 * and overwrite or add to it, shaping their moves with Smooth, Window and Wave01. Sit and
 * Disappointed ease into a pose and hold it, while the others repeat for as long as they are
 * sampled.
 */
using System.Numerics;

namespace Plaza.Game.Assets.Avatar;

/// <summary>What each "mvt" number plays: a pose as a function of the seconds since the emote began.</summary>
public static class EmotePoses
{
    /// <summary>Hip height of a body sitting on the ground.</summary>
    public const float SeatHeight = 0.2f;

    /// <summary>
    /// A number without an emote, Emotes.None included, gives the default Pose with all values
    /// zero. Only Sit needs restHipHeight, because it has to reach a fixed height above the ground.
    /// </summary>
    public static Pose Evaluate(int emote, float t, float restHipHeight) => emote switch
    {
        Emotes.Wave => Wave(t),
        Emotes.Dance => Dance(t),
        Emotes.Clap => Clap(t),
        Emotes.Cheer => Cheer(t),
        Emotes.Flourish => Flourish(t),
        Emotes.Sit => Sit(t, restHipHeight),
        Emotes.Laugh => Laugh(t),
        Emotes.Disappointed => Disappointed(t),
        Emotes.Bow => Bow(t),
        Emotes.Shrug => Shrug(t),
        _ => default,
    };

    /// <summary>
    /// A sine of hz cycles per second; it runs from −1 to 1, so callers that need 0 to 1 rescale it
    /// as Clap does.
    /// </summary>
    private static float Wave01(float t, float hz) => MathF.Sin(t * hz * MathF.Tau);

    /// <summary>
    /// Eases from 0 to 1 with no jump in speed at either end, and holds 0 before and 1 after. From
    /// 0 to 0.6, t = 0.15 gives x = 0.25 and a result of 0.156. The two bounds must differ, since
    /// their difference is the divisor.
    /// </summary>
    private static float Smooth(float from, float to, float t)
    {
        float x = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>0 outside [from, to], rising and falling smoothly inside, 1 on the plateau between.</summary>
    private static float Window(float t, float from, float rise, float fall, float to) =>
        Smooth(from, rise, t) * (1f - Smooth(fall, to, t));

    /// <summary>
    /// Arms slightly away from the sides and elbows a little bent. Left and right take opposite
    /// signs on Z, and also on Y, for mirrored moves; X has the same sign on both sides, and
    /// negative X swings a limb forward.
    /// </summary>
    private static Pose Rest()
    {
        Pose p = default;
        p.ArmL.Z = -6f;
        p.ArmR.Z = 6f;
        p.ForeL.X = p.ForeR.X = -8f;
        return p;
    }

    private static Pose Wave(float t)
    {
        Pose p = Rest();
        p.ArmR = new Vector3(-15f, 0f, 100f);
        // The forearm swings between 47° and 103°, and the hand follows in the same phase.
        p.ForeR = new Vector3(0f, 0f, 75f + 28f * Wave01(t, 2.2f));
        p.HandR.Z = 10f * Wave01(t, 2.2f);
        p.Spine = new Vector3(0f, 0f, 4f);
        p.Head = new Vector3(-4f, 8f, -6f);
        return p;
    }

    private static Pose Dance(float t)
    {
        Pose p = Rest();
        float beat = Wave01(t, 1f);
        // The absolute value dips the body twice per beat, once for each side step. The slowest
        // waves run at 0.5 Hz, so the whole dance repeats every 2 s.
        float bounce = MathF.Abs(Wave01(t, 1f));
        p.HipsOffset = new Vector3(0.07f * beat, -0.04f - 0.04f * bounce, 0f);
        p.Hips.Y = 12f * Wave01(t, 0.5f);
        // The spine undoes half of the hips' turn: at 12° of hip it turns back 6°, so the chest
        // twists less than the hips.
        p.Spine = new Vector3(4f, -p.Hips.Y * 0.5f, -8f * beat);
        p.Head = new Vector3(8f * Wave01(t, 2f), 0f, 6f * beat);
        // Each leg bends in its own half of the beat, as one Max is zero while the other is not.
        p.ThighL.X = -12f - 14f * MathF.Max(0f, beat);
        p.ThighR.X = -12f - 14f * MathF.Max(0f, -beat);
        p.ShinL.X = 22f + 24f * MathF.Max(0f, beat);
        p.ShinR.X = 22f + 24f * MathF.Max(0f, -beat);
        // The ankle undoes 80% of thigh and shin to keep the sole nearly level: −26 + 46 = 20
        // gives −16. It must come after both are set.
        p.FootL.X = -(p.ThighL.X + p.ShinL.X) * 0.8f;
        p.FootR.X = -(p.ThighR.X + p.ShinR.X) * 0.8f;
        // Arms pump in turn, one up-diagonal while the other rolls low.
        float pump = Wave01(t, 0.5f);
        p.ArmR = new Vector3(-40f - 50f * pump, 0f, 35f + 40f * MathF.Max(0f, pump));
        p.ArmL = new Vector3(-40f + 50f * pump, 0f, -35f - 40f * MathF.Max(0f, -pump));
        p.ForeR.X = -60f + 30f * pump;
        p.ForeL.X = -60f - 30f * pump;
        return p;
    }

    private static Pose Clap(float t)
    {
        Pose p = Rest();
        // Hands meet in front of the chest two and a half times a second.
        float close = 0.5f + 0.5f * Wave01(t, 2.5f);
        // As close goes from 0 to 1, upper arms and forearms turn inward together, mirrored, until
        // the hands meet.
        p.ArmR = new Vector3(-58f, -14f - 7f * close, 0f);
        p.ArmL = new Vector3(-58f, 14f + 7f * close, 0f);
        p.ForeR = new Vector3(-55f, 0f, -10f - 9f * close);
        p.ForeL = new Vector3(-55f, 0f, 10f + 9f * close);
        p.Head = new Vector3(-3f + 4f * close, 0f, 0f);
        p.Spine.X = 2f * close;
        return p;
    }

    private static Pose Cheer(float t)
    {
        Pose p = Rest();
        float u = t % 1.1f;
        // One crouch before the jump and one on landing. Both are back at 0 when u wraps at 1.1,
        // so the loop has no jerk.
        float crouch = Window(u, 0f, 0.15f, 0.2f, 0.3f) + Window(u, 0.75f, 0.85f, 0.9f, 1.05f);
        // Half a sine between 0.28 and 0.73, highest at 0.505, where the hips are lifted by 0.24.
        float hop = MathF.Max(0f, MathF.Sin(MathF.PI * (u - 0.28f) / 0.45f)) * (u is > 0.28f and < 0.73f ? 1f : 0f);
        p.HipsOffset.Y = 0.24f * hop - 0.08f * crouch;
        p.ThighL.X = p.ThighR.X = -25f * crouch - 10f * hop;
        p.ShinL.X = p.ShinR.X = 45f * crouch + 20f * hop;
        p.FootL.X = p.FootR.X = -(p.ThighL.X + p.ShinL.X) * 0.8f;
        float pump = 10f * Wave01(t, 1.8f);
        p.ArmR = new Vector3(-10f + pump, 0f, 160f);
        p.ArmL = new Vector3(-10f - pump, 0f, -160f);
        p.ForeR.X = p.ForeL.X = -15f;
        p.Head.X = -18f;
        p.Spine.X = -6f;
        return p;
    }

    private static Pose Flourish(float t)
    {
        Pose p = Rest();
        float u = t % 3f;
        // A pirouette with the arms opening, ...
        float spin = Smooth(0f, 1.4f, u);
        float open = Window(u, 0f, 0.3f, 1.1f, 1.4f);
        // A full turn looks the same as none, so dropping from 360 to 0 when the spin ends does
        // not show.
        p.Hips.Y = spin < 1f ? 360f * spin : 0f;
        p.ArmR.Z = 6f + 74f * open;
        p.ArmL.Z = -6f - 74f * open;
        p.ThighL.X = -25f * open;
        p.ShinL.X = 50f * open;
        p.HipsOffset.Y = 0.03f * open;
        // ... then a ta-da: right arm up and out, left hand on the hip, head tilted.
        float tada = Window(u, 1.35f, 1.6f, 2.3f, 2.8f);
        // The ta-da is added to the arms rather than assigned, because it begins at 1.35, before
        // the opening has faded at 1.4. It is gone by 2.8, which leaves a short rest before the 3
        // s loop restarts.
        p.ArmR += new Vector3(-25f, 0f, 60f) * tada;
        p.ForeR.X -= 10f * tada;
        p.ArmL += new Vector3(10f, 0f, -34f) * tada;
        p.ForeL += new Vector3(-70f, 0f, 70f) * tada;
        p.Head += new Vector3(-6f, 10f, -10f) * tada;
        p.Spine.Z += 5f * tada;
        return p;
    }

    private static Pose Sit(float t, float restHipHeight)
    {
        Pose p = default;
        float down = Smooth(0f, 0.6f, t);
        // The offset is relative to the standing hips: with a rest height of 0.9 it settles at
        // −0.7, which leaves them at SeatHeight.
        p.HipsOffset = new Vector3(0f, (SeatHeight - restHipHeight) * down, -0.1f * down);
        // Knees up, feet flat in front, hands on the ground behind.
        p.ThighL = p.ThighR = new Vector3(-118f * down, 0f, 0f);
        p.ThighL.Z = -6f * down;
        p.ThighR.Z = 6f * down;
        p.ShinL.X = p.ShinR.X = 74f * down;
        // −118 + 74 + 44 = 0, so the soles end up flat; change one of the three angles and another
        // has to make up for it.
        p.FootL.X = p.FootR.X = 44f * down;
        // The sway is not scaled by down, so the body keeps breathing once seated; the sine is 0
        // at t = 0, so it starts without a jump.
        p.Spine.X = -12f * down + 1.5f * MathF.Sin(t * 1.4f);
        p.ArmL = new Vector3(38f * down, 0f, -16f * down);
        p.ArmR = new Vector3(38f * down, 0f, 16f * down);
        p.Head = new Vector3(6f * down, 10f * MathF.Sin(t * 0.5f), 0f);
        return p;
    }

    private static Pose Laugh(float t)
    {
        Pose p = Rest();
        float shake = Wave01(t, 4f);
        // Every 2.4 s the laugh doubles the body over, on top of the quick shake; the head,
        // otherwise thrown back by 22°, comes forward with it.
        float fold = Window(t % 2.4f, 0.8f, 1.1f, 1.5f, 1.9f);
        p.Spine.X = 6f + 4f * shake + 22f * fold;
        p.Head.X = -22f + 5f * shake + 30f * fold;
        p.HipsOffset.Y = 0.012f * shake;
        // Hands on the belly.
        p.ArmL = new Vector3(-28f, 18f, 8f);
        p.ArmR = new Vector3(-28f, -18f, -8f);
        p.ForeL = new Vector3(-95f, 0f, 25f);
        p.ForeR = new Vector3(-95f, 0f, -25f);
        return p;
    }

    private static Pose Disappointed(float t)
    {
        Pose p = default;
        float slump = Smooth(0f, 0.6f, t);
        // The head shake plays once, between 0.4 and 2.4 s, while the slump stays. Counting the
        // sine from 0.4 starts it at zero, and the window fades it out.
        float shake = t < 2.4f ? MathF.Sin((t - 0.4f) * 1.6f * MathF.Tau) * Window(t, 0.4f, 0.7f, 1.8f, 2.4f) : 0f;
        p.Spine.X = 20f * slump + 1.5f * MathF.Sin(t * 1.2f);
        p.Head = new Vector3(32f * slump, 20f * shake, 0f);
        p.HipsOffset.Y = -0.03f * slump;
        p.ShinL.X = p.ShinR.X = 8f * slump;
        p.ThighL.X = p.ThighR.X = -4f * slump;
        p.ArmL = new Vector3(-8f * slump, 0f, -3f);
        p.ArmR = new Vector3(-8f * slump, 0f, 3f);
        p.ForeL.X = p.ForeR.X = -4f;
        return p;
    }

    private static Pose Bow(float t)
    {
        Pose p = Rest();
        // Down by 0.7 s, held until 1.3, upright again from 1.9 until the next bow.
        float bow = Window(t % 2.6f, 0.2f, 0.7f, 1.3f, 1.9f);
        p.Spine.X = 55f * bow;
        p.Head.X = 12f * bow;
        // The hips move back as the trunk goes forward, and the feet take back the thighs' 10° to
        // stay level.
        p.HipsOffset.Z = -0.06f * bow;
        p.ThighL.X = p.ThighR.X = 10f * bow;
        p.FootL.X = p.FootR.X = -10f * bow;
        // Right hand across the belly, left hand behind the back.
        p.ArmR = new Vector3(-30f * bow, -20f * bow, 6f);
        p.ForeR = new Vector3(-95f * bow, 0f, -30f * bow);
        p.ArmL = new Vector3(25f * bow, 0f, -6f);
        p.ForeL = new Vector3(-70f * bow, 0f, 20f * bow);
        return p;
    }

    private static Pose Shrug(float t)
    {
        Pose p = Rest();
        float up = Window(t % 1.8f, 0.1f, 0.4f, 0.9f, 1.3f);
        p.ArmR = new Vector3(-12f * up, 0f, 6f + 22f * up);
        p.ArmL = new Vector3(-12f * up, 0f, -6f - 22f * up);
        // Forearms out to the sides, palms up.
        p.ForeR = new Vector3(-85f * up, 0f, 45f * up);
        p.ForeL = new Vector3(-85f * up, 0f, -45f * up);
        // The hands turn in opposite directions to bring both palms up.
        p.HandR.Y = 60f * up;
        p.HandL.Y = -60f * up;
        p.Head = new Vector3(-4f * up, 0f, 14f * up);
        p.HipsOffset.Y = 0.01f * up;
        return p;
    }
}
