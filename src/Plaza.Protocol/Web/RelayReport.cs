namespace Plaza.Protocol.Web;

/// <summary>
/// A relay's report, posted to <see cref="WebPaths.RelayReport"/> once a second: <see cref="FormFields.Version"/>,
/// <see cref="FormFields.UserOnline"/>, <see cref="FormFields.Host"/>, <see cref="FormFields.Key"/>,
/// <see cref="FormFields.Capacity"/> and <see cref="FormFields.TurnP99"/> (microseconds), in this order; relays of
/// older builds send neither of the last two.
/// The backend answers <see cref="Accepted"/>, or 403 for a key it does not know.
/// </summary>
public static class RelayReport
{
    public const string Accepted = "ok";
}
