namespace Plaza.Protocol.Movement;

/// <summary>Another player's latest record as the client reads it from a roster reply.</summary>
public readonly record struct RosterRecord(int Id, int Front, float X, float Y, float Z, float Heading, int Mvt, int Face);
