namespace Plaza.Game.Assets.Avatar;

/// <summary>Skin parts of a body; an item that covers a part hides its skin so it is not drawn twice.</summary>
[Flags]
public enum BodyParts
{
    None = 0,
    Torso = 1,
    Pelvis = 2,
    UpperArms = 4,
    Forearms = 8,
    Thighs = 16,
    Shins = 32,
    Feet = 64,
}
