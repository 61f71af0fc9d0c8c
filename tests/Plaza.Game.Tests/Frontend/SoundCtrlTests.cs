/*
 * Checks that sound effects overlap instead of cutting each other off, and that each play draws a
 * new pitch close to 1.
 */
using Plaza.Engine.Audio;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Game.Frontend;

namespace Plaza.Game.Tests.Frontend;

public sealed class SoundCtrlTests
{
    [Fact]
    public void PlayFX_twice_plays_two_overlapping_copies_each_at_its_own_pitch()
    {
        var host = new HeadlessHost();
        var n = new Node("Sounds");
        AudioSource source = n.AddComponent(new AudioSource());
        // 2000 samples at 1000 Hz last about two seconds, so the first copy is still playing when
        // the second starts.
        var clip = AudioClip.FromSamples("one", Enumerable.Repeat(0.25f, 2000).ToArray(), 1000);
        SoundCtrl ctrl = n.AddComponent(new SoundCtrl { FX = [clip], _FX = source });
        n.SetParent(host.Loop.SceneRoot);
        Assert.Same(ctrl, SoundCtrl.instance); // registered as soon as it exists

        ctrl.PlayFX(0);
        float first = source.Pitch;
        ctrl.PlayFX(0);
        ctrl.PlayFX(5); // no such effect: nothing
        Assert.Equal(2, host.Loop.Audio.PlayingCount);
        Assert.InRange(first, 0.95f, 1.05f);
        Assert.InRange(source.Pitch, 0.95f, 1.05f);
        var mixed = new float[100];
        host.Loop.Audio.Mix(mixed, 1000);
        // The samples are constant, so pitch cannot change their level and two copies sum to 0.25
        // + 0.25 = 0.5.
        Assert.Equal(0.5f, mixed[50], 3);
    }

    [Fact]
    public void Pitches_spread_over_the_whole_range()
    {
        float min = 2f, max = 0f;
        for (int i = 0; i < 20000; i++)
        {
            float p = SoundCtrl.RandomPitch();
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
        }
        // 20000 draws make it all but certain that some fall within 0.001 of each end, so a
        // narrower range would fail.
        Assert.InRange(min, 0.95f, 0.951f);
        Assert.InRange(max, 1.049f, 1.05f);
    }
}
