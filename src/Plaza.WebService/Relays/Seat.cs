namespace Plaza.WebService.Relays;

/// <summary>The relay a player joins: its host, and its place (from 1) among the region's <paramref name="Instances"/>.</summary>
public readonly record struct Seat(string Host, int Instance, int Instances);
