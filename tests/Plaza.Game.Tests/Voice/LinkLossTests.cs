/*
 * Checks how voice loss is measured and what is done about it, without a network or real time.
 * Request and reply counts go through LinkLoss to give a percentage, CompactTerms joins the
 * player's own percentage with the one reported in an answer, and VoiceEncoder turns a percentage
 * into bitrate, FEC and copies. Each stage is tested alone with its own fresh objects, so no test
 * passes one stage's result to the next.
 */
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.Game.Tests.Voice;

/// <summary>The voice link's loss from requests and replies on a manual clock, and the coding it plans.</summary>
public sealed class LinkLossTests
{
    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(0.9025, 5)]
    [InlineData(0.81, 10)]
    // Duplicated replies are no negative loss.
    [InlineData(1.05, 0)]
    public void One_way_loss_is_the_square_root_of_the_round_trip_delivery_with_replies_in_flight_not_counted(double delivered, int percent)
    {
        var loss = new LinkLoss();
        // Before any request the loss is unknown, which is kept distinct from a measured 0.
        Assert.Equal(LossReport.None, loss.Percent(0));
        double answered = 0;
        int result = LossReport.None;
        // 50 requests a second; each reply comes 150 ms after its request.
        for (int turn = 0; turn < 500; turn++)
        {
            double now = turn * 0.02;
            loss.Requested();
            if (turn >= 7)
            {
                // The fraction carries over between turns: 0.9025 skips a reply about every tenth
                // turn, and 1.05 gives two replies about every twentieth. Loss each way is then 1
                // - sqrt(0.9025) = 5%.
                answered += delivered;
                while (answered >= 1)
                {
                    loss.Replied();
                    answered--;
                }
            }
            result = loss.Percent(now);
        }
        Assert.Equal(percent, result);
    }

    [Theory]
    [InlineData(LossReport.None, 16000, 10, false)]
    [InlineData(0, 16000, 10, false)]
    [InlineData(5, 20000, 10, true)]
    [InlineData(10, 24000, 20, true)]
    public void The_coding_follows_the_loss(int percent, int bitrate, int fec, bool copies)
    {
        var encoder = new VoiceEncoder();
        encoder.Plan(percent);
        Assert.Equal((bitrate, fec, copies), (encoder.PlannedBitrate, encoder.PlannedFec, encoder.Copies));
    }

    [Fact]
    public void Copies_stop_only_well_under_the_loss_that_started_them()
    {
        var encoder = new VoiceEncoder();
        encoder.Plan(VoiceEncoder.CopiesFrom);
        // The same encoder is used throughout because the result depends on the copies already
        // being on; exactly CopiesUntil still keeps them.
        encoder.Plan(VoiceEncoder.CopiesUntil);
        Assert.True(encoder.Copies);
        encoder.Plan(VoiceEncoder.CopiesUntil - 1);
        Assert.False(encoder.Copies);
    }

    [Theory]
    [InlineData(LossReport.None, LossReport.None, LossReport.None)]
    [InlineData(0, LossReport.None, 0)]
    [InlineData(LossReport.None, 5, 5)]
    [InlineData(5, 5, 10)]
    public void The_loss_planned_for_is_both_legs_one_after_the_other(int own, int reported, int planned)
    {
        // Delivery multiplies over the legs: 5 and 5 give 1 - 0.95 × 0.95 = 9.75%, rounded to 10.
        // One unknown leg leaves the other's figure, and two stay unknown.
        var terms = new CompactTerms();
        var answer = new byte[VoiceHello.ReplyLength];
        VoiceHello.WriteReply(answer, true);
        LossReport.WriteInAnswer(answer, reported);
        terms.TakeAnswer(answer, 0);
        Assert.Equal(planned, terms.PlannedLoss(own));
    }
}
