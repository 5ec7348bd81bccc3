using Google.Protobuf;
using LocalProto;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The player's progress: starts from the table row, then lives in the save file, rewritten on every change.</summary>
public class Profile : TaviGameObject
{
    /// <summary>A save larger than this is not ours: nothing the game writes comes close.</summary>
    public const int MaxSaveBytes = 64 * 1024;

    private string _id = "";
    private List<string> _alreadyOwnedMonster = new() { "" };
    private List<string> _battleMonster = new() { "" };
    private string _gameLevel = "";
    private string _endlessScore = "";
    private int _battlePlacesCount;
    private int _coins;
    private int _ads;

    public string filePath = "";
    public Action? adsRefreshEvent;

    /// <summary>Set when the save could not be read and was moved aside; the home screen tells the player once.</summary>
    public static CorruptSaveNotice? PendingCorruptSaveNotice { get; private set; }

    /// <summary>Returns the pending notice once, then forgets it.</summary>
    public static CorruptSaveNotice? TakeCorruptSaveNotice()
    {
        var n = PendingCorruptSaveNotice;
        PendingCorruptSaveNotice = null;
        return n;
    }

    /// <summary>Raised when an unreadable save was set aside (after the profile is loaded).</summary>
    public static event Action<CorruptSaveNotice>? CorruptSaveDetected;

    /// <summary>Posts "GoldRefresh" on the event bus; the framework's bus is wired in ProfileEvents.</summary>
    internal static Action PostGoldRefresh = ProfileEvents.PostGoldRefresh;

    public Profile() { }

    /// <summary>The table row, then the save file (created from the row when missing).</summary>
    public Profile(string line) : this(line, openSave: true) { }

    internal Profile(string line, bool openSave)
    {
        var r = new TableRow(line);
        _id = r.String(nameof(Id));
        _alreadyOwnedMonster = new List<string>(r.StringList(nameof(AlreadyOwnedMonster)));
        _battleMonster = new List<string>(r.StringList(nameof(BattleMonster)));
        _gameLevel = r.String(nameof(GameLevel));
        _endlessScore = r.String(nameof(EndlessScore));
        _battlePlacesCount = r.Int(nameof(BattlePlacesCount));
        _coins = r.Int(nameof(Coins));
        _ads = r.Int(nameof(Ads));
        if (!openSave) return;
        filePath = Path.Combine(Application.persistentDataPath, "Profile_" + _id);
        // a save still on its way to the disk decides whether there is one to read
        ProfileSaveWriter.Flush();
        // a folder in the save's place is a damaged save too: the backup must not be ignored for it
        if (File.Exists(filePath) || Directory.Exists(filePath)) ReadFromProtobuf();
        else WriteToProtobuf();
    }

    public string Id
    {
        get => _id;
        set { _id = value; WriteToProtobuf(); }
    }

    /// <summary>Owned species ids, kept in descending order.</summary>
    public List<string> AlreadyOwnedMonster
    {
        get => _alreadyOwnedMonster;
        set
        {
            SortDescending(value);
            _alreadyOwnedMonster = value;
            WriteToProtobuf();
        }
    }

    /// <summary>NPC ids ("N01") of the monsters on the battle places.</summary>
    public List<string> BattleMonster
    {
        get => _battleMonster;
        set { _battleMonster = value; WriteToProtobuf(); }
    }

    public string GameLevel
    {
        get => _gameLevel;
        set { _gameLevel = value; WriteToProtobuf(); }
    }

    public string EndlessScore
    {
        get => _endlessScore;
        set { _endlessScore = value; WriteToProtobuf(); }
    }

    public int BattlePlacesCount
    {
        get => _battlePlacesCount;
        set { _battlePlacesCount = value; WriteToProtobuf(); }
    }

    /// <summary>Posts "GoldRefresh" on every set, changed or not.</summary>
    public int Coins
    {
        get => _coins;
        set
        {
            _coins = value;
            // A failing coin label must not cost the player the coins: the save happens regardless.
            try { PostGoldRefresh(); }
            finally { WriteToProtobuf(); }
        }
    }

    public int Ads
    {
        get => _ads;
        set
        {
            _ads = value;
            WriteToProtobuf();
            adsRefreshEvent?.Invoke();
        }
    }

    /// <summary>Selection sort moving the greatest remaining id to the front, comparing whole strings.</summary>
    internal static void SortDescending(List<string> list)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            int max = i;
            for (int j = i + 1; j < list.Count; j++)
                if (string.CompareOrdinal(list[j], list[max]) > 0) max = j;
            if (max != i) (list[i], list[max]) = (list[max], list[i]);
        }
    }

    public ProfileLocalPB ToMessage() => new()
    {
        Id = _id,
        AlreadyOwnedMonster = TableUtil.ToString(_alreadyOwnedMonster),
        BattleMonster = TableUtil.ToString(_battleMonster),
        GameLevel = _gameLevel,
        EndlessScore = _endlessScore,
        BattlePlacesCount = _battlePlacesCount,
        Coins = _coins,
        Ads = _ads,
    };

    /// <summary>Replaces the save with the current values; the previous good file stays as .bak.</summary>
    public void WriteToProtobuf()
    {
        if (string.IsNullOrEmpty(filePath)) return;
        // an endless run saves at every kill and coin: one message, the joined lists kept until they change, and the
        // bytes in a buffer the writer hands back once they are on disk
        var m = Snapshot();
        int size = m.CalculateSize();
        var buffer = ProfileSaveWriter.Rent(size);
        m.WriteTo(buffer.AsSpan(0, size));
        ProfileSaveWriter.Save(filePath, buffer, size, _onSaveFailed ??= SaveFailedNow);
    }

    /// <summary>Has the buffers of a run of saves made now (a battle that saves at every kill calls it at load).</summary>
    public void PrepareSaves()
    {
        // a profile read from its file has not saved yet
        _onSaveFailed ??= SaveFailedNow;
        ProfileSaveWriter.Reserve(Snapshot().CalculateSize());
    }

    private ProfileLocalPB Snapshot()
    {
        var m = _message ??= new ProfileLocalPB();
        m.Id = _id;
        m.AlreadyOwnedMonster = _ownedJoined.Of(_alreadyOwnedMonster);
        m.BattleMonster = _battleJoined.Of(_battleMonster);
        m.GameLevel = _gameLevel;
        m.EndlessScore = _endlessScore;
        m.BattlePlacesCount = _battlePlacesCount;
        m.Coins = _coins;
        m.Ads = _ads;
        return m;
    }

    private ProfileLocalPB? _message;
    private readonly JoinedIds _ownedJoined = new(), _battleJoined = new();

    /// <summary>A list's joined text, built again only when the list's entries differ from the ones it was built from.</summary>
    private sealed class JoinedIds
    {
        private string[] _from = Array.Empty<string>();
        private int _count = -1;
        private string _text = "";

        public string Of(List<string> list)
        {
            // the lists are handed out and may be changed in place, so the entries are compared, not the list
            if (list.Count == _count)
            {
                int i = 0;
                while (i < _count && string.Equals(list[i], _from[i], StringComparison.Ordinal)) i++;
                if (i == _count) return _text;
            }
            _text = TableUtil.ToString(list);
            if (_from.Length < list.Count) _from = new string[list.Count];
            list.CopyTo(_from);
            _count = list.Count;
            return _text;
        }
    }

    private Action<Exception>? _onSaveFailed;

    private void SaveFailedNow(Exception e)
    {
        // The old file is still whole; the next change tries again.
        Log.Error("Saving the profile to " + filePath + " failed: " + e.Message);
        if (_saveFailureAnnounced) return;
        _saveFailureAnnounced = true;
        var notice = new SaveFailureNotice(filePath, SaveFailureNotice.ReasonOf(e), e.Message);
        PendingSaveFailureNotice = notice;
        SaveFailed?.Invoke(notice);
    }

    // once per run: the home scene loads the profile afresh on every entry, and the player is told only once
    private static bool _saveFailureAnnounced;

    static Profile() { GameLoop.WorldReset += () => _saveFailureAnnounced = false; }

    /// <summary>Set on the first save of this session that failed; the hub tells the player once.</summary>
    public static SaveFailureNotice? PendingSaveFailureNotice { get; private set; }

    /// <summary>Returns the pending notice once, then forgets it.</summary>
    public static SaveFailureNotice? TakeSaveFailureNotice()
    {
        var n = PendingSaveFailureNotice;
        PendingSaveFailureNotice = null;
        return n;
    }

    /// <summary>Raised on the first failed save of a profile.</summary>
    public static event Action<SaveFailureNotice>? SaveFailed;

    /// <summary>Reads the save. One that does not parse or fails its record is moved aside, never overwritten; the backup or the table row takes over.</summary>
    public void ReadFromProtobuf()
    {
        // a save still on its way to the disk is what must be read
        ProfileSaveWriter.Flush();
        SaveRead read;
        ProfileLocalPB? pb = null;
        string error;
        bool isDirectory = Directory.Exists(filePath);
        if (isDirectory)
        {
            read = SaveRead.Corrupt;
            error = "it is a folder, not a file";
        }
        else
        {
            read = TryRead(filePath, out pb, out error, out long length);
            if (read == SaveRead.Ok && pb!.CalculateSize() == 0 && _id.Length > 0)
            {
                // Every save of this profile holds its id, so an empty file is a write that never landed, not a fresh profile.
                read = SaveRead.Corrupt;
                error = length == 0 ? "the file is empty" : "the file holds no profile (" + length + " bytes, no known field set)";
            }
        }
        if (read == SaveRead.Ok)
        {
            Apply(pb!);
            return;
        }
        if (read == SaveRead.CannotOpen)
        {
            // The file may be fine and only out of reach for now: leave it alone and do not save over it this session.
            Log.Error("The save " + filePath + " cannot be opened: " + error);
            var untouched = new CorruptSaveNotice(filePath, filePath, false);
            filePath = "";
            Announce(untouched);
            return;
        }
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = filePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = filePath + ".corrupt-" + stamp + "-" + n;
        try
        {
            if (isDirectory) Directory.Move(filePath, aside);
            else File.Move(filePath, aside);
            // the record belongs to what the save should have been; the next save writes a new one
            var check = SaveIntegrity.RecordPath(filePath);
            if (File.Exists(check)) File.Delete(check);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The damaged save " + filePath + " could not be moved aside: " + e.Message);
            // Keep the unreadable file untouched: play from the table row without saving over it.
            var stuck = new CorruptSaveNotice(filePath, filePath, false);
            filePath = "";
            Announce(stuck);
            return;
        }
        Log.Error("The save " + filePath + " is damaged (" + error + "); moved aside to " + aside);
        bool restored = false;
        var bak = filePath + ".bak";
        string bakError = "";
        if (File.Exists(bak) && TryRead(bak, out var fromBak, out bakError, out _) == SaveRead.Ok && fromBak!.CalculateSize() > 0)
        {
            Apply(fromBak!);
            restored = true;
            Log.Info("Profile restored from " + bak);
        }
        else if (File.Exists(bak)) Log.Error("The backup " + bak + " is damaged too (" + bakError + "); starting a new profile");
        WriteToProtobuf();
        Announce(new CorruptSaveNotice(filePath, aside, restored));
    }

    private static void Announce(CorruptSaveNotice notice)
    {
        PendingCorruptSaveNotice = notice;
        CorruptSaveDetected?.Invoke(notice);
    }

    private void Apply(ProfileLocalPB pb)
    {
        _id = pb.Id;
        _alreadyOwnedMonster = new List<string>(TableUtil.LoadStringArray(pb.AlreadyOwnedMonster));
        _battleMonster = new List<string>(TableUtil.LoadStringArray(pb.BattleMonster));
        _gameLevel = pb.GameLevel;
        _endlessScore = pb.EndlessScore;
        _battlePlacesCount = pb.BattlePlacesCount;
        _coins = pb.Coins;
        _ads = pb.Ads;
    }

    internal enum SaveRead { Ok, Corrupt, CannotOpen }

    internal static SaveRead TryRead(string path, out ProfileLocalPB? message, out string error) => TryRead(path, out message, out error, out _);

    /// <summary>Reads one save; a save with an integrity record beside it must match it, one without (older, or made by hand) is trusted as it parses.</summary>
    internal static SaveRead TryRead(string path, out ProfileLocalPB? message, out string error, out long length)
    {
        message = null;
        length = 0;
        try
        {
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                length = fs.Length;
                if (fs.Length > MaxSaveBytes) { error = "file is " + fs.Length + " bytes, more than " + MaxSaveBytes; return SaveRead.Corrupt; }
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            if (!SaveIntegrity.Matches(path, bytes, out error)) return SaveRead.Corrupt;
            var input = CodedInputStream.CreateWithLimits(new MemoryStream(bytes, false), MaxSaveBytes, 8);
            var pb = new ProfileLocalPB();
            pb.MergeFrom(input);
            message = pb;
            error = "";
            return SaveRead.Ok;
        }
        catch (InvalidProtocolBufferException e)
        {
            error = e.Message;
            return SaveRead.Corrupt;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return SaveRead.CannotOpen;
        }
    }
}

/// <summary>What happened to an unreadable save: where it went and whether the backup was used instead of the table row.</summary>
public sealed record CorruptSaveNotice(string SavePath, string MovedTo, bool RestoredFromBackup);

/// <summary>Why saving failed, in words the player can act on.</summary>
public enum SaveFailureReason { ReadOnly, DiskFull, Other }

/// <summary>The first failed save of a session: the player is told progress is not being kept, and why.</summary>
public sealed record SaveFailureNotice(string SavePath, SaveFailureReason Reason, string Detail)
{
    internal static SaveFailureReason ReasonOf(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveFailureReason.ReadOnly;
        // errno of a full disk (ENOSPC) and a read-only file system (EROFS) as .NET reports them on Unix
        int code = e.HResult & 0xFFFF;
        if (code == 28 || code == 0x70 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)) return SaveFailureReason.DiskFull;
        if (code == 30 || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return SaveFailureReason.ReadOnly;
        return SaveFailureReason.Other;
    }
}
