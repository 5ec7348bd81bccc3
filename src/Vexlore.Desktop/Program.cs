/*
 * Starts the desktop game: parses the command line, prepares data folder, logging and engine
 * world, then runs a host command, a headless run or a windowed run. Main settles help, version
 * and folder problems first, so those exits leave no log file open. Run then calls SetUpWorld
 * before anything else, and the exit code of whichever branch it picks travels back through Main
 * to the shell. Problems reach the player as short lines on standard error, while the log file
 * gets the details through FileOnly. The log sink and its path are static, shared by the error
 * reports and closed in Main's finally block.
 */
using System.Collections;
using System.Reflection;
using TaviGame;
using Vexlore.Desktop.Audio;
using Vexlore.Desktop.Platform;
using Vexlore.Desktop.Rendering;
using Vexlore.Engine;

namespace Vexlore.Desktop;

public static class Program
{
    /// <summary>
    /// ExitUsage covers refused flags and an unusable data folder, ExitNoWindow a window that never
    /// started, and ExitFailed an exception that reached Main.
    /// </summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitNoWindow = 3;
    /// <summary>
    /// One frame at DefaultFrameRate, so 45 headless frames stand for one second; change the two
    /// together.
    /// </summary>
    public const float HeadlessStep = 1f / 45f;
    public const int DefaultFrameRate = 45;

    /// <summary>
    /// Null until StartLogging has opened the file, and FileOnly then drops its message without an
    /// error.
    /// </summary>
    private static FileLogSink? _fileLog;
    /// <summary>
    /// Null when there is no log file, which is how the error reports know not to point the player
    /// to one.
    /// </summary>
    private static string? _logPath;

    public static int Main(string[] args)
    {
        GameOptions opts;
        try { opts = GameOptions.Parse(args); }
        catch (UsageException e) { return Refuse(e); }
        if (opts.Help) { Console.Write(GameOptions.Usage()); return ExitOk; }
        if (opts.Version) { Console.WriteLine($"{Application.productName} {Application.version}"); return ExitOk; }

        // Checked before StartLogging, which puts its file in a folder UserData supplies.
        var dataProblem = UserData.FolderProblem(UserData.Resolve(opts.DataDir));
        if (dataProblem != null)
        {
            Console.Error.WriteLine("vexlore: " + dataProblem);
            return ExitUsage;
        }
        // the simulators' battles run in a process compiled for throughput
        if (opts.Command is "--simulate" or "--simulate-career" && SimulatorProcess.Relaunch(args) is int code) return code;

        StartLogging();
        // Run can still refuse the command line, for example over an unreadable script, so a
        // UsageException is caught here as well as around Parse.
        try { return Run(opts); }
        catch (UsageException e) { return Refuse(e); }
        catch (Exception e)
        {
            // The file gets the whole exception with its stack trace. Going through Log instead
            // would also print it on the console, whose sink passes warnings and errors.
            FileOnly(LogLevel.Error, "Unhandled error: " + e);
            Console.Error.WriteLine($"Vexlore stopped after an error: {e.Message}");
            if (_logPath != null) Console.Error.WriteLine("Details are in " + _logPath);
            return ExitFailed;
        }
        finally
        {
            // Runs after failures too, so preferences changed before an error are still saved. A
            // disk error is swallowed here because throwing from finally would replace the exit
            // code.
            try { PlayerPrefs.Save(); } catch (IOException) { }
            // Sinks are detached before the file is disposed, so a late log call cannot write to a
            // closed sink.
            Log.ClearSinks();
            _fileLog?.Dispose();
        }
    }

    private static int Refuse(UsageException e)
    {
        Console.Error.WriteLine("vexlore: " + e.Message);
        Console.Error.WriteLine("vexlore: --help lists every flag");
        return ExitUsage;
    }

    private static int Run(GameOptions opts)
    {
        var fonts = SetUpWorld(opts);
        opts.CheckAgainstGame();
        DevFlags.Enabled = opts.Dev;
        if (opts.Dev) Log.Info("Developer aids are on (--dev)");

        // A host command takes over the whole run: its result is the exit code, and the script and
        // scene flags are not looked at.
        var command = HostCommandAttribute.Get(opts.Command);
        if (command != null) return command(opts);

        string? script = null;
        if (opts.Script != null)
        {
            // Read before any scene loads or window opens, so a bad path ends as a usage error
            // with exit code 2.
            try { script = File.ReadAllText(opts.Script); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new UsageException($"--script: '{opts.Script}' cannot be read ({e.Message})");
            }
        }

        var scene = string.IsNullOrWhiteSpace(opts.Scene) ? GameInfo.DefaultScene : opts.Scene;
        if (opts.Headless)
        {
            // a headless run lays the UI out for the size asked, so scripts can check other screen shapes
            if (opts.Has("--width")) Screen.width = opts.Width;
            // Each dimension is tested by itself: with only --height given, the width stays as the
            // engine has it.
            if (opts.Has("--height")) Screen.height = opts.Height;
            return RunHeadless(scene, opts.Frames, script);
        }
        return RunWindow(scene, opts, fonts, script);
    }

    /// <summary>A fresh engine world set up from the command line.</summary>
    private static FontLibrary SetUpWorld(GameOptions opts)
    {
        // Without --seed the tick count varies the runs; the log line at the end of this method
        // records the value used.
        int seed = opts.Seed ?? Environment.TickCount;
        GameLoop.Reset(new EngineOptions
        {
            DataFolder = UserData.Resolve(opts.DataDir),
            ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
            Seed = seed,
        });
        Application.targetFrameRate = DefaultFrameRate;
        // a save flushes the disk, which can take longer than a frame: the game writes them in the background
        ProfileSaveWriter.Background = true;
        Application.systemLanguage = string.IsNullOrWhiteSpace(opts.Lang) ? SystemLanguage.Detect() : opts.Lang;
        // Removing a handler that is not attached does nothing, so this pair leaves exactly one
        // subscription even if the method runs again.
        Application.OpenUrlRequested -= UrlOpener.Open;
        Application.OpenUrlRequested += UrlOpener.Open;
        var fonts = new FontLibrary();
        // Set for headless runs as well, which ignore the returned library but still need text
        // measured for layout.
        TextMetrics.Measurer = fonts;
        GameInfo.RegisterScenes();
        RenderCheckScene.Register();
        Log.Info($"Vexlore {Application.version}: data {UserData.Folder}, resources {Resources.Root}, seed {seed}, language {Application.systemLanguage}");
        return fonts;
    }

    private static int RunHeadless(string scene, int frames, string? script)
    {
        Application.isHeadless = true;
        GameLoop.Render = null;
        SceneManager.LoadSceneNow(scene);
        var runner = script != null ? ScriptRunner.Start(script) : null;
        int code = ScriptRunner.RunHeadless(runner, frames, HeadlessStep);
        ReportScript(runner);
        return code;
    }

    private static void ReportScript(ScriptRunner? runner)
    {
        if (runner?.Failure != null) Console.Error.WriteLine(runner.Failure);
    }

    /// <summary>The window's own step: saves the frame just drawn.</summary>
    private static IEnumerator ScreenshotStep(GameWindowHost game, string path)
    {
        // Iterators cannot have ref or out parameters, so a one-element array carries the result
        // between the two routines: null while pending, then true or false.
        var saved = new bool?[1];
        ScriptRunner.Current!.StartRoutine(CaptureAfterDrawing(game, path, saved));
        while (saved[0] == null) yield return null;
        if (saved[0] == false) throw new ScriptStepException($"the screenshot {path} could not be saved (the log says why)");
    }

    private static IEnumerator CaptureAfterDrawing(GameWindowHost game, string path, bool?[] saved)
    {
        // the back buffer holds this frame only between drawing and presenting it
        yield return new WaitForEndOfFrame();
        saved[0] = game.SaveScreenshot(path);
    }

    private static int RunWindow(string scene, GameOptions opts, FontLibrary fonts, string? script)
    {
        // Comes first, so that without a display the method returns before the watch, the sound
        // device or the window is started.
        if (!ChooseVideoDriver(out var noDisplay)) return NoWindow(noDisplay);
        NativeEnvironment.PrepareGraphics();
        // a scripted run has an end, so a frame that never finishes means a stuck driver
        HostWatch.Start(opts.Frames >= 0 || opts.Screenshot != null || script != null ? HostWatch.LimitFromEnvironment(30) : double.PositiveInfinity, 10);

        // sound first: a missing device must not take the window down with it
        HostWatch.Phase = "opening the sound device";
        var audio = MonoGameAudioDevice.TryOpen(out var reason, TimeSpan.FromSeconds(5));
        if (audio != null) AudioDevice.Current = audio;
        else
        {
            // The player gets one plain line here; FileOnly keeps the console sink from repeating
            // it as a warning.
            Console.WriteLine($"No sound device ({reason}); playing without sound.");
            FileOnly(LogLevel.Warning, "No sound device: " + reason);
        }

        var settings = new WindowSettings
        {
            Width = opts.Width,
            Height = opts.Height,
            SizeGiven = opts.Has("--width") || opts.Has("--height"),
            FullScreen = opts.Fullscreen,
            Frames = opts.Frames,
            Screenshot = opts.Screenshot,
        };
        if (script != null && settings.Screenshot != null)
        {
            // with a script the screenshot is of the moment the script ends
            script += $"\nscreenshot \"{settings.Screenshot}\"\n";
            // Cleared so that the check below does not cap a scripted run at 90 frames.
            settings.Screenshot = null;
        }
        // a screenshot is of the last frame, so it needs an end
        if (settings.Screenshot != null && settings.Frames < 0) settings.Frames = 90;

        // Declared outside the try because the catch filter and the finally block both ask whether
        // the window was created and started.
        GameWindowHost? game = null;
        ScriptRunner? runner = null;
        try
        {
            game = new GameWindowHost(settings, fonts);
            var host = game;
            // Must be registered before the script starts, since the script may use this step, as
            // does the line appended above.
            ScriptSteps.Add("screenshot", "screenshot FILE", 1, 1, c => ScreenshotStep(host, c.Arg(0)));
            SceneManager.LoadSceneNow(scene);
            if (script != null) runner = ScriptRunner.Start(script);
            game.Run();
            int code = game.ExitCode;
            if (runner != null)
            {
                // The reason is picked in order: a quit by the game, then the frame limit, then a
                // closed window. With Frames at 90 and no quit it reads "the run stopped after 90
                // frames, before the script ended".
                int s = runner.Conclude(Application.quitRequested ? "the game quit before the script ended"
                    : settings.Frames >= 0 ? $"the run stopped after {settings.Frames} frames, before the script ended" : "the window was closed before the script ended");
                ReportScript(runner);
                // The game's own failure wins: game 1 and script 0 give 1, while game 0 and script
                // 1 also give 1.
                if (code == ExitOk) code = s;
            }
            return code;
        }
        catch (Exception e) when (game == null || !game.Started)
        {
            // Reached only while the window has not started; later exceptions pass through to
            // Main's handlers.
            return NoWindow(e);
        }
        finally
        {
            HostWatch.Closing(game != null && game.Started ? game.ExitCode : ExitNoWindow);
            // our voices go before the window: closing the window also shuts the sound library down under them
            AudioDevice.Current = new SilentAudioDevice();
            // Current already points at the silent device, so engine code that runs while the
            // window closes does not reach the disposed one.
            audio?.Dispose();
            HostWatch.Phase = "closing the window";
            // Logged rather than thrown, because an exception leaving finally would discard the
            // exit code already chosen.
            try { game?.Dispose(); } catch (Exception e) { Log.Warning("Closing the window failed: " + e.Message); }
        }
    }

    /// <summary>
    /// The window library falls back to an off-screen driver when there is no display, which would run the game unseen
    /// and save black screenshots: unless the user chose a driver, it gets the one of the display there is, or none.
    /// </summary>
    internal static bool ChooseVideoDriver(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // A driver chosen by the user is kept even when no display variable is set.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return true;
        // X11 is tried before Wayland, so a session that sets both variables gets x11.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { NativeEnvironment.SetDefault("SDL_VIDEODRIVER", "x11"); return true; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) { NativeEnvironment.SetDefault("SDL_VIDEODRIVER", "wayland"); return true; }
        reason = "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        return false;
    }

    private static int NoWindow(string reason)
    {
        FileOnly(LogLevel.Error, "No window could be opened: " + reason);
        Console.Error.WriteLine($"Vexlore could not open a window: {reason}.");
        Console.Error.WriteLine("It needs a display (DISPLAY or WAYLAND_DISPLAY) and OpenGL 3 drivers (Mesa will do); --headless runs without a window.");
        if (_logPath != null) Console.Error.WriteLine("Details are in " + _logPath);
        return ExitNoWindow;
    }

    /// <summary>
    /// Used when creating or starting the window threw: the log file gets the full exception, the
    /// console only its message.
    /// </summary>
    private static int NoWindow(Exception e)
    {
        FileOnly(LogLevel.Error, "No window with OpenGL could be opened: " + e);
        Console.Error.WriteLine($"Vexlore could not open a window with OpenGL: {e.Message}");
        Console.Error.WriteLine("It needs a display (DISPLAY or WAYLAND_DISPLAY) and OpenGL 3 drivers (Mesa will do); --headless runs without a window.");
        if (_logPath != null) Console.Error.WriteLine("Details are in " + _logPath);
        return ExitNoWindow;
    }

    /// <summary>For lines the player already got in plain words: the details go to the log file only.</summary>
    private static void FileOnly(LogLevel level, string message) => _fileLog?.Write(level, message);

    private static void StartLogging()
    {
        Log.ClearSinks();
        // Added before the file is tried, so warnings and errors still show if it cannot be
        // opened. Info lines never reach the console.
        Log.AddSink(new ConsoleLogSink { MinLevel = LogLevel.Warning });
        try
        {
            _logPath = Path.Combine(UserData.LogFolder(), "vexlore.log");
            _fileLog = new FileLogSink(_logPath);
            Log.AddSink(_fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vexlore: no log file ({e.Message}); logging to the console only");
            // The path was assigned before the sink was opened, so it has to be cleared or later
            // errors would name a log that was not written.
            _logPath = null;
        }
    }
}
