using System.Runtime.InteropServices;

namespace Vexlore.Desktop.Platform;

/// <summary>Window calls MonoGame does not offer, straight to SDL (which MonoGame already loaded).</summary>
internal static class NativeWindow
{
    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_SetWindowMinimumSize")]
    private static extern void SDL_SetWindowMinimumSize(IntPtr window, int minW, int minH);

    /// <summary>Asks the window system to keep the window at least this size; false when SDL could not be reached.</summary>
    public static bool TrySetMinimumSize(IntPtr window, int width, int height)
    {
        if (window == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        try { SDL_SetWindowMinimumSize(window, width, height); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
