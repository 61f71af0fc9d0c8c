namespace Plaza.Game.Assets.Avatar;

/// <summary>The "mvt" numbers that a body plays. 0 is none; the emote buttons use <see cref="Buttons"/>.</summary>
public static class Emotes
{
    public const int None = 0;
    public const int Wave = 1;
    public const int Dance = 2;
    public const int Clap = 3;
    /// <summary>A hop with both arms up: a purchase went through.</summary>
    public const int Cheer = 4;
    /// <summary>The menu preview's idle flourish: a pirouette and a ta-da pose every 3 s.</summary>
    public const int Flourish = 5;
    public const int Sit = 6;
    public const int Laugh = 7;
    /// <summary>Slumped shoulders and a head shake: too few coins.</summary>
    public const int Disappointed = 8;
    public const int Bow = 9;
    public const int Shrug = 10;

    /// <summary>The emotes offered on the world's emote buttons, in button order.</summary>
    public static readonly int[] Buttons = [Wave, Dance, Clap, Sit, Laugh, Bow, Shrug];

    public static bool IsKnown(int mvt) => mvt is >= Wave and <= Shrug;

    /// <summary>Emotes that move only the upper body, so the legs keep walking under them.</summary>
    public static bool IsUpperBody(int mvt) => mvt is Wave or Clap or Laugh or Shrug;
}
