using System.Diagnostics;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Writes profile saves: the save's record copied beside the backup, the save itself (temporary file, flushed to
/// disk, previous file kept as .bak, renamed into place), then its record. The profile saves on every change, and
/// a save flushes the disk, which can take longer than a frame; in the game a single background writer does it.
/// Every save is a whole snapshot, so a save still waiting is replaced by a newer one of the same file (the newest
/// state is always the one written last); the writer finishes what is queued before a save is read, before the world
/// is reset and before the process ends. Failures reach the main thread, in the frame after they happen.
/// </summary>
public static class ProfileSaveWriter
{
    private static readonly object Gate = new();
    // files in the order they were first asked for, each with its newest snapshot
    private static readonly List<string> QueueOrder = new();
    private static readonly Dictionary<string, (byte[] bytes, int length, Action<Exception>? failed)> Pending = new();
    // buffers whose save is on disk or was replaced before it was written, for the next save to fill
    private static readonly List<byte[]> Free = new(MaxFree);
    private const int MaxFree = 8;
    private static readonly List<(Exception error, Action<Exception>? failed)> Failures = new();
    private static readonly List<string> Warnings = new();
    private static Thread? _thread;
    private static bool _writing, _hooked;
    private static bool _background;

    /// <summary>On: saves are written by the background writer. Off (tests, tools): written at once, on the caller's thread.</summary>
    public static bool Background
    {
        get => _background;
        set
        {
            if (!value) Flush();
            _background = value;
            if (value) Hook();
        }
    }

    /// <summary>Saves asked for, and the main thread's time in them: the largest and the sum, in milliseconds.</summary>
    public static int Saves { get; private set; }
    public static double MaxCallerMs { get; private set; }
    public static double TotalCallerMs { get; private set; }
    /// <summary>Saves the disk actually got (fewer than asked for when the writer merged waiting ones).</summary>
    public static int Written { get; private set; }

    public static void ResetFigures() { Saves = 0; MaxCallerMs = TotalCallerMs = 0; Written = 0; }

    /// <summary>Saves <paramref name="bytes"/> (the caller gives up the array) to <paramref name="path"/>.</summary>
    public static void Save(string path, byte[] bytes, Action<Exception>? failed) => Save(path, bytes, bytes.Length, failed);

    /// <summary>Saves the first <paramref name="length"/> bytes of <paramref name="bytes"/> (the caller gives up the array, best one from <see cref="Rent"/>).</summary>
    public static void Save(string path, byte[] bytes, int length, Action<Exception>? failed)
    {
        long start = Stopwatch.GetTimestamp();
        if (!_background)
        {
            try { WriteNow(path, bytes, length); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed?.Invoke(e); }
            lock (Gate) Return(bytes);
        }
        else
        {
            lock (Gate)
            {
                if (Pending.TryGetValue(path, out var waiting)) Return(waiting.bytes);
                else QueueOrder.Add(path);
                Pending[path] = (bytes, length, failed);
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "Profile save writer" };
                    _thread.Start();
                }
                Monitor.PulseAll(Gate);
            }
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Saves++;
        TotalCallerMs += ms;
        if (ms > MaxCallerMs) MaxCallerMs = ms;
    }

    /// <summary>A buffer of at least <paramref name="size"/> bytes for a save: one handed back by an earlier save when there is one.</summary>
    public static byte[] Rent(int size)
    {
        lock (Gate)
        {
            for (int i = Free.Count - 1; i >= 0; i--)
            {
                var b = Free[i];
                if (b.Length < size) continue;
                Free[i] = Free[^1];
                Free.RemoveAt(Free.Count - 1);
                return b;
            }
        }
        return new byte[Math.Max(256, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)size))];
    }

    /// <summary>
    /// Makes the buffers a run of saves of about <paramref name="size"/> bytes takes (the one on its way to the disk,
    /// the one waiting, the one being filled), with room for the save to grow a little.
    /// </summary>
    public static void Reserve(int size)
    {
        int want = Math.Max(256, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, size * 2)));
        lock (Gate)
        {
            int ready = 0;
            foreach (var b in Free) if (b.Length >= want) ready++;
            for (; ready < 3 && Free.Count < MaxFree; ready++) Free.Add(new byte[want]);
        }
    }

    // called under the gate
    private static void Return(byte[] bytes)
    {
        if (Free.Count < MaxFree) Free.Add(bytes);
    }

    /// <summary>Waits until every save asked for so far is on disk, then reports any failure on this thread.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            while (Pending.Count > 0 || _writing) Monitor.Wait(Gate);
        }
        ReportFailures();
    }

    private static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        GameLoop.AfterUpdate += ReportFailures;
        // what the last world asked for is on disk before the next one reads it
        GameLoop.WorldReset += Flush;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    private static void ReportFailures()
    {
        if (Failures.Count == 0 && Warnings.Count == 0) return;
        (Exception, Action<Exception>?)[] failures;
        string[] warnings;
        lock (Gate)
        {
            failures = Failures.ToArray();
            Failures.Clear();
            warnings = Warnings.ToArray();
            Warnings.Clear();
        }
        // the log and the callbacks belong to the main thread
        foreach (var w in warnings) Log.Warning(w);
        foreach (var (error, failed) in failures) failed?.Invoke(error);
    }

    private static void Run()
    {
        while (true)
        {
            string path;
            byte[] bytes;
            int length;
            Action<Exception>? failed;
            lock (Gate)
            {
                while (QueueOrder.Count == 0) Monitor.Wait(Gate);
                path = QueueOrder[0];
                QueueOrder.RemoveAt(0);
                (bytes, length, failed) = Pending[path];
                Pending.Remove(path);
                _writing = true;
            }
            Exception? error = null;
            try { WriteNow(path, bytes, length); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e; }
            lock (Gate)
            {
                Return(bytes);
                _writing = false;
                if (error != null) Failures.Add((error, failed));
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static void WriteNow(string path, byte[] buffer, int length)
    {
        var bytes = new ReadOnlySpan<byte>(buffer, 0, length);
        // the record of the save that becomes .bak goes with it, so the backup can be checked too
        var check = SaveIntegrity.RecordPath(path);
        if (File.Exists(path) && File.Exists(check))
        {
            try { File.Copy(check, SaveIntegrity.RecordPath(path + ".bak"), true); }
            catch (IOException e)
            {
                string w = "Copying the save record to the backup failed: " + e.Message;
                if (Thread.CurrentThread == _thread) lock (Gate) Warnings.Add(w);
                else Log.Warning(w);
            }
        }
        UserData.WriteAllBytesAtomic(path, bytes, keepBackup: true);
        // written after the save: a crash between the two leaves a save that fails its check, so the backup is used
        SaveIntegrity.Write(path, bytes);
        lock (Gate) Written++;
    }
}
