/*
 * Checks that a loss percentage can ride in spare bits of the hello and its answer without
 * disturbing what other readers take from them. LossReport adds its bits after VoiceHello has
 * written the message, so the ids, the speaks flag and the proven flag must read the same
 * afterwards. None and 0 percent are kept apart in both encodings.
 */
using Plaza.Protocol.Voice;

namespace Plaza.Protocol.Tests.Voice;

/// <summary>The loss report in the hello's byte 18 and in the answer's flags, and what readers of before make of them.</summary>
public sealed class LossReportTests
{
    /// <summary>
    /// The hello byte is 0x80 plus the percentage, so 5 gives 0x85 and 0x00 means no report. The
    /// answer holds the percentage plus one in the upper six bits: 5 becomes 6, shifted left by two
    /// is 0b0001_1000, and 62 becomes 63, the most six bits hold.
    /// </summary>
    [Theory]
    [InlineData(LossReport.None, 0x00, 0b0000_0000)]
    [InlineData(0, 0x80, 0b0000_0100)]
    [InlineData(5, 0x85, 0b0001_1000)]
    [InlineData(62, 0xBE, 0b1111_1100)]
    public void A_report_travels_in_bytes_that_readers_of_before_pass_over(int percent, int helloByte, int flagBits)
    {
        foreach (bool proven in new[] { false, true })
        {
            byte[] hello = new byte[proven ? VoiceHello.ProvenLength : VoiceHello.Length];
            if (proven) VoiceHello.Write(hello, 4711, 815, "abcdefghijkl"u8);
            else VoiceHello.Write(hello, 4711, 815);
            LossReport.WriteInHello(hello, percent);
            Assert.Equal(helloByte, hello[18]);
            Assert.True(VoiceHello.IsHello(hello));
            Assert.Equal(percent, LossReport.FromHello(hello));
            Assert.Equal(815, VoiceDatagram.ReadRecipient(hello));
        }
        foreach ((bool speaks, bool provenSocket) in new[] { (false, false), (true, false), (true, true) })
        {
            var answer = new byte[VoiceHello.ReplyLength];
            VoiceHello.WriteReply(answer, speaks, provenSocket);
            LossReport.WriteInAnswer(answer, percent);
            Assert.Equal(flagBits, answer[2] & 0b1111_1100);
            Assert.True(VoiceHello.IsReply(answer));
            Assert.Equal((speaks, provenSocket), (VoiceHello.RecipientSpeaks(answer), VoiceHello.Proven(answer)));
            Assert.Equal(percent, LossReport.FromAnswer(answer));
        }
    }

    [Fact]
    public void More_than_the_answer_carries_goes_as_its_most()
    {
        var answer = new byte[VoiceHello.ReplyLength];
        VoiceHello.WriteReply(answer, true);
        LossReport.WriteInAnswer(answer, 100);
        Assert.Equal(LossReport.MaxPercent, LossReport.FromAnswer(answer));
        var hello = new byte[VoiceHello.Length];
        // The hello has a whole byte, so its limit is 100 percent, while the answer stops at
        // MaxPercent.
        LossReport.WriteInHello(hello, 250);
        Assert.Equal(100, LossReport.FromHello(hello));
    }
}
