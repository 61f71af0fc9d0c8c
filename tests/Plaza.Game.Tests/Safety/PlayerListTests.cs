/*
 * Works the player list of a world scene through its button handlers and reads back its entries,
 * panels and notice. Remembered names live in Z.storage and blocks in the static PlayerSafety, so
 * the tests that fill the blocks end with PlayerSafety.Reset to leave none to the next test.
 */
using Plaza.Game.Safety;
using Plaza.Game.State;
using Plaza.Game.Tests.World;

namespace Plaza.Game.Tests.Safety;

/// <summary>The player list of the world: blocked players by name after a relaunch, and a word on each report.</summary>
[Collection("GlobalState")]
public sealed class PlayerListTests
{
    [Fact]
    public void A_blocked_player_keeps_the_name_it_had_when_blocked_in_the_next_visits_and_loses_it_when_unblocked()
    {
        using var w = new WorldRig(profile: true);
        // The semicolon comes back as a space, "Ann Lee", while the comma in the next name is
        // kept.
        BlockedNames.Remember(Z.storage, 7, "Ann;Lee");
        BlockedNames.Remember(Z.storage, 9, "Bob, Jr");
        w.Revisit();
        // The backend lists the blocked players by id only.
        PlayerSafety.blocks.Replace([7, 9]);
        PlayerList list = w.Host.Loop.FindComponent<PlayerList>()!;
        list.BtnPlayers();

        // Sorted before comparing, so the order of the list itself is not checked.
        Assert.Equal(["Ann Lee", "Bob, Jr"], list.Entries.Select(e => e.Name).Order());
        // Both are blocked already, so the button unblocks 9 and must forget that name alone.
        list.BtnBlock(9);
        Assert.Null(BlockedNames.Of(Z.storage, 9));
        Assert.Equal("Ann Lee", BlockedNames.Of(Z.storage, 7));
        PlayerSafety.Reset();
    }

    [Fact]
    public void Sending_a_report_closes_the_form_and_the_list_says_it_was_sent()
    {
        using var w = new WorldRig(profile: true);
        BlockedNames.Remember(Z.storage, 7, "Ann");
        PlayerSafety.blocks.Replace([7]);
        PlayerList list = w.Host.Loop.FindComponent<PlayerList>()!;
        list.BtnPlayers();
        list.BtnReport(7);
        Assert.True(list.reportPanel!.ActiveSelf);

        list.BtnSendReport();

        Assert.False(list.reportPanel.ActiveSelf);
        Assert.True(list.IsOpen);
        // The outcome is read at this moment, since the call may still be under way or have
        // failed; the next check holds for each of the three wordings.
        Assert.Equal(PlayerList.ReportNotice("Ann", SafetyCalls.reportOutcome), list.txtNotice!.Value);
        Assert.Contains("report about Ann", list.txtNotice.Value, StringComparison.OrdinalIgnoreCase);
        PlayerSafety.Reset();
    }

    /// <summary>
    /// The last row shows a name's "&lt;" replaced by "‹", so that it cannot open a tag in the
    /// notice.
    /// </summary>
    [Theory]
    [InlineData(ReportOutcome.Sending, "Sending your report about Ann…")]
    [InlineData(ReportOutcome.Sent, "Report about Ann sent. Thank you.")]
    [InlineData(ReportOutcome.Failed, "The report about Ann could not be sent.")]
    [InlineData(ReportOutcome.Sent, "Report about ‹b>Eve sent. Thank you.", "<b>Eve")]
    public void The_report_notice_says_how_the_call_went(ReportOutcome outcome, string notice, string name = "Ann") =>
        Assert.Equal(notice, PlayerList.ReportNotice(name, outcome));
}
