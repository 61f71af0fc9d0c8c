using System.Globalization;

namespace Plaza.Game.Assets;

/// <summary>Names of the object templates the game loads.</summary>
public static class TemplateNames
{
    public const int Male = 1;
    public const int Female = 2;

    /// <summary>The remote avatar: its root carries the remote-avatar component and the collider the facing ray hits.</summary>
    public const string RemotePlayer = "SrvPlayer";

    /// <summary>A remote player's name tag for the world-space canvas.</summary>
    public const string NameTag = "NameTag";

    public const string Coin = "Coin";

    /// <summary>The local avatar's root: rigid body, capsule, tag "Player", and the skirt node.</summary>
    public const string LocalPlayer = "Player";

    /// <summary>A body template's name: the gender, "-", the skin id (for example "1-0" or "2-3").</summary>
    public static string Body(int gender, int skin) =>
        gender.ToString(CultureInfo.InvariantCulture) + "-" + skin.ToString(CultureInfo.InvariantCulture);
}
