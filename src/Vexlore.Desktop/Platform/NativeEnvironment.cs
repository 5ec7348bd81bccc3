using System.Runtime.InteropServices;

namespace Vexlore.Desktop.Platform;

/// <summary>
/// Settings for native libraries, which read the process environment themselves and never see changes made
/// through .NET's own copy of it.
/// </summary>
internal static class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> for native code unless the user has set it already.</summary>
    public static void SetDefault(string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) != null) return;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { setenv(name, value, 0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>
    /// Mesa's shader cache runs a writer thread that its own shutdown sometimes waits on for ever when the window
    /// closes; our few small shaders compile in no time, so the cache is not worth it.
    /// </summary>
    public static void PrepareGraphics() => SetDefault("MESA_SHADER_CACHE_DISABLE", "true");

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
