namespace Vexlore.Engine;

/// <summary>Where the player's files live: --data-dir, VEXLORE_DATA_DIR, $XDG_DATA_HOME/vexlore or ~/.local/share/vexlore.</summary>
public static class UserData
{
    private static string? _folder;

    public static string Folder
    {
        get
        {
            _folder ??= Resolve(null);
            Directory.CreateDirectory(_folder);
            return _folder;
        }
    }

    public static void SetFolder(string folder) { _folder = Path.GetFullPath(folder); Directory.CreateDirectory(_folder); }

    public static string Resolve(string? flag)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var env = Environment.GetEnvironmentVariable("VEXLORE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "vexlore");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "vexlore");
    }

    /// <summary>
    /// Why <paramref name="folder"/> cannot be the data folder (it, or a folder above it, is a file), in plain words;
    /// null when it can be used or made.
    /// </summary>
    public static string? FolderProblem(string folder)
    {
        var full = Path.GetFullPath(folder);
        for (var d = full; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d)) return null;
            if (File.Exists(d))
                return d == full
                    ? $"the data folder {full} is a file, not a folder; move the file away or choose another folder with --data-dir"
                    : $"the data folder {full} cannot be made because {d} is a file; choose another folder with --data-dir";
        }
        return null;
    }

    public static string LogFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "vexlore");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "vexlore");
    }

    /// <summary>False only in a world whose data folder is thrown away (see <see cref="EngineOptions.ScratchData"/>).</summary>
    public static bool ForcesToDisk { get; internal set; } = true;

    /// <summary>Writes a whole file safely: temporary file in the same folder, flushed, previous kept as .bak, then renamed over.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> data, bool keepBackup = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(ForcesToDisk);
            }
            if (SimulateCrashBeforeRename) throw new IOException("simulated crash before rename");
            if (keepBackup && File.Exists(path))
            {
                try { File.Copy(path, path + ".bak", true); } catch (IOException e) { Log.Warning("Backup of " + path + " failed: " + e.Message); }
            }
            File.Move(tmp, path, true);
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !SimulateCrashBeforeRename)
        {
            // a write that failed leaves nothing half-made behind (a folder where the file should be, a full disk)
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>A test hook: when set, atomic writes stop after the temporary file, as a crash would.</summary>
    internal static bool SimulateCrashBeforeRename;
}
