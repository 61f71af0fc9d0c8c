namespace Plaza.WebService.Accounts;

/// <summary>
/// What an own-account post brings: the device id that keys the account and the profile to store, and the
/// client's address (an IPv6 one by its /64) that a new account is counted against.
/// </summary>
public sealed record AccountUpdate(
    string LocalId, string Nickname, int Gender, int Body, string Email, string DeviceModel, int Version, string Tick,
    string Origin = "");
