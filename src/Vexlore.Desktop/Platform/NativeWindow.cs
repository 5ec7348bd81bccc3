using System.Runtime.InteropServices;

namespace Vexlore.Desktop.Platform;

/// <summary>Window calls MonoGame does not offer, straight to SDL (which MonoGame already loaded).</summary>
internal static class NativeWindow
{
    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_SetWindowMinimumSize")]
    private static extern void SDL_SetWindowMinimumSize(IntPtr window, int minW, int minH);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GetWindowSize")]
    private static extern void SDL_GetWindowSize(IntPtr window, out int w, out int h);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_SetWindowSize")]
    private static extern void SDL_SetWindowSize(IntPtr window, int w, int h);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_SetWindowPosition")]
    private static extern void SDL_SetWindowPosition(IntPtr window, int x, int y);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_SetWindowBordered")]
    private static extern void SDL_SetWindowBordered(IntPtr window, int bordered);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_PumpEvents")]
    private static extern void SDL_PumpEvents();

    /// <summary>The window's size as the window system has it now; false when SDL could not be reached.</summary>
    public static bool TryGetSize(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        if (window == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        try { SDL_PumpEvents(); SDL_GetWindowSize(window, out width, out height); return width > 0 && height > 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Places and sizes the window directly. Without a window manager nobody acts on a full-screen request, so the
    /// window has to be moved over the display by hand.
    /// </summary>
    public static bool TryPlace(IntPtr window, int x, int y, int width, int height, bool bordered)
    {
        if (window == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        try
        {
            SDL_SetWindowBordered(window, bordered ? 1 : 0);
            SDL_SetWindowPosition(window, x, y);
            SDL_SetWindowSize(window, width, height);
            SDL_PumpEvents();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Asks the window system to keep the window at least this size; false when SDL could not be reached.</summary>
    public static bool TrySetMinimumSize(IntPtr window, int width, int height)
    {
        if (window == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        try { SDL_SetWindowMinimumSize(window, width, height); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
