/*
 * Times two ways of submitting the same random sprite scene and reports milliseconds per frame,
 * draw calls and the ratio of the two. Run either starts the bench again under a virtual display
 * and returns the child's figures, or resets the engine world and runs the game window in this
 * process. All measuring happens inside Initialize, which calls Measure once per sprite count,
 * fills Result and asks the game to exit, so Result is complete when game.Run returns. The two
 * paths share one graphics device and take turns frame by frame.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vexlore.Desktop.Rendering;
using E = Vexlore.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Vexlore.Bench;

/// <summary>
/// N sprites (2,000 and 10,000, from the battle and battlefield atlases) through our draw list and batcher against
/// bare SpriteBatch drawing the same sprites in their drawn order, in one window. Time is what each path costs the
/// CPU to build and submit a frame; the GPU's work is the same for both and is waited out untimed. Both paths draw in
/// turns through a warm-up of at least two seconds first, so the runtime has compiled both fully (as in a game that
/// has run a moment) before frames are timed.
/// </summary>
public sealed class DrawBench : IBenchRun
{
    public string Name => "draw";

    public Dictionary<string, object> Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // the window needs a display: run again inside a virtual one and pass its figures on
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", typeof(DrawBench).Assembly.Location, "draw", "--json" }) psi.ArgumentList.Add(a);
            psi.Environment["LP_NUM_THREADS"] = "0";
            using var p = Process.Start(psi)!;
            // Output is read to its end before waiting for the exit; the other order could hang,
            // with the child blocked on a full pipe and this process blocked on the child.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Only the last line that opens with a brace counts, so other output before it is
            // ignored. With no such line the exception carries the whole output.
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{')) ?? throw new InvalidOperationException("the draw bench printed nothing:\n" + output);
            // Deserialising to object leaves each value as a JsonElement, not a double or int as
            // on the in-process path, so callers must not cast the figures.
            var parsed = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, object>>(line)!;
            parsed.Remove("run");
            return parsed;
        }
        string data = BigFight.NewDataFolder("drawbench");
        E.GameLoop.Reset(new E.EngineOptions { DataFolder = data, ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources"), Seed = 1 });
        E.Log.ClearSinks();
        try
        {
            using var game = new DrawBenchGame();
            game.Run();
            return game.Result;
        }
        finally
        {
            E.GameLoop.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

internal sealed class DrawBenchGame : Game
{
    /// <summary>
    /// Warm is the least number of warm-up frames and Frames the number timed; WarmSeconds must
    /// have passed as well before timing starts.
    /// </summary>
    private const int Width = 1280, Height = 720, Warm = 20, Frames = 60;
    private const double WarmSeconds = 2;
    private static readonly string[] Sprites =
    {
        "Texture/Effect/Sparkle", "Texture/Effect/Hit_Fire", "Skeleton/Monster/100/armB", "Texture/Projectile/Arrow",
        "Texture/Effect/Shadow", "Skeleton/Monster/100/body", "Texture/Effect/Heal", "Skeleton/Monster/100/armF",
    };
    private readonly GraphicsDeviceManager _graphics;
    public Dictionary<string, object> Result { get; } = new();

    public DrawBenchGame()
    {
        // Vertical sync and the fixed time step are both off, so presenting is not held to the
        // display's refresh rate.
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
    }

    protected override void Initialize()
    {
        base.Initialize();
        // The engine's screen must have the back buffer's size, because Measure converts engine
        // screen positions to pixels with the same Height.
        E.Screen.width = Width;
        E.Screen.height = Height;
        var fonts = new FontLibrary();
        using var renderer = new FrameRenderer(GraphicsDevice, fonts);
        using var batch = new SpriteBatch(GraphicsDevice);
        var textures = new TextureCache(GraphicsDevice);
        double worst = 0;
        foreach (int n in new[] { 2000, 10000 })
        {
            var (ours, bare, calls, bareCalls) = Measure(n, renderer, batch, textures);
            Result["ours" + n + "Ms"] = Math.Round(ours, 4);
            Result["spriteBatch" + n + "Ms"] = Math.Round(bare, 4);
            Result["drawCalls" + n] = calls;
            Result["spriteBatchDrawCalls" + n] = bareCalls;
            Result["ratio" + n] = Math.Round(ours / bare, 3);
            // The overall ratio is the worse of the two counts, not their mean: 3 ms against 2 ms
            // gives 1.5, and anything above 1 means our path is slower.
            worst = Math.Max(worst, ours / bare);
        }
        Result["ratio"] = Math.Round(worst, 3);
        textures.Dispose();
        fonts.Dispose();
        Exit();
    }

    /// <summary>
    /// Returns mean milliseconds per timed frame for both paths, with the draw calls of the last
    /// frame. It replaces the whole scene, so calls do not depend on one another.
    /// </summary>
    private (double ours, double bare, int calls, int bareCalls) Measure(int n, FrameRenderer renderer, SpriteBatch batch, TextureCache textures)
    {
        // The roots are copied first because destroying them changes the collection being walked.
        // Without this step the 10,000 run would also draw the 2,000 sprites left from before.
        foreach (var root in E.SceneManager.RootObjects.ToArray()) E.EngineObject.DestroyImmediate(root);
        var cam = new E.GameObject("Camera").AddComponent<E.Camera>();
        cam.orthographicSize = 5.4f;
        // Seeding with the count gives the same scene on every run, which keeps figures
        // comparable.
        var rng = new Random(n);
        var sprites = Sprites.Select(p => E.Resources.Load<E.Sprite>(p) ?? throw new InvalidOperationException("missing sprite " + p)).ToArray();
        for (int i = 0; i < n; i++)
        {
            var go = new E.GameObject("s" + i);
            go.transform.position = new E.Vector3((float)(rng.NextDouble() * 19 - 9.5), (float)(rng.NextDouble() * 10 - 5), 0);
            go.transform.eulerAngles = new E.Vector3(0, 0, (float)(rng.NextDouble() * 360));
            var sr = go.AddComponent<E.SpriteRenderer>();
            sr.sprite = sprites[rng.Next(sprites.Length)];
            // sparks behind, units and effects in front at many depths
            sr.sortingLayerName = sr.sprite == sprites[0] ? "BackGround" : "Monster";
            go.transform.localScale = new E.Vector3(0.5f, 0.5f, 1f);
            sr.sortingOrder = rng.Next(-400, 400);
        }
        E.GameLoop.Tick(1f / 45f);

        // the bare path draws what our list draws, in its sorted order, already worked out
        var list = E.GameLoop.BuildDrawList();
        var items = new (Texture2D tex, Rectangle src, XVector2 pos, float rot, XVector2 origin, XVector2 scale)[list.Count];
        var world = cam.WorldToScreenMatrix();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list[i];
            var tex = textures.Get(it.Texture!)!;
            var p0 = world.MultiplyPoint(it.P0);
            var p1 = world.MultiplyPoint(it.P1);
            var p3 = world.MultiplyPoint(it.P3);
            // Edge lengths in pixels become the scale. With P0 (100,200), P1 (150,200) and P3
            // (100,240), w is 50 and h is 40; a 100 by 80 source then scales by 0.5 both ways, and
            // the top-left corner lands at (100, 480).
            float w = (p1 - p0).magnitude, h = (p3 - p0).magnitude;
            var src = new Rectangle((int)it.Source.x, (int)it.Source.y, (int)it.Source.width, (int)it.Source.height);
            // top-left corner in back-buffer pixels, turned by the quad's angle
            var tl = new XVector2(p3.x, Height - p3.y);
            // The sign flips because engine y points up and back-buffer y points down: an edge
            // turned a quarter counter-clockwise gives +π/2 here and needs -π/2 in SpriteBatch.
            float rot = -MathF.Atan2(p1.y - p0.y, p1.x - p0.x);
            items[i] = (tex, src, tl, rot, XVector2.Zero, new XVector2(w / src.Width, h / src.Height));
        }

        double ours = 0, bare = 0, build = 0;
        int calls = 0, bareCalls = 0;
        long warmStart = Stopwatch.GetTimestamp();
        bool warming = true;
        for (int f = 0, timed = 0; timed < Frames; f++)
        {
            // Both limits must be met, and the frame that ends the warm-up is itself the first one
            // timed.
            if (warming && f >= Warm && Stopwatch.GetElapsedTime(warmStart).TotalSeconds >= WarmSeconds) warming = false;
            GraphicsDevice.Clear(XColor.Black);
            long t0 = Stopwatch.GetTimestamp();
            // Building and sorting the list counts towards our time, while the bare path gets its
            // order for free.
            var l = E.GameLoop.BuildDrawList();
            long tb = Stopwatch.GetTimestamp();
            renderer.Draw(l, Width, Height);
            long t1 = Stopwatch.GetTimestamp();
            if (!warming) build += Stopwatch.GetElapsedTime(t0, tb).TotalMilliseconds;
            calls = renderer.LastDrawCalls;
            GraphicsDevice.Present();

            GraphicsDevice.Clear(XColor.Black);
            long t2 = Stopwatch.GetTimestamp();
            // Deferred mode keeps the order of the Draw calls, which is already the sorted order,
            // and holds the sprites until End, so the closing timestamp has to come after End.
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (int i = 0; i < items.Length; i++)
            {
                ref var it = ref items[i];
                batch.Draw(it.tex, it.pos, it.src, XColor.White, it.rot, it.origin, it.scale, SpriteEffects.None, 0);
            }
            batch.End();
            long t3 = Stopwatch.GetTimestamp();
            // Read before Present, which starts the metrics afresh; a zero reading keeps the
            // previous count.
            bareCalls = GraphicsDevice.Metrics.DrawCount > 0 ? (int)GraphicsDevice.Metrics.DrawCount : bareCalls;
            GraphicsDevice.Present();
            if (warming) continue;
            timed++;
            ours += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            bare += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        }
        // This share is already contained in the returned time of our path, so the two must not be
        // added.
        Result["drawList" + n + "Ms"] = Math.Round(build / Frames, 4);
        return (ours / Frames, bare / Frames, calls, bareCalls);
    }
}
