/*
 * Finds SDL functions by name for callers that build delegates from them; failure comes back as
 * false, not as an exception.
 */
using System.Runtime.InteropServices;

namespace Plaza.Desktop.Hosting;

/// <summary>The SDL library that MonoGame has loaded already; asking for it by its file name returns that copy.</summary>
internal static class SdlLibrary
{
    public static bool TryExport(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        try
        {
            return TryLoad(out IntPtr lib) && NativeLibrary.TryGetExport(lib, name, out function);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    private static bool TryLoad(out IntPtr lib)
    {
        // One name per platform variant; those that don't exist here simply fail to load and the
        // next is tried.
        foreach (string name in (string[])["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"])
        {
            // Looks beside MonoGame's assembly first, then falls back to the system's default
            // search. The handle isn't freed, so exported pointers stay valid.
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out lib)) return true;
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        }
        lib = IntPtr.Zero;
        return false;
    }
}
