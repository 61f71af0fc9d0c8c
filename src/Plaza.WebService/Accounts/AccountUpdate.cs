namespace Plaza.WebService.Accounts;

/// <summary>What an own-account post brings: the device id that keys the account and the profile to store.</summary>
public sealed record AccountUpdate(
    string LocalId, string Nickname, int Gender, int Body, string Email, string DeviceModel, int Version, string Tick);
