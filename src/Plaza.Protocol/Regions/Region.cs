namespace Plaza.Protocol.Regions;

/// <summary>
/// A city of the region map. <see cref="MapRow"/> is its button's label, its row of the status panel and the relay
/// setting ("Relays:NAME") whose host the status reply is matched by; <see cref="Type"/> is the play button's number
/// (the world's location); <see cref="Relay"/> the relay setting that the button plays on; <see cref="City"/> the
/// city set its world shows (one of <see cref="CitySets"/>), or null for the shared plaza.
/// </summary>
public sealed record Region(string MapRow, int Type, string Relay, string? City);
