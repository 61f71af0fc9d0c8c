namespace Plaza.WebService.Relays;

/// <summary>
/// One fresh relay of a region as seating sees it: its reported count plus the players seated on it since that
/// report, and its capacity.
/// </summary>
public readonly record struct RelayInstance(string Host, int Load, int Capacity);
