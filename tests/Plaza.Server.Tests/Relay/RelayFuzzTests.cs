using Plaza.Game.Tests;
using Plaza.Game.Tests.Relay;
using Plaza.Protocol.Voice;

namespace Plaza.Server.Tests.Relay;

public sealed class RelayFuzzTests
{

    [Fact]
    public void Random_datagrams_do_not_keep_valid_players_from_being_answered_correctly()
    {
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var fuzzMovement = new Peer(rig.MovementPort, "127.0.0.3");
        using var fuzzVoice = new Peer(rig.VoicePort, "127.0.0.3");
        using var player = new Peer(rig.MovementPort);
        using var talker = new Peer(rig.VoicePort);
        using var listener = new Peer(rig.VoicePort);
        using var players = new RosterPeers(rig);
        var random = new Random(20210223);
        byte[] separators = "0123456789;*-#"u8.ToArray();
        var poll = new byte[VoiceDatagram.PollLength];
        VoiceDatagram.WritePoll(poll, 5002);

        for (int i = 0; i < 3000; i++)
        {
            // A third are short enough for the movement relay's buffer; half are made of record characters.
            var datagram = new byte[i % 3 == 0 ? random.Next(0, 250) : random.Next(0, 6001)];
            random.NextBytes(datagram);
            if (i % 2 == 0)
            {
                for (int j = 0; j < datagram.Length; j++) datagram[j] = separators[random.Next(separators.Length)];
            }
            (i % 4 < 2 ? fuzzMovement : fuzzVoice).Send(datagram);

            if (i % 50 != 0) continue;
            int seq = i / 50;
            // The voice relay serves ids on the movement roster; the fuzz may have kept them off it for a while.
            players.Join(5001, 5002);
            string? reply = player.Exchange("424242;0;0;0;0;0;0;0;" + seq + ";**");
            Assert.NotNull(reply);
            Assert.StartsWith(seq + "#", reply);
            Assert.Contains("#1;424242;0;0;0;0;0;0;0;;#", reply);
            Assert.EndsWith("*", reply);

            var voice = new byte[VoiceDatagram.Length];
            VoiceDatagram.Write(voice, 5001, 5002, Enumerable.Repeat(seq / 100f, VoiceDatagram.SampleCount).ToArray());
            Assert.Equal(new byte[] { VoiceDatagram.Empty }, talker.Exchange(voice));
            Assert.Equal(voice, listener.Exchange(poll));
        }
        // No input makes an exception on a relay's input path.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ThreadSrvUDP ExchangeData", StringComparison.Ordinal));
    }
}
