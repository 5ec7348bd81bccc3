using System.Diagnostics;
using E = Vexlore.Engine;

namespace Vexlore.Desktop.Platform;

/// <summary>Opens web and mail addresses with the desktop's handler.</summary>
internal static class UrlOpener
{
    /// <summary>The program that opens addresses; tests point it elsewhere.</summary>
    internal static string Command = "xdg-open";

    public static void Open(string url)
    {
        // the address goes in as one argument, never through a shell
        var psi = new ProcessStartInfo(Command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url);
        try
        {
            var p = Process.Start(psi);
            if (p == null) { E.Log.Warning("Could not open " + url); return; }
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            E.Log.Warning($"Could not open {url}: {e.Message}");
        }
    }
}
