/*
 * Asks SDL for the density of display 0 through a function looked up at run time, and falls back
 * to a fixed value when the lookup, the call or the number fails.
 */
using System.Runtime.InteropServices;
using Plaza.Engine.Logging;

namespace Plaza.Desktop.Hosting;

/// <summary>The screen's density as SDL reports it; 96 dots per inch when it reports none.</summary>
internal static class DisplayDensity
{
    public const float Fallback = 96f;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDisplayDpi(int displayIndex, out float diagonal, out float horizontal, out float vertical);

    public static float Read()
    {
        float dpi = 0f;
        if (SdlLibrary.TryExport("SDL_GetDisplayDPI", out IntPtr fn))
        {
            var get = Marshal.GetDelegateForFunctionPointer<GetDisplayDpi>(fn);
            // SDL returns 0 on success. Horizontal density wins; with h 0 and d 110 the result is
            // 110.
            if (get(0, out float d, out float h, out _) == 0) dpi = h > 0f ? h : d;
        }
        if (dpi > 0f && float.IsFinite(dpi)) return dpi;
        Log.Write("The screen reports no density; using 96 dpi");
        return Fallback;
    }
}
