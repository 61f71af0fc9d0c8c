/*
 * Checks that log lines come out complete and in order, with a LogTap reading them back. One test
 * sends datagrams through a running relay and looks at its packet lines; the other hands bytes
 * straight to the log. Both compare the whole filtered list, so a lost, repeated or swapped line
 * fails them.
 */
using System.Globalization;
using Plaza.Engine.Logging;
using Plaza.Game.Tests;
using Plaza.Game.Tests.Relay;

namespace Plaza.Server.Tests.Relay;

/// <summary>The "Srv packet:" lines, written in batches off the relay thread: every one, in order, as received.</summary>
public sealed class PacketLogTests
{
    [Fact]
    public void Every_datagram_gets_its_line_in_the_order_it_came_with_control_characters_masked()
    {
        using var log = new LogTap();
        using var rig = new RelayRig();
        using var peer = new Peer(rig.MovementPort);
        var sent = new List<string>();
        for (int seq = 0; seq < 400; seq++)
        {
            // The loop number stands in the third and ninth fields, so no two records are alike
            // and a swap shows in the comparison.
            string record = "4242;0;" + seq.ToString(CultureInfo.InvariantCulture) + ";0;0;0;0;0;" + seq.ToString(CultureInfo.InvariantCulture) + ";**";
            sent.Add(record);
            Assert.NotNull(peer.Exchange(record));
        }
        // A datagram that is no record still gets its line, a newline in it shown as '?'.
        peer.Send("4242;forged\nServerMvt END");

        // Send does not wait for an answer, so this last line has to be awaited before the list is
        // taken.
        Assert.True(log.WaitFor(l => l == "Srv packet:4242;forged?ServerMvt END", TimeSpan.FromSeconds(10)));
        List<string> lines = [.. log.Lines.Where(l => l.StartsWith("Srv packet:4242;", StringComparison.Ordinal))];
        Assert.Equal([.. sent.Select(r => "Srv packet:" + r), "Srv packet:4242;forged?ServerMvt END"], lines);
    }

    [Fact]
    public void Lines_given_as_bytes_keep_their_order_among_themselves_and_are_all_flushed()
    {
        using var log = new LogTap();
        // The random tag keeps lines logged by anything else out of the filter below.
        string tag = "bytes " + Guid.NewGuid().ToString("N") + " ";
        for (int i = 0; i < 5000; i++) Log.WriteUtf8(System.Text.Encoding.UTF8.GetBytes(tag + i.ToString(CultureInfo.InvariantCulture)));

        // Nothing waits here: reading Lines right after the last write must already show all 5000.
        List<string> lines = [.. log.Lines.Where(l => l.StartsWith(tag, StringComparison.Ordinal))];
        Assert.Equal(Enumerable.Range(0, 5000).Select(i => tag + i.ToString(CultureInfo.InvariantCulture)), lines);
    }
}
