namespace Plaza.Desktop.Hosting;

/// <summary>
/// The frame rate the window paces itself to: the game's own target (the world's 30), otherwise at most
/// <see cref="Most"/>, which a display's vertical sync may hold lower still; and <see cref="Unfocused"/> at most while
/// the window has no focus or is minimised. Without a cap a menu on software OpenGL draws 150 frames a second and
/// keeps several cores busy for nothing.
/// </summary>
internal static class FrameCap
{
    public const int Most = 60, Unfocused = 30;

    /// <summary>Frames a second to pace to; <paramref name="target"/> is the game's own (0 or less: none).</summary>
    public static int For(int target, bool focused)
    {
        int cap = target > 0 ? Math.Min(target, Most) : Most;
        return focused ? cap : Math.Min(cap, Unfocused);
    }
}
