using System.Globalization;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// How a report is closed: with a sanction that the close applies (a chat mute of Amount minutes or a ban of Amount
/// hours, 0 for good), or explicitly with none (no action, or a duplicate of another report). Its form value is
/// "none", "duplicate", "mute:MINUTES" or "ban:HOURS".
/// </summary>
public sealed record ReportOutcome(string Kind, int Amount)
{
    public const string None = "none";
    public const string Duplicate = "duplicate";
    public const string Mute = "mute";
    public const string Ban = "ban";

    public string Value => Kind is Mute or Ban ? Kind + ":" + Amount.ToString(CultureInfo.InvariantCulture) : Kind;

    public bool IsSanction => Kind is Mute or Ban;

    /// <summary>Moderators may ban for up to a day; longer bans and bans for good are for admins.</summary>
    public bool IsForAdmins => Kind == Ban && Amount is 0 or > 24;

    /// <summary>What the form offers the operator, in order.</summary>
    public static IEnumerable<ReportOutcome> Offered(bool admin)
    {
        yield return new(None, 0);
        yield return new(Duplicate, 0);
        foreach (int minutes in ConsolePages.MuteMinutes) yield return new(Mute, minutes);
        foreach (int hours in ConsolePages.BanHours)
        {
            var ban = new ReportOutcome(Ban, hours);
            if (admin || !ban.IsForAdmins) yield return ban;
        }
    }

    /// <summary>The outcome of a form value, or null when it is none of the offered ones.</summary>
    public static ReportOutcome? Parse(string value) => Offered(admin: true).FirstOrDefault(o => o.Value == value);

    /// <summary>The label of the form's choice.</summary>
    public string Choice => Kind switch
    {
        None => "No action",
        Duplicate => "Duplicate (no action)",
        Mute => Amount == 0 ? "Mute in chat for good" : "Mute in chat for " + ConsoleActions.Duration(Amount),
        _ => Amount == 0 ? "Ban for good" : "Ban for " + ConsoleActions.Duration(Amount * 60),
    };
}
