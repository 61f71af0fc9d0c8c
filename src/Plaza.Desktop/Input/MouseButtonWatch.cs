using System.Runtime.InteropServices;
using Plaza.Desktop.Hosting;

namespace Plaza.Desktop.Input;

/// <summary>
/// Remembers every mouse button press that SDL reports, as it is queued: MonoGame only polls the buttons, so a
/// click that goes down and up between two frames would never be seen.
/// </summary>
internal sealed class MouseButtonWatch
{
    private const uint MouseButtonDown = 0x401;
    /// <summary>The mouse id SDL gives to presses it makes up from touches; the touches are read on their own.</summary>
    private const uint TouchMouse = uint.MaxValue;
    private const int WhichOffset = 12, ButtonOffset = 16;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(EventFilter filter, IntPtr userData);

    private readonly bool[] pressed = new bool[3];
    // Kept so the collector never frees the callback that SDL holds.
    private readonly EventFilter filter;

    public MouseButtonWatch() => filter = OnEvent;

    /// <summary>Whether the watch is installed; without it a sub-frame click may still be lost.</summary>
    public bool Installed { get; private set; }

    public void Install()
    {
        if (Installed || !SdlLibrary.TryExport("SDL_AddEventWatch", out IntPtr fn)) return;
        Marshal.GetDelegateForFunctionPointer<AddEventWatch>(fn)(filter, IntPtr.Zero);
        Installed = true;
    }

    /// <summary>Whether <paramref name="button"/> (0 primary, 1 secondary, 2 middle) went down since the last call.</summary>
    public bool TakePress(int button)
    {
        bool was = pressed[button];
        pressed[button] = false;
        return was;
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent) != MouseButtonDown || (uint)Marshal.ReadInt32(sdlEvent, WhichOffset) == TouchMouse) return 1;
        int button = Marshal.ReadByte(sdlEvent, ButtonOffset) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (button >= 0) pressed[button] = true;
        return 1;
    }
}
