/*
 * Sends one player's voice through a real client and relay and checks the level that comes out,
 * then checks that mute and gain choices survive a reload. The rig carries the samples; the
 * choices go through the shared voice state in PlayerSafety, which is why the class sits in the
 * GlobalState collection.
 */
using Plaza.Engine.Storage;
using Plaza.Game.Safety;
using Plaza.Game.Tests.Voice;

namespace Plaza.Game.Tests.Safety;

/// <summary>Mute and gain per player, through the real voice client and relay: the level each block is played at.</summary>
[Collection("GlobalState")]
public sealed class VoiceChoiceTests
{
    /// <summary>
    /// The rows fix the factor at 8 times the gain: 500 at gain 0.5 plays as 500 * 4 / 32767. Gain
    /// 3 gives the same factor 16 as gain 2, so it is capped there, and 3000 * 16 = 48000 passes
    /// 32767 and is held at 1.
    /// </summary>
    [Theory]
    // gain, muted, the received sample, the level played (null: nothing played)
    [InlineData(1f, false, (short)500, 500 * 8 / 32767f)]
    [InlineData(0.5f, false, (short)500, 500 * 4 / 32767f)]
    [InlineData(2f, false, (short)500, 500 * 16 / 32767f)]
    [InlineData(0f, false, (short)500, 0f)]
    [InlineData(2f, false, (short)3000, 1f)]
    [InlineData(3f, false, (short)1000, 1000 * 16 / 32767f)]
    [InlineData(1f, true, (short)500, null)]
    public void A_players_gain_multiplies_the_level_and_a_mute_keeps_its_voice_from_playing_or_holding_talk(
        float gain, bool muted, short sample, float? level)
    {
        using var rig = new VoiceRig();
        rig.Frame();
        PlayerSafety.voice.SetGain(VoiceRig.PeerId, gain, null);
        PlayerSafety.voice.SetMuted(VoiceRig.PeerId, muted, null);

        rig.PeerSays(sample);
        if (level is { } played)
        {
            // canSpeak turns false while a voice plays, so it signals that the block has arrived
            // and the clip can be read.
            Assert.True(rig.WaitFor(() => !rig.Player.canSpeak), "nothing was played");
            Assert.Equal(played, rig.Player._audio!.Clip!.Data[0], 5);
        }
        else
        {
            // The relay hands the block over at the next poll; give it a few.
            Thread.Sleep(600);
            for (int i = 0; i < 8; i++) rig.Frame();
            Assert.True(rig.Player.canSpeak, "a muted player's voice held the talk control red");
            Assert.Null(rig.Player._audio!.Clip);
            Assert.Equal(0, rig.Player.ReceivedCount);
            Assert.Equal(0, rig.Relay.Voice.StoreCount);
        }
    }

    [Fact]
    public void Choices_are_kept_by_account_id_in_the_profiles_settings()
    {
        string file = Path.Combine(Path.GetTempPath(), "plaza-voice-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var storage = new StoredSettings(file);
            var choices = new VoiceChoices();
            choices.SetMuted(17, true, storage);
            choices.SetGain(22, 1.5f, storage);
            // The second gain replaces 1.5 and is above the limit, so MaxGain is what must be read
            // back.
            choices.SetGain(22, 7f, storage);
            choices.SetGain(30, 1f, storage);

            var read = new VoiceChoices();
            read.Load(new StoredSettings(file));
            // A muted player reads as gain 0 although no gain was set for 17.
            Assert.Equal((true, 0f), (read.IsMuted(17), read.GainOf(17)));
            Assert.Equal(VoiceChoices.MaxGain, read.GainOf(22));
            Assert.Equal(1f, read.GainOf(30));
            Assert.Equal(1, read.MutedCount);
            // Gain 1 is the default, so choosing it leaves no entry for 30 in the stored text.
            Assert.DoesNotContain("30,", new StoredSettings(file).GetString(VoiceChoices.StorageKey), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
