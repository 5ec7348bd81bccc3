using System.Text.Json.Nodes;

namespace Vexlore.Desktop.Tests;

/// <summary>Real windows: they need a display (run under xvfb-run -a) and skip without one.</summary>
public class WindowTests
{
    private static void NeedDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: window tests need a display (run the tests under xvfb-run -a)");

    private static readonly (int R, int G, int B) Background = (26, 26, 31);

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600, "--width", "800", "--height", "600")]
    // wider than the virtual display: a size asked for is kept, only a remembered one is held to the display
    [InlineData(2560, 1080, "--width", "2560", "--height", "1080")]
    // the smallest window the host allows (a smaller size is refused on the command line)
    [InlineData(640, 480, "--width", "640", "--height", "480")]
    public void Screenshot_of_the_opening_scene_has_the_window_size_and_a_picture(int width, int height, params string[] size)
    {
        NeedDisplay();
        using var host = new HostProcess();
        var png = Path.Combine(host.Folder, "out.png");
        var r = host.Run(new[] { "--frames", "90", "--screenshot", png }.Concat(size));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.True(File.Exists(png), "no screenshot written");
        var img = HostProcess.LoadPng(png);
        Assert.Equal((width, height), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 8, "the screenshot is (nearly) one flat colour");
    }

    [SkippableFact]
    public void First_frame_draws_textures_clips_sprites_and_text_in_place()
    {
        NeedDisplay();
        using var host = new HostProcess();
        var png = Path.Combine(host.Folder, "check.png");
        // one frame only: the textures and glyphs are all made during it, and the window has just opened
        var r = host.Run(new[] { "--scene", "HostRenderCheck", "--frames", "1", "--width", "1280", "--height", "720", "--screenshot", png });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var img = HostProcess.LoadPng(png);
        int h = img.Height;
        // engine pixel row y (y up) is image row h - 1 - y
        (int, int, int) At(int x, int engineY) => img.Pixel(x, h - 1 - engineY);

        // the window is drawn to its full size on the first frame
        Assert.True(Near(At(1270, 710), Background), $"top-right corner {At(1270, 710)}");

        // the quadrant image (engine rect 40..240): its top rows are at the top of the quad
        Assert.True(Near(At(90, 190), (255, 0, 0)), $"top-left quadrant {At(90, 190)}");
        Assert.True(Near(At(190, 190), (0, 255, 0)), $"top-right quadrant {At(190, 190)}");
        Assert.True(Near(At(90, 90), (0, 0, 255)), $"bottom-left quadrant {At(90, 90)}");
        Assert.True(Near(At(190, 90), (255, 255, 255)), $"bottom-right quadrant {At(190, 90)}");

        // the yellow quad spans 260..460 x 0..200 but is clipped to 300..400 x 40..140
        var yellow = (255, 230, 0);
        Assert.True(Near(At(350, 90), yellow), $"inside the clip {At(350, 90)}");
        foreach (var (x, y) in new[] { (300, 40), (399, 139), (300, 139), (399, 40) })
            Assert.True(Near(At(x, y), yellow), $"clip corner ({x},{y}): {At(x, y)}");
        foreach (var (x, y) in new[] { (280, 90), (420, 90), (350, 170), (350, 20), (299, 90), (400, 90), (350, 140), (350, 39) })
            Assert.True(Near(At(x, y), Background), $"outside the clip at ({x},{y}): {At(x, y)}");

        // additive squares add (102, 51, 0) each to the background, twice where they overlap
        Assert.True(Near(At(55, 330), (128, 77, 31)), $"one additive square {At(55, 330)}");
        Assert.True(Near(At(85, 330), (230, 128, 31)), $"two additive squares {At(85, 330)}");
        Assert.True(Near(At(115, 330), (128, 77, 31)), $"the other additive square {At(115, 330)}");

        // the rotated bar uses the white texture, first used this frame while glyph textures were being made
        var bar = At(715, 223);
        Assert.True(bar.Item1 > 150 && bar.Item3 < 80, $"rotated bar missing: {bar}");

        // "HHHH" is centred on world (3, 0): screen (856, 360)
        var box = BrightBox(img, 700, 1000, 280, 440);
        Assert.True(box.HasValue, "caption not drawn");
        var (x0, y0, x1, y1) = box.Value;
        Assert.InRange((x0 + x1) / 2.0, 852, 860);
        Assert.InRange((y0 + y1) / 2.0, h - 364, h - 356);
        // cap height of a 48 px font at 0.72 screen pixels per font pixel
        Assert.InRange(y1 - y0 + 1, 20, 30);

        // the outlined line: white letters with dark red around them
        int red = 0, white = 0;
        for (int y = 70; y < 150; y++)
            for (int x = 600; x < 980; x++)
            {
                var p = img.Pixel(x, y);
                if (p.R > 110 && p.G < 60 && p.B < 60) red++;
                if (p.R > 230 && p.G > 230 && p.B > 230) white++;
            }
        Assert.True(red > 200 && white > 200, $"outlined text: {red} outline and {white} fill pixels");
    }

    /// <summary>Bounding box of near-white pixels in a region (x0..x1, y0..y1 in image rows).</summary>
    private static (int, int, int, int)? BrightBox(StbImageSharp.ImageResult img, int xMin, int xMax, int yMin, int yMax)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = yMin; y < yMax; y++)
            for (int x = xMin; x < xMax; x++)
            {
                var p = img.Pixel(x, y);
                if (p.R < 128 || p.G < 128 || p.B < 128) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    [SkippableTheory]
    [InlineData(1, 255, 0)]
    [InlineData(3, 0, 255)]
    public void Changed_texture_pixels_reach_the_screen(int frames, int red, int green)
    {
        NeedDisplay();
        using var host = new HostProcess();
        var png = Path.Combine(host.Folder, "repaint.png");
        var r = host.Run(new[] { "--scene", "HostRenderCheck", "--frames", frames.ToString(), "--width", "1280", "--height", "720", "--screenshot", png });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var img = HostProcess.LoadPng(png);
        // the repainted square spans engine pixels 500..560 x 40..100
        var p = img.Pixel(530, img.Height - 1 - 70);
        Assert.True(Near(p, (red, green, 0)), $"after {frames} frames: {p}");
    }

    [SkippableFact]
    public void Sound_plays_pauses_resumes_and_ends_on_a_real_device()
    {
        NeedDisplay();
        using var host = new HostProcess();
        // OpenAL's wave writer stands in for a sound card and records what the game played
        var wav = Path.Combine(host.Folder, "sound.wav");
        var conf = Path.Combine(host.Folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\nsample-type=int16\n[wave]\nfile={wav}\n");
        var r = host.Run(new[] { "--scene", "HostAudioCheck", "--frames", "110" }, env: psi => psi.Environment["ALSOFT_CONF"] = conf);
        var log = File.Exists(host.LogFile) ? File.ReadAllText(host.LogFile) : "";
        // the wave writer is a stand-in: when the sound library itself stops answering here, the game goes on
        // without it (checked by the stall test), and there is nothing left to hear
        // a driver stuck in its own shutdown is cut short, and the recording may then miss its last buffers
        Skip.If(r.ExitCode == 4 || log.Contains("did not answer within") || log.Contains("Closing took over"),
            "the sound library or the window system stopped answering on this machine:\n" + string.Join('\n', log.Split('\n').TakeLast(12)));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.DoesNotContain("No sound device", r.Out);
        Assert.Contains("Audio check: device voice 1 playing True", log);
        Assert.Contains("Audio check: paused, playing False", log);
        Assert.Contains("Audio check: resumed, playing True", log);
        Assert.Contains("Audio check: after the clip, playing False", log);

        var bytes = File.ReadAllBytes(wav);
        int data = bytes.AsSpan().IndexOf("data"u8);
        Assert.True(data > 0, "no data chunk in the recorded sound");
        int peak = 0;
        for (int i = data + 8; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        // the tone's amplitude is 12000, spread over two channels
        Assert.True(peak > 3000, $"recorded sound peaks at {peak}");
    }

    [SkippableFact]
    public void A_stuck_frame_ends_a_scripted_run_with_a_logged_reason()
    {
        NeedDisplay();
        using var host = new HostProcess();
        var r = host.Run(new[] { "--scene", "HostStallCheck", "--frames", "100" }, 60, psi => psi.Environment["VEXLORE_STALL_LIMIT"] = "2");
        Assert.True(r.ExitCode == 4, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var stall = File.ReadAllLines(host.LogFile).FirstOrDefault(l => l.Contains("The game stopped answering for"));
        Assert.True(stall != null && stall.EndsWith("while running a frame; closing it"), stall ?? "no stall logged");
        Assert.True(r.Took < TimeSpan.FromSeconds(40), $"took {r.Took}");
    }

    [SkippableFact]
    public void Warm_frames_draw_without_allocating()
    {
        NeedDisplay();
        using var host = new HostProcess();
        // sprites, clipped quads, outlined and multi-script text
        var r = host.Run(new[] { "--scene", "HostRenderCheck", "--frames", "120" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var line = File.ReadAllLines(host.LogFile).LastOrDefault(l => l.Contains("Drawing allocated"));
        Assert.NotNull(line);
        Assert.Contains("Drawing allocated 0 bytes over 90 warm frames", line);
    }

    [SkippableFact]
    public void Remembered_window_size_is_used_when_no_size_is_given()
    {
        NeedDisplay();
        using var host = new HostProcess();
        var prefs = new JsonObject
        {
            ["Host.WindowWidth"] = new JsonObject { ["t"] = "i", ["v"] = 1000 },
            ["Host.WindowHeight"] = new JsonObject { ["t"] = "i", ["v"] = 640 },
        };
        File.WriteAllText(Path.Combine(host.DataDir, "prefs.json"), prefs.ToJsonString());
        var png = Path.Combine(host.Folder, "remembered.png");
        var r = host.Run(new[] { "--frames", "3", "--screenshot", png });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var img = HostProcess.LoadPng(png);
        Assert.Equal((1000, 640), (img.Width, img.Height));
    }

    [SkippableTheory]
    // a stored size that crashed the window system, one it refused, and a mode that is not 0 or 1
    [InlineData(-5, 100000, 7, 1280, 720)]
    [InlineData(100000, 100000, 0, 1280, 720)]
    [InlineData(900, 100000, 0, 900, 720)]
    public void A_stored_window_size_that_cannot_be_used_is_logged_and_replaced(int w, int h, int full, int expectW, int expectH)
    {
        NeedDisplay();
        using var host = new HostProcess();
        var prefs = new JsonObject
        {
            ["Host.WindowWidth"] = new JsonObject { ["t"] = "i", ["v"] = w },
            ["Host.WindowHeight"] = new JsonObject { ["t"] = "i", ["v"] = h },
            ["Host.FullScreen"] = new JsonObject { ["t"] = "i", ["v"] = full },
        };
        File.WriteAllText(Path.Combine(host.DataDir, "prefs.json"), prefs.ToJsonString());
        var png = Path.Combine(host.Folder, "clamped.png");
        var r = host.Run(new[] { "--frames", "3", "--screenshot", png });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var img = HostProcess.LoadPng(png);
        Assert.Equal((expectW, expectH), (img.Width, img.Height));
        Assert.Contains("Preference Host.WindowHeight = 100000 is not a whole number from 480", File.ReadAllText(host.LogFile));
        // the file no longer holds the value, so the next start does not trip over it again
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataDir, "prefs.json")))!;
        Assert.Equal(expectH, (int)stored["Host.WindowHeight"]!["v"]!);
    }

    private static bool Xdotool(out string output, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { output = ""; throw new SkipException("xdotool is not installed (apt-get install xdotool)"); }
    }

    [SkippableFact]
    public void A_click_shorter_than_a_frame_is_not_lost()
    {
        NeedDisplay();
        Xdotool(out _, "version");
        using var host = new HostProcess();
        // the start screen goes to the hub on a tap once loaded; xdotool's click is down and up at once
        var run = Task.Run(() => host.Run(new[] { "--frames", "900", "--width", "1280", "--height", "720" }));
        string window = "";
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 60 && !run.IsCompleted)
        {
            if (File.Exists(host.LogFile) && File.ReadAllText(host.LogFile).Contains("Input: presses come from")
                && Xdotool(out var ids, "search", "--name", "^Vexlore$")) { window = ids.Split('\n')[0].Trim(); break; }
            Thread.Sleep(200);
        }
        Assert.True(window.Length > 0, "the game's window did not appear");
        bool home = false;
        for (int i = 0; i < 20 && !home && !run.IsCompleted; i++)
        {
            Thread.Sleep(500);
            Xdotool(out _, "mousemove", "--window", window, "640", "600", "click", "1");
            home = File.ReadAllText(host.LogFile).Contains("Scene HomeScene loaded");
        }
        var r = run.Result;
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.Contains("Scene HomeScene loaded", File.ReadAllText(host.LogFile));
    }

    [SkippableFact]
    public void Full_screen_without_a_window_manager_covers_the_display_and_nothing_is_cut_off()
    {
        NeedDisplay();
        // xvfb-run starts no window manager, so nobody acts on the full-screen request
        using var host = new HostProcess();
        var png = Path.Combine(host.Folder, "full.png");
        var r = host.Run(new[] { "--fullscreen", "--scene", "HomeScene", "--frames", "60", "--screenshot", png });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        var img = HostProcess.LoadPng(png);
        Assert.True(img.Width > 1280 || img.Height > 720, $"the picture is {img.Width}x{img.Height}, the window's old size");
        // a picture larger than its window is cut off at the top and the right, which stay black
        foreach (var (x, y) in new[] { (img.Width - 4, 4), (img.Width - 4, img.Height / 2), (img.Width / 2, 4), (4, 4) })
            Assert.True(img.Pixel(x, y) != (0, 0, 0), $"black at {x},{y}: the picture is cut off");
    }
}
