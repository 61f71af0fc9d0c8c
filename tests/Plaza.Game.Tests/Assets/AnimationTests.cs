/*
 * Judges avatar animation by where the bones end up, not by which clip plays. Tests spawn bodies
 * through Bodies, set animator parameters as the game would, step the headless host and measure
 * positions in metres. Sample collects one value per frame for movements that have to be seen over
 * time, while StepFor skips ahead to a settled pose. Limits are loose ranges, so a pose may be
 * tuned without breaking a test as long as it still reads as the same gesture.
 */
using System.Numerics;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Game.Assets.Avatar;

namespace Plaza.Game.Tests.Assets;

public sealed class AnimationTests
{
    /// <summary>
    /// Every body of a test lives in this one host, so a single step advances them all together.
    /// </summary>
    private readonly Bodies b = new();

    /// <summary>
    /// The name picks the body: those starting with 1 are measured against BodyShape.Male below,
    /// those with 2 against BodyShape.Female.
    /// </summary>
    private (Node Body, Animator Anim) Body(string name = "1-0")
    {
        Node body = b.Spawn(name);
        return (body, Bodies.Anim(body));
    }

    private static Vector3 At(Node body, string bone) => Bodies.At(body, bone);

    /// <summary>Steps <paramref name="seconds"/> at 60 frames a second, sampling after every frame.</summary>
    private List<T> Sample<T>(float seconds, Func<T> sample)
    {
        var samples = new List<T>();
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // Steps before sampling, so entry i shows the pose after i + 1 frames.
            b.Host.Step(1f / 60f);
            samples.Add(sample());
        }
        return samples;
    }

    [Fact]
    public void Standing_still_keeps_the_feet_on_the_ground_under_the_hips()
    {
        (Node body, _) = Body();
        b.Host.StepFor(2f);
        Assert.Equal(BodyShape.AnkleHeight, At(body, Bones.FootL).Y, 0.01f);
        Assert.Equal(BodyShape.AnkleHeight, At(body, Bones.FootR).Y, 0.01f);
        Assert.Equal(BodyShape.Male.HipHeight, At(body, Bones.Hips).Y, 0.005f);
        Assert.InRange(At(body, Bones.FootL).Z, -0.03f, 0.03f);
    }

    [Fact]
    public void Walking_swings_the_feet_past_each_other_and_running_strides_longer_and_faster()
    {
        (Node body, Animator anim) = Body();
        (float Reach, int Crossings) Stride(float front)
        {
            anim.SetFloat(AvatarRig.FrontParameter, front);
            // Lets the change of speed settle, so the blend does not disturb the measurement.
            b.Host.StepFor(1f);
            List<float> gap = Sample(4f, () => At(body, Bones.FootL).Z - At(body, Bones.FootR).Z);
            // Pairs each frame with the next and counts changes of sign; each change is one foot
            // passing the other.
            int crossings = gap.Zip(gap.Skip(1)).Count(p => MathF.Sign(p.First) != MathF.Sign(p.Second));
            return (gap.Max() - gap.Min(), crossings);
        }
        (float walkReach, int walkSteps) = Stride(1f);
        (float runReach, int runSteps) = Stride(2.2f);
        // The reach is twice the step: a walker steps 0.6 to 0.9 m.
        Assert.InRange(walkReach / 2f, 0.6f, 0.9f);
        // Over 4 seconds this allows 1.5 to 3.5 steps a second.
        Assert.InRange(walkSteps, 6, 14);
        Assert.True(runReach > walkReach * 1.15f, $"run {runReach} walk {walkReach}");
        Assert.True(runSteps > walkSteps, $"run {runSteps} walk {walkSteps}");
    }

    [Fact]
    public void A_remote_avatar_walking_reads_as_a_walk_not_a_run()
    {
        // A remote avatar's "front" is 40 × its metres per 0.02 s step: 1.5 m/s reads 1.2, 3 m/s reads 2.4.
        (Node walker, Animator walk) = Body("1-1");
        (Node runner, Animator run) = Body("1-2");
        walk.SetFloat(AvatarRig.FrontParameter, 40f * 1.5f * 0.02f);
        run.SetFloat(AvatarRig.FrontParameter, 40f * 3f * 0.02f);
        b.Host.StepFor(2f);
        // A bent elbow reads as an angle just under a full turn: 330 means bent by 30, which is
        // why the checks subtract from 360.
        float walkElbow = Bodies.Rig(walker).ForeL.LocalEulerAngles.X, runElbow = Bodies.Rig(runner).ForeL.LocalEulerAngles.X;
        // Elbows: a walker's hang loose, a runner's bend past sixty degrees.
        Assert.InRange(360f - walkElbow, 10f, 45f);
        Assert.InRange(360f - runElbow, 60f, 110f);
    }

    public static TheoryData<int> Known() => [.. Enumerable.Range(1, 10)];

    [Theory]
    [MemberData(nameof(Known))]
    public void Every_emote_moves_the_body_away_from_its_idle_pose(int mvt)
    {
        (Node idle, _) = Body("2-2");
        (Node acting, Animator anim) = Body("2-2");
        // The idle twin has the same look and runs on the same clock, so the distance between the
        // two shows the emote and not the idle movement.
        anim.SetInteger(AvatarRig.MvtParameter, mvt);
        string[] bones = [Bones.HandL, Bones.HandR, Bones.Head, Bones.FootL, Bones.FootR, Bones.Hips];
        // Takes the largest distance of any listed bone in any frame. One clear movement is
        // enough, because an emote may use only the arms or only the legs.
        float most = Sample(3f, () => bones.Max(bone => Vector3.Distance(At(idle, bone), At(acting, bone)))).Max();
        Assert.True(most > 0.15f, $"emote {mvt} moves at most {most} m");
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-3)]
    public void An_unknown_mvt_plays_nothing(int mvt)
    {
        (Node idle, _) = Body("1-3");
        (Node other, Animator anim) = Body("1-3");
        anim.SetInteger(AvatarRig.MvtParameter, mvt);
        b.Host.StepFor(1f);
        // Zero on the rig means that no emote is playing; the twin check then confirms that the
        // hand stays with the idle pose.
        Assert.Equal(0, Bodies.Rig(other).Emote);
        Assert.True(Vector3.Distance(At(idle, Bones.HandR), At(other, Bones.HandR)) < 0.05f);
    }

    [Fact]
    public void Waving_lifts_the_right_hand_over_the_head()
    {
        (Node body, Animator anim) = Body();
        anim.SetInteger(AvatarRig.MvtParameter, Emotes.Wave);
        List<float> sway = Sample(2f, () => At(body, Bones.HandR).X);
        Assert.True(At(body, Bones.HandR).Y > At(body, Bones.Head).Y + 0.1f);
        // Below 1 m the left arm is still hanging, so only one hand waves.
        Assert.True(At(body, Bones.HandL).Y < 1f);
        // The first 30 frames, half a second, are left out, because raising the arm also moves the
        // hand sideways.
        Assert.True(sway.Skip(30).Max() - sway.Skip(30).Min() > 0.08f, "the hand waves");
    }

    [Fact]
    public void Cheering_throws_both_hands_up_and_hops()
    {
        (Node body, Animator anim) = Body("2-4");
        anim.SetInteger(AvatarRig.MvtParameter, Emotes.Cheer);
        List<float> hips = Sample(2.2f, () => At(body, Bones.Hips).Y);
        float head = At(body, Bones.Head).Y;
        // A hop is short, so the peak over all frames is compared with the standing hip height.
        // The hands are checked only in the last frame.
        Assert.True(hips.Max() > BodyShape.Female.HipHeight + 0.15f, "the body leaves the ground");
        Assert.True(At(body, Bones.HandL).Y > head && At(body, Bones.HandR).Y > head);
    }

    [Fact]
    public void Clapping_brings_the_hands_together_and_apart()
    {
        (Node body, Animator anim) = Body();
        anim.SetInteger(AvatarRig.MvtParameter, Emotes.Clap);
        // Skips the blend from idle, in which the hands are still on their way to the chest.
        b.Host.StepFor(0.5f);
        List<float> gap = Sample(2f, () =>
        {
            // The hands meet; they do not pass through each other.
            Assert.True(At(body, Bones.HandR).X > At(body, Bones.HandL).X, $"crossed: {At(body, Bones.HandR).X} {At(body, Bones.HandL).X}");
            return Vector3.Distance(At(body, Bones.HandL), At(body, Bones.HandR));
        });
        // The hand bones keep a small gap even when the palms touch, hence a lower limit above
        // zero.
        Assert.InRange(gap.Min(), 0.02f, 0.12f);
        Assert.True(gap.Max() > gap.Min() + 0.12f, $"hands {gap.Min()}..{gap.Max()}");
        // In front of the chest, not behind the back.
        Assert.True(At(body, Bones.HandR).Z > 0.2f);
    }

    [Fact]
    public void Sitting_puts_the_hips_on_the_ground_and_keeps_the_feet_out_of_it()
    {
        (Node body, Animator anim) = Body("2-0");
        anim.SetInteger(AvatarRig.MvtParameter, Emotes.Sit);
        b.Host.StepFor(1.5f);
        Assert.Equal(EmotePoses.SeatHeight, At(body, Bones.Hips).Y, 0.03f);
        foreach (string foot in new[] { Bones.FootL, Bones.FootR })
        {
            // Not below the ground, and at most 15 cm above it.
            Assert.InRange(At(body, foot).Y, 0f, 0.15f);
            Assert.True(At(body, foot).Z > 0.3f, "feet in front");
        }
    }

    [Fact]
    public void Disappointment_hangs_the_head()
    {
        (Node body, Animator anim) = Body();
        anim.SetInteger(AvatarRig.MvtParameter, Emotes.Disappointed);
        b.Host.StepFor(3f);
        // Turns the forward axis by the head's rotation to get the direction of the face. For a
        // vector of length 1, y below -0.5 means looking more than 30 degrees downwards.
        Vector3 face = Vector3.Transform(Vector3.UnitZ, body.FindDeep(Bones.Head)!.Rotation);
        Assert.True(face.Y < -0.5f, $"looks along {face}");
    }

    [Fact]
    public void The_flourish_comes_round_every_three_seconds()
    {
        (Node body, Animator anim) = Body("1-4");
        anim.SetInteger(AvatarRig.MvtParameter, Emotes.Flourish);
        // At 60 frames a second entry 41 is at 0.7 s, 113 at 1.9 s and 293 at 4.9 s. The last two
        // are 180 frames apart, exactly one round of 3 seconds.
        List<Vector3> hands = Sample(6f, () => At(body, Bones.HandR));
        // 0.7 s in, the pirouette has the hand elsewhere than 1.2 s later; 3 s on, it is back.
        Assert.True(Vector3.Distance(hands[41], hands[113]) > 0.2f);
        Assert.True(Vector3.Distance(hands[113], hands[293]) < 0.02f);
    }

    [Fact]
    public void A_new_emote_blends_in_instead_of_jumping()
    {
        (Node body, Animator anim) = Body();
        b.Host.StepFor(1f);
        anim.SetInteger(AvatarRig.MvtParameter, Emotes.Cheer);
        // Taken before the first step with the emote, so a jump in the very first frame is
        // measured too.
        Vector3 last = At(body, Bones.HandR);
        float jump = Sample(0.5f, () =>
        {
            Vector3 now = At(body, Bones.HandR);
            float d = Vector3.Distance(now, last);
            last = now;
            return d;
        }).Max();
        // Straight in, the hand would leap well over a metre at once.
        Assert.True(jump < 0.25f, $"the hand moves {jump} m in one frame");
        // After half a second the hand must have arrived, so a blend that is smooth but far too
        // slow fails as well.
        Assert.True(At(body, Bones.HandR).Y > At(body, Bones.Head).Y);
    }
}
