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
        try
        {
            if (TryLoadSdl(out IntPtr lib) && NativeLibrary.TryGetExport(lib, "SDL_GetDisplayDPI", out IntPtr fn))
            {
                var get = Marshal.GetDelegateForFunctionPointer<GetDisplayDpi>(fn);
                if (get(0, out float d, out float h, out _) == 0) dpi = h > 0f ? h : d;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            dpi = 0f;
        }
        if (dpi > 0f && float.IsFinite(dpi)) return dpi;
        Log.Write("The screen reports no density; using 96 dpi");
        return Fallback;
    }

    private static bool TryLoadSdl(out IntPtr lib)
    {
        // MonoGame has loaded its own SDL already; asking by its file name returns that copy.
        foreach (string name in (string[])["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"])
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out lib)) return true;
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        }
        lib = IntPtr.Zero;
        return false;
    }
}
