/*
 * Runs the art and sound generator twice and checks its output from several sides. The fixture
 * holds both runs, and xUnit shares that one fixture among the tests of the class, so the tests
 * read the same byte arrays and must not change them. Some tests compare whole file sets: run
 * against run, run against a temporary folder, run against the repository's resource folder.
 * Others open single files and check what the game needs from them: skeleton animations, music
 * loops, atlas spacing and side marks.
 */
using Vexlore.ContentGen;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.Tests;

/// <summary>The generated art and sound must be reproducible and must be what the repository holds.</summary>
public sealed class ContentGenFixture
{
    /// <summary>
    /// Two separate calls, so that anything varying from run to run, such as an unseeded random
    /// value or a time stamp, shows up as a difference between First and Second.
    /// </summary>
    public Output First { get; } = Generator.Generate();
    public Output Second { get; } = Generator.Generate();
    public string ResourcesDir { get; } = Path.Combine(Program.FindRepoRoot(), "src", "TaviGame", "Resources");
}

public sealed class ContentGenTests : IClassFixture<ContentGenFixture>
{
    private readonly ContentGenFixture _f;
    public ContentGenTests(ContentGenFixture f) => _f = f;

    [Fact]
    public void TwoRunsGiveTheSameBytes()
    {
        // The paths are compared first, so the lookup by path in the loop below cannot fail on a
        // file that one run lacks.
        Assert.Equal(_f.First.Files.Keys, _f.Second.Files.Keys);
        foreach (var (path, bytes) in _f.First.Files)
            Assert.True(bytes.AsSpan().SequenceEqual(_f.Second.Files[path]), $"{path} differs between two runs");
    }

    [Fact]
    public void WrittenFilesRoundTripThroughDisk()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexlore-contentgen-" + Guid.NewGuid().ToString("N"));
        try
        {
            Generator.Write(_f.First, dir);
            // Paths read from disk are made relative, given forward slashes and sorted ordinally.
            // The comparison below is by position, so the generator's Files must enumerate in
            // ordinal order too.
            var onDisk = Generator.OwnedDirs.SelectMany(d => Directory.GetFiles(Path.Combine(dir, d), "*", SearchOption.AllDirectories))
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).OrderBy(x => x, StringComparer.Ordinal).ToArray();
            Assert.Equal(_f.First.Files.Keys.ToArray(), onDisk);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void CommittedOutputMatchesAFreshRun()
    {
        // The committed folder is checked in both directions: first for files on disk that the run
        // does not produce, then for produced files that are absent or different on disk.
        var stale = new List<string>();
        foreach (var d in Generator.OwnedDirs)
        {
            var root = Path.Combine(_f.ResourcesDir, d);
            // An absent folder cannot hold stale files. Whatever should have been in it is still
            // reported by the second loop, through File.Exists.
            if (!Directory.Exists(root)) continue;
            foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(_f.ResourcesDir, f).Replace('\\', '/');
                if (!_f.First.Files.ContainsKey(rel)) stale.Add(rel);
            }
        }
        Assert.True(stale.Count == 0, "files no run produces: " + string.Join(", ", stale));
        var differ = new List<string>();
        foreach (var (rel, bytes) in _f.First.Files)
        {
            var f = Path.Combine(_f.ResourcesDir, rel);
            if (!File.Exists(f) || !File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)) differ.Add(rel);
        }
        Assert.True(differ.Count == 0, "regenerate with `dotnet run --project tools/Vexlore.ContentGen`; out of date: " + string.Join(", ", differ.Take(10)));
    }

    /// <summary>
    /// Yields the ids 100 to 124, since the second argument of Range is a count and not an end.
    /// </summary>
    public static IEnumerable<object[]> Ids() => Enumerable.Range(100, 25).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Ids))]
    public void EverySkeletonParsesWithEveryUnitAnimation(int id)
    {
        var json = System.Text.Encoding.UTF8.GetString(_f.First.Files[$"Skeleton/Monster/{id}.json"]);
        var atlas = System.Text.Encoding.UTF8.GetString(_f.First.Files["Texture/Battle/Battle.atlas.json"]);
        // A dummy 4 by 4 texture with 4 bytes per pixel, hence 64 bytes. The sprites only have to
        // exist for the skeleton to be read; their pixels are not looked at.
        var tex = new Texture2D("t", 4, 4, new byte[64]);
        var missing = new List<string>();
        var data = SkeletonJson.Read(json, $"{id}.json", p =>
        {
            // The path is searched for with its quotation marks, so a name that is merely the
            // beginning of a longer one does not count as found. Misses are collected instead of
            // thrown, so one failure lists them together.
            if (!atlas.Contains($"\"{p}\"", StringComparison.Ordinal)) missing.Add(p);
            return new Sprite(p, tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        });
        Assert.Empty(missing);
        var names = new List<string> { "Idle", "Walk", "Run", "Attack", "Hit", "Die", "Dizzy", "Fly" };
        if (id >= 120) names.Add("Skill");
        foreach (var n in names)
        {
            var a = data.FindAnimation(n);
            Assert.True(a != null, $"{id} lacks {n}");
            Assert.True(a!.Duration > 0, $"{id} {n} has no length");
        }
        // An attack or skill animation needs an event named Hit. Skill is skipped here when
        // absent, because its presence is settled by the loop above and the last assertion.
        foreach (var n in new[] { "Attack", "Skill" })
        {
            var a = data.FindAnimation(n);
            if (a == null) continue;
            Assert.True(a.Events != null && a.Events.Events.Any(e => e.Data.Name == "Hit"), $"{id} {n} has no Hit event");
        }
        // Holds the id boundary from both sides: 119 must not have a Skill animation, 120 must
        // have one.
        Assert.Equal(id < 120, data.FindAnimation("Skill") == null);
    }

    [Theory]
    [InlineData("Audio/Music/Music_HomeScene.ogg")]
    [InlineData("Audio/Music/Music_FightScene.ogg")]
    [InlineData("Audio/Music/Music_CompoundView.ogg")]
    public void MusicLoopsAreLongAndSeamless(string path)
    {
        // decoded as the game decodes it
        var clip = AudioClip.FromOgg(new MemoryStream(_f.First.Files[path]), Path.GetFileNameWithoutExtension(path), path);
        var s = clip.Samples;
        int rate = clip.frequency, n = clip.samples;
        Assert.Equal(1, clip.channels);
        // The cast to double keeps the division from truncating; with whole numbers a clip of 30.9
        // s and one of 30.0 s would look the same.
        Assert.True(n / (double)rate >= 30, $"{path} is shorter than 30 s");
        short first = s[0], last = s[n - 1];
        // the jump across the loop point is no bigger than a jump inside the tune
        int maxInside = 0;
        // Finds the largest step between neighbouring samples, which becomes the limit for the
        // step from the last sample back to the first. The subtraction is done in int, so two
        // distant short values do not overflow.
        for (int i = 1; i < n; i++) maxInside = Math.Max(maxInside, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(first - last) <= maxInside, $"{path} clicks at the loop point");
    }

    [Fact]
    public void EveryAtlasFrameHasPaddingAndStaysInsideItsTexture()
    {
        foreach (var (path, bytes) in _f.First.Files)
        {
            if (!path.EndsWith(".atlas.json", StringComparison.Ordinal)) continue;
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            // The atlas names its texture by file name alone, so the folder of the atlas is put in
            // front. GetDirectoryName may return backslashes, which the keys of Files do not use.
            var png = _f.First.Files[Path.GetDirectoryName(path)!.Replace('\\', '/') + "/" + doc.RootElement.GetProperty("texture").GetString()];
            // Reads the size straight from the PNG header: 8 signature bytes, 4 of chunk length
            // and 4 of chunk type put the big-endian width at byte 16 and the height at byte 20.
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
            var frames = doc.RootElement.GetProperty("sprites").EnumerateArray()
                .Select(s => (p: s.GetProperty("path").GetString(), x: s.GetProperty("x").GetInt32(), y: s.GetProperty("y").GetInt32(), w: s.GetProperty("w").GetInt32(), h: s.GetProperty("h").GetInt32())).ToList();
            foreach (var a in frames)
            {
                Assert.True(a.x >= 2 && a.y >= 2 && a.x + a.w + 2 <= w && a.y + a.h + 2 <= h, $"{a.p} in {path} touches the texture edge");
                // Two frames are too close when their ranges, widened by 2, overlap on both axes.
                // With a at x 2 and width 10, a neighbour at x 13 fails (13 < 14) and one at x 14
                // passes. A gap on one axis is enough.
                foreach (var b in frames)
                    if (!ReferenceEquals(a.p, b.p) && a.p != b.p)
                        Assert.False(a.x < b.x + b.w + 2 && b.x < a.x + a.w + 2 && a.y < b.y + b.h + 2 && b.y < a.y + a.h + 2, $"{a.p} and {b.p} in {path} are closer than 2 pixels");
            }
        }
    }
    // the shipped marks are the ones the game would draw itself: same coverage in every pixel
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShippedSideMarksMatchTheOnesTheGameDraws(bool ally)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(_f.First.Files["Texture/Battle/Battle.atlas.json"]);
        string path = ally ? "Texture/Battle/SideMarker_Ally" : "Texture/Battle/SideMarker_Enemy";
        var frame = doc.RootElement.GetProperty("sprites").EnumerateArray().First(e => e.GetProperty("path").GetString() == path);
        int fx = frame.GetProperty("x").GetInt32(), fy = frame.GetProperty("y").GetInt32(), fw = frame.GetProperty("w").GetInt32(), fh = frame.GetProperty("h").GetInt32();
        using var sheet = SkiaSharp.SKBitmap.Decode(_f.First.Files["Texture/Battle/Battle.png"]);
        var drawn = TaviGame.SideMarker.Make(ally).texture!.Pixels!;
        // Both sides must have the same pixel count at 4 bytes each, or the index computed below
        // would run past the drawn array or leave part of it unchecked.
        Assert.Equal(drawn.Length, fw * fh * 4);
        int off = 0;
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
            {
                var p = sheet.GetPixel(fx + x, fy + y);
                int i = (y * fw + x) * 4;
                // Alpha must match exactly, while colour is checked only where the pixel is
                // visible and must then be pure white. The colour under a fully transparent pixel
                // has no effect on the picture.
                if (p.Alpha != drawn[i + 3] || (p.Alpha > 0 && (p.Red, p.Green, p.Blue) != (255, 255, 255))) off++;
            }
        Assert.Equal(0, off);
    }
}
