namespace Plaza.Game.Movement;

/// <summary>What a movement record says besides the position: heading in degrees, emote, face and the faced id.</summary>
public readonly record struct RecordState(float Heading, int Mvt, int Face, int Front);
