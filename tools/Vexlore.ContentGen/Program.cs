/*
 * Generates the game's art and sound in memory, then replaces the generated folders on disk and,
 * on request, writes sheets for checking by eye. Main settles the target folder, calls
 * Generator.Generate to fill one Output and passes that to Generator.Write. Monsters come first,
 * because the icons, the loading pictures and the battle atlas are drawn from the finished
 * MonsterGen objects. Nothing on disk is touched until generation has succeeded. Preview builds
 * its own monsters and works without the Output.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Vexlore.ContentGen;

public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null, preview = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option given last without a value matches neither branch, so it is ignored and
            // its default stands.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
        }
        // The repository is searched for only when --out is missing, so a run with --out also
        // works outside it.
        outDir ??= Path.Combine(FindRepoRoot(), "src", "TaviGame", "Resources");
        var sw = Stopwatch.StartNew();
        var o = Generator.Generate();
        Generator.Write(o, outDir);
        Console.WriteLine($"wrote {o.Files.Count} files, {o.TotalBytes / 1024} KiB, to {outDir} in {sw.ElapsedMilliseconds} ms");
        if (preview != null) Preview.Write(preview);
        return 0;
    }

    public static string FindRepoRoot()
    {
        // The working directory and its ancestors are tried first, then those of the program's own
        // folder; the nearest folder holding the solution file wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var d = new DirectoryInfo(start);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Vexlore.sln"))) d = d.Parent;
            if (d != null) return d.FullName;
        }
        throw new InvalidOperationException("run inside the repository (Vexlore.sln not found)");
    }
}

public static class Generator
{
    /// <summary>The folders the generator owns; they are emptied before each write so nothing stale stays behind.</summary>
    public static readonly string[] OwnedDirs = { "Texture", "Skeleton", "Audio" };

    public static Output Generate()
    {
        var o = new Output();
        var jobs = new List<Action>();
        var gens = new MonsterGen[Species.All.Length];
        for (int i = 0; i < Species.All.Length; i++)
        {
            // The jobs run after the loop has ended, when i equals the array length, so each
            // lambda needs its own copy of the index.
            int k = i;
            // A job fills only its own slot of gens, but the jobs share o, so adding to it has to
            // work from several threads at once.
            jobs.Add(() => { gens[k] = new MonsterGen(Species.All[k]); gens[k].Write(o); });
        }
        // ForEach returns only when all jobs are done, which is why the code below can read gens
        // without locking.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j => j());
        var icons = new Atlas();
        foreach (var g in gens) icons.Add("Texture/MonsterIcon/" + g.Sk.Name, g.Icon(160));
        icons.Write(o, "Texture/MonsterIcon", "MonsterIcon");
        Scenery.Generate(o, gens);
        // every monster part, shot and effect of a battle on one texture, so the units and their effects draw in one call
        var battle = new Atlas();
        foreach (var g in gens) g.AddParts(battle);
        Effects.Generate(battle);
        SideMarkers.Generate(battle);
        battle.Write(o, "Texture/Battle", "Battle");
        UiSkin.Generate(o);
        ShopArt.Generate(o);
        Audio.Generate(o);
        return o;
    }

    /// <summary>
    /// Empties the owned folders before writing, so a file placed there by hand is lost; other
    /// folders under root keep their files unless an output has the same path.
    /// </summary>
    public static void Write(Output o, string root)
    {
        foreach (var d in OwnedDirs)
        {
            var p = Path.Combine(root, d);
            if (Directory.Exists(p)) Directory.Delete(p, true);
        }
        foreach (var (rel, data) in o.Files)
        {
            var full = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
        }
    }
}

/// <summary>Contact sheets for checking the art by eye.</summary>
public static class Preview
{
    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var gens = Species.All.Select(s => new MonsterGen(s)).ToArray();
        foreach (var (anim, t) in new[] { ("Idle", 0.3f), ("Attack", 0.34f), ("Walk", 0.2f), ("Die", 0.6f), ("Hit", 0.08f), ("Fly", 0.1f), ("Skill", 0.6f), ("Dizzy", 0.25f) })
        {
            // The sheet has 25 cells of 300 pixels. Monster 7 lands in column 2, row 1, with its
            // feet at (750, 570); a 26th would fall below the bitmap.
            int cw = 300, ch = 300;
            using var bmp = new SKBitmap(cw * 5, ch * 5);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(new SKColor(120, 190, 120));
                for (int i = 0; i < gens.Length; i++)
                {
                    c.Save();
                    c.Translate((i % 5) * cw + cw / 2f, (i / 5) * ch + ch - 30);
                    using var sh = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsAntialias = true };
                    c.DrawOval(0, 0, 50, 10, sh);
                    // A monster without the named animation is shown in its first one, so its cell
                    // is not left empty.
                    var a = gens[i].Sk.Anims.FirstOrDefault(x => x.Name == anim) ?? gens[i].Sk.Anims[0];
                    gens[i].Sk.Render(c, a, t, 100);
                    c.Restore();
                }
            }
            File.WriteAllBytes(Path.Combine(dir, $"monsters_{anim}.png"), Png.Encode(bmp));
        }
    }
}
