using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>One line of a leaderboard: a run's best.</summary>
public sealed class LeaderboardEntry
{
    public string player = "";
    public long score;
    /// <summary>When this best was set, UTC, ISO 8601.</summary>
    public string date = "";
    /// <summary>The run that set it; a run's later, higher best replaces its line.</summary>
    public string run = "";
}

/// <summary>The leaderboards file: lines per leaderboard id, best first.</summary>
public sealed class LeaderboardFile
{
    public int version = 1;
    public Dictionary<string, List<LeaderboardEntry>> boards = new();
}

/// <summary>
/// Game services on the desktop: the local player is always signed in, and leaderboards live in "leaderboard.json" in
/// the user data folder. A file that does not read is moved aside and a new one started.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string FileName = "leaderboard.json";
    /// <summary>Lines kept per leaderboard.</summary>
    public const int MaxEntries = 50;
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxNameLength = 24;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    public bool IsSupported => true;
    public bool IsAuthenticated { get; private set; }
    public string PlayerName { get; }

    /// <summary>The run scores are reported for (set by the plugin front before each report).</summary>
    public string CurrentRun = "";

    private LeaderboardFile? _file;

    /// <summary>Raised when the leaderboard screen is asked for; the desktop shows its own.</summary>
    public Func<string, LocalGameServices, PlatformOverlay?> leaderboardScreen = (id, s) => LeaderboardOverlay.Open(s, id);

    public LocalGameServices(string? playerName = null)
    {
        PlayerName = CleanName(playerName ?? DefaultPlayerName());
        // the writing thread may write after the next world has moved the data folder
        try { _worldPath = FilePath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private readonly string? _worldPath;

    public static string FilePath => Path.Combine(UserData.Folder, FileName);

    public void Authenticate(Action<bool> done)
    {
        IsAuthenticated = true;
        done?.Invoke(true);
    }

    public void ShowLeaderboard(string leaderboardId) => leaderboardScreen(leaderboardId ?? "", this);

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ReportFailures();
        if (!ProfileSaveWriter.Background || score < 0 || _worldPath == null)
        {
            done?.Invoke(Submit(score, leaderboardId ?? "", DateTime.UtcNow));
            return;
        }
        // an endless run reports each new best mid-battle: with saves in the background the writing thread updates
        // the board and writes the file, so the battle's frame neither serializes nor waits for the disk. The answer
        // comes from the write, on the main thread, in a later frame
        lock (WriterGate)
        {
            string board = leaderboardId ?? "", run = CurrentRun;
            // a best still waiting takes the report in (a run reports each kill past its best): its answers are counted
            int i = 0;
            while (i < Queued.Count && !Joins(Queued[i], this, board, run, done)) i++;
            if (i == Queued.Count) Queued.Add((this, score, board, run, DateTime.UtcNow, done, done == null ? 0 : 1));
            else
            {
                var q = Queued[i];
                if (score > q.score) { q.score = score; q.whenUtc = DateTime.UtcNow; }
                if (done != null) { q.done = done; q.answers++; }
                Queued[i] = q;
            }
            StartWriterLocked();
            Monitor.PulseAll(WriterGate);
        }
    }

    /// <summary>Starts the thread that writes bests reported while saves go to the background (an endless run does it at load).</summary>
    public static void StartWriter()
    {
        lock (WriterGate) StartWriterLocked();
    }

    private static void StartWriterLocked()
    {
        if (_writer != null) return;
        _writer = new Thread(WriteQueued) { IsBackground = true, Name = "Leaderboard writer" };
        _writer.Start();
        // what a world reported is in the file before the next one reads it, and before the process ends
        GameLoop.WorldReset += FlushAndAnswer;
        GameLoop.AfterUpdate += Answer;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushWrites();
    }

    private static void FlushAndAnswer()
    {
        FlushWrites();
        Answer();
    }

    /// <summary>Tells the reporters of written bests how their write went (main thread).</summary>
    private static void Answer()
    {
        if (Answered.Count == 0) return;
        lock (WriterGate)
        {
            Answering.AddRange(Answered);
            Answered.Clear();
        }
        for (int i = 0; i < Answering.Count; i++)
            for (int n = 0; n < Answering[i].count; n++) Answering[i].done(Answering[i].ok);
        Answering.Clear();
    }

    // one writer for the process: every world makes its own services
    private static readonly object WriterGate = new();
    // bests on their way to the file, each with the reports it answers; and the answers for the main thread
    private static readonly List<(LocalGameServices to, long score, string board, string run, DateTime whenUtc, Action<bool>? done, int answers)> Queued = new(8);
    private static readonly List<(Action<bool> done, int count, bool ok)> Answered = new(16), Answering = new(16);

    // the same board of the same run, and nobody else's answer
    private static bool Joins((LocalGameServices to, long score, string board, string run, DateTime whenUtc, Action<bool>? done, int answers) q,
        LocalGameServices to, string board, string run, Action<bool>? done) =>
        q.to == to && q.board == board && q.run == run && (done == null || q.done == null || q.done == done);

    private static Thread? _writer;
    private static bool _writing;
    private readonly object _gate = new();
    private string? _failure;

    /// <summary>Waits until every best reported so far is written.</summary>
    public void Flush()
    {
        FlushWrites();
        ReportFailures();
        Answer();
    }

    private static void FlushWrites()
    {
        lock (WriterGate)
        {
            while (Queued.Count > 0 || _writing) Monitor.Wait(WriterGate);
        }
    }

    private void ReportFailures()
    {
        if (_failure == null) return;
        string? w;
        lock (WriterGate) { w = _failure; _failure = null; }
        // the log belongs to the main thread
        if (w != null) Debugx.LogWarning(w);
    }

    private static void WriteQueued()
    {
        while (true)
        {
            (LocalGameServices to, long score, string board, string run, DateTime whenUtc, Action<bool>? done, int answers) next;
            lock (WriterGate)
            {
                while (Queued.Count == 0) Monitor.Wait(WriterGate);
                next = Queued[0];
                Queued.RemoveAt(0);
                _writing = true;
            }
            string? failure = null;
            bool ok = false;
            try { ok = next.to.Submit(next.score, next.board, next.run, next.whenUtc, next.to._worldPath, out failure); }
            finally
            {
                lock (WriterGate)
                {
                    _writing = false;
                    if (failure != null) next.to._failure = failure;
                    if (next.done != null) Answered.Add((next.done, next.answers, ok));
                    Monitor.PulseAll(WriterGate);
                }
            }
        }
    }

    /// <summary>Records a run's best; false when the score is not a score or the file cannot be written.</summary>
    public bool Submit(long score, string leaderboardId, DateTime whenUtc)
    {
        bool ok = Submit(score, leaderboardId, CurrentRun, whenUtc, null, out var failure);
        if (failure != null) Debugx.LogWarning(failure);
        return ok;
    }

    private bool Submit(long score, string leaderboardId, string currentRun, DateTime whenUtc, string? path, out string? failure)
    {
        lock (_gate) return SubmitLocked(score, leaderboardId, currentRun, whenUtc, path, out failure);
    }

    // path: the file of the world the score was reported in; null for the current one
    private bool SubmitLocked(long score, string leaderboardId, string currentRun, DateTime whenUtc, string? path, out string? failure)
    {
        failure = null;
        if (score < 0) return false;
        // a run posts each new best as it happens, mid-battle: the file is read once, not at every kill
        var file = _file ??= Read(path);
        if (!file.boards.TryGetValue(leaderboardId, out var list)) file.boards[leaderboardId] = list = new List<LeaderboardEntry>();
        var run = string.IsNullOrEmpty(currentRun) ? Guid.NewGuid().ToString("N") : currentRun;
        var mine = list.Find(e => e.run == run);
        string date = whenUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        if (mine == null) list.Add(new LeaderboardEntry { player = PlayerName, score = score, date = date, run = run });
        else if (score > mine.score) { mine.score = score; mine.date = date; mine.player = PlayerName; }
        else return true;
        Sort(list);
        if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
        try
        {
            UserData.WriteAllBytesAtomic(path ?? FilePath, JsonSerializer.SerializeToUtf8Bytes(file, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = "Leaderboard not saved: " + e.Message;
            return false;
        }
    }

    /// <summary>Best first; of equal scores the newest first.</summary>
    private static void Sort(List<LeaderboardEntry> list) => list.Sort((a, b) =>
    {
        int c = b.score.CompareTo(a.score);
        return c != 0 ? c : string.CompareOrdinal(b.date, a.date);
    });

    /// <summary>The lines of one leaderboard, best first.</summary>
    public List<LeaderboardEntry> Entries(string leaderboardId)
    {
        // a best still on its way to the file is part of what is shown
        if (_writer != null) Flush();
        lock (_gate) return EntriesLocked(leaderboardId);
    }

    private List<LeaderboardEntry> EntriesLocked(string leaderboardId)
    {
        var file = _file = Read(null);
        return file.boards.TryGetValue(leaderboardId ?? "", out var list) ? list : new List<LeaderboardEntry>();
    }

    private static LeaderboardFile Read(string? at)
    {
        string path;
        try { path = at ?? FilePath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new LeaderboardFile(); }
        if (!File.Exists(path)) return new LeaderboardFile();
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new JsonException("file too large");
            var file = JsonSerializer.Deserialize<LeaderboardFile>(File.ReadAllBytes(path), Json) ?? throw new JsonException("empty");
            file.boards ??= new();
            foreach (var key in file.boards.Keys.ToList())
            {
                var list = file.boards[key];
                if (list == null) { file.boards.Remove(key); continue; }
                list.RemoveAll(e => e == null || e.score < 0);
                foreach (var e in list) { e.player = CleanName(e.player ?? ""); e.date ??= ""; e.run ??= ""; }
                Sort(list);
            }
            return file;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            for (int n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n;
            try { File.Move(path, aside); } catch (Exception me) when (me is IOException or UnauthorizedAccessException) { }
            Debugx.LogWarning("Leaderboard file unreadable (" + e.Message + "); moved aside to " + aside);
            return new LeaderboardFile();
        }
    }

    private static string DefaultPlayerName()
    {
        var configured = TaviGameData.Instance?.networkConfig?.userName;
        if (!string.IsNullOrWhiteSpace(configured)) return configured;
        try { return Environment.UserName; }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException) { return ""; }
    }

    /// <summary>A name fit to show: printable characters only, trimmed, at most <see cref="MaxNameLength"/>.</summary>
    public static string CleanName(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var ch in name)
        {
            if (sb.Length >= MaxNameLength) break;
            if (char.IsLetterOrDigit(ch) || ch == ' ' || ch == '-' || ch == '_' || ch == '.') sb.Append(ch);
        }
        var s = sb.ToString().Trim();
        return s.Length == 0 ? "Player" : s;
    }
}
