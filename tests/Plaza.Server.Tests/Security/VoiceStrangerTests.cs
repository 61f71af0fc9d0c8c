/*
 * Plays out a conversation between two known players while a third socket, at an address of its
 * own, polls and talks in the name of one of them. Both players get on the roster by a movement
 * record from the address they later use for voice; the stranger sends none. The talker's blocks
 * are then sent one at a time, and the stranger's polls come before the victim's, so a block that
 * leaked or was used up would change one of the two counts.
 */
using System.Globalization;
using Plaza.Game.Tests.Relay;
using Plaza.Server.Relay;
using Plaza.Protocol.Voice;
using static Plaza.Server.Tests.Security.Strangers;

namespace Plaza.Server.Tests.Security;

/// <summary>A stranger on the voice relay, polling and talking for a player it does not play.</summary>
public sealed class VoiceStrangerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_stranger_polling_or_talking_for_a_player_gets_nothing_and_delivers_nothing()
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        using var victimMovement = new Peer(rig.MovementPort);
        using var talkerMovement = new Peer(rig.MovementPort, "127.0.0.3");
        victimMovement.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 1, 1000));
        talkerMovement.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 1, 0));
        using var victim = new Peer(rig.VoicePort);
        using var talker = new Peer(rig.VoicePort, "127.0.0.3");
        using var stranger = new Peer(rig.VoicePort, "127.0.0.2");
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, Victim);
        int strangerBlocks = 0, victimBlocks = 0;

        for (int i = 0; i < 24; i++)
        {
            var block = new byte[VoiceDatagram.Length];
            // The sample value runs from 0 to 23/30, so each of the 24 blocks has its own content.
            VoiceDatagram.Write(block, Observer, Victim, Enumerable.Repeat(i / 30f, VoiceDatagram.SampleCount).ToArray());
            talker.Exchange(block);
            // Ten polls of the stranger for each of the victim's.
            for (int k = 0; k < 10; k++)
            {
                if (stranger.Exchange(poll)?.Length == VoiceDatagram.Length) strangerBlocks++;
            }
            // Reaches 24 only if none of the stranger's ten preceding polls removed the block.
            if (victim.Exchange(poll)?.Length == VoiceDatagram.Length) victimBlocks++;
        }
        // Blocks that claim to be the victim's, from the stranger's address, are not taken.
        var forged = new byte[VoiceDatagram.Length];
        VoiceDatagram.Write(forged, Victim, Observer, Enumerable.Repeat(0.5f, VoiceDatagram.SampleCount).ToArray());
        for (int i = 0; i < 5; i++) stranger.Exchange(forged);
        var talkerPoll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(talkerPoll, Observer);
        byte[]? heard = talker.Exchange(talkerPoll);

        output.WriteLine($"stranger took {strangerBlocks} of 24 blocks with 240 polls; the victim {victimBlocks}");
        Assert.Equal(0, strangerBlocks);
        Assert.Equal(24, victimBlocks);
        // Separates a relay that did not answer from one that answered with nothing to hear.
        Assert.NotNull(heard);
        Assert.Equal([VoiceDatagram.Empty], heard);
    }
}
