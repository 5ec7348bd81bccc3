using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vexlore.Desktop.Platform;
using Vexlore.Desktop.Rendering;
using E = Vexlore.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace Vexlore.Desktop;

/// <summary>What the window needs from the command line.</summary>
internal sealed class WindowSettings
{
    public int Width = 1280, Height = 720;
    /// <summary>True when the size came from the command line and beats the remembered one.</summary>
    public bool SizeGiven;
    public bool FullScreen;
    public int Frames = -1;
    public string? Screenshot;
}

/// <summary>The game window: feeds input, runs one engine frame per update and draws the engine's draw list.</summary>
internal sealed class GameWindowHost : Game
{
    public const int MinWidth = 640, MinHeight = 480;
    internal const string PrefWidth = "Host.WindowWidth", PrefHeight = "Host.WindowHeight", PrefFullScreen = "Host.FullScreen";

    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowSettings _settings;
    private readonly FontLibrary _fonts;
    private readonly InputFeeder _input = new();
    private FrameRenderer? _renderer;
    private int _frames, _windowedWidth, _windowedHeight, _appliedFrameRate = int.MinValue;
    private bool _toggleHeld, _applying, _settled;
    private int _settleFrames, _settlePasses, _settlePassesNeeded = 3;
    private const int MaxSettleFrames = 90;
    // a window manager puts a full-screen window up within a few frames; after this many it is taken as not there
    private const int MaxFullScreenSettleFrames = 30;
    private static readonly XColor SettleMarker = new(3, 5, 7, 255);
    private readonly XColor[] _pixel = new XColor[1];

    /// <summary>Set once the device exists and the first frame is under way; failures before that mean no usable GL.</summary>
    public bool Started { get; private set; }
    public int ExitCode { get; private set; }

    public GameWindowHost(WindowSettings settings, FontLibrary fonts)
    {
        _settings = settings;
        _fonts = fonts;
        (_windowedWidth, _windowedHeight, bool full) = StartSize(settings, DisplaySize());

        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowedWidth,
            PreferredBackBufferHeight = _windowedHeight,
            SynchronizeWithVerticalRetrace = false,
            // borderless desktop full screen: no mode switch, quick to toggle
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
        };
        _pendingFullScreen = full;
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        Window.AllowUserResizing = true;
        Window.Title = E.Application.productName;
        Window.ClientSizeChanged += OnClientSizeChanged;
        ApplyFrameRate();
    }

    /// <summary>Largest window when the display cannot be asked: bigger ones fail in the X server or the driver.</summary>
    internal const int MaxSide = 8192;
    internal const int DefaultWidth = 1280, DefaultHeight = 720;

    private static (int W, int H) DisplaySize()
    {
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (mode.Width >= MinWidth && mode.Height >= MinHeight) return (Math.Min(mode.Width, MaxSide), Math.Min(mode.Height, MaxSide));
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or DllNotFoundException) { }
        return (MaxSide, MaxSide);
    }

    /// <summary>
    /// The first window size and mode: the command line's, else the remembered one. Stored values are checked, and one
    /// that cannot be used (a negative size, one larger than the display, a mode that is neither 0 nor 1) is logged and
    /// replaced; a size from the command line is kept between the smallest window and the window system's limit.
    /// </summary>
    internal static (int W, int H, bool FullScreen) StartSize(WindowSettings settings, (int W, int H) display)
    {
        int maxW = Math.Max(display.W, MinWidth), maxH = Math.Max(display.H, MinHeight);
        int w = settings.Width, h = settings.Height;
        bool full = settings.FullScreen;
        if (!settings.SizeGiven)
        {
            int dw = Math.Min(DefaultWidth, maxW), dh = Math.Min(DefaultHeight, maxH);
            int sw = E.PlayerPrefs.GetIntInRange(PrefWidth, MinWidth, maxW, dw);
            int sh = E.PlayerPrefs.GetIntInRange(PrefHeight, MinHeight, maxH, dh);
            if (E.PlayerPrefs.HasKey(PrefWidth) && E.PlayerPrefs.HasKey(PrefHeight)) (w, h) = (sw, sh);
            if (!settings.FullScreen) full = E.PlayerPrefs.GetIntInRange(PrefFullScreen, 0, 1, 0) == 1;
        }
        // a size asked for on the command line may be larger than the display (a screenshot at 2560 x 1080 on a
        // smaller one); only the window system's own limit holds it back
        if (settings.SizeGiven) (maxW, maxH) = (MaxSide, MaxSide);
        int cw = Math.Clamp(w, MinWidth, maxW), ch = Math.Clamp(h, MinHeight, maxH);
        if (cw != w || ch != h) E.Log.Warning($"Window size {w}x{h} does not fit between {MinWidth}x{MinHeight} and {maxW}x{maxH}; using {cw}x{ch}");
        return (cw, ch, full);
    }

    private bool _pendingFullScreen;
    private Action? _render;

    protected override void Initialize()
    {
        base.Initialize();
        NativeWindow.TrySetMinimumSize(Window.Handle, MinWidth, MinHeight);
        InputEvents.Clear();
        if (InputEvents.TryListen()) E.Log.Info("Input: presses come from the window's event stream");
        _renderer = new FrameRenderer(GraphicsDevice, _fonts);
        SyncScreen();
        _render = RenderFrame;
        E.GameLoop.Render = _render;
        E.Application.isHeadless = false;
        // the game hears when the player switches away and back (music pauses)
        Activated += (_, _) => E.Application.SetPaused(false);
        Deactivated += (_, _) => E.Application.SetPaused(true);
    }

    private void ApplyFrameRate()
    {
        int fps = E.Application.targetFrameRate;
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        if (fps > 0)
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / fps);
        }
        else IsFixedTimeStep = false;
    }

    protected override void Update(GameTime gameTime)
    {
        Started = true;
        HostWatch.FrameBeat();
        HostWatch.Phase = "running a frame";
        if (!_settled)
        {
            // the window system may still be growing the window from its first size, and frames drawn before it
            // has would be cut off: the game's first frame waits until a full-size clear reads back a few times in a row
            _settlePasses = FullSizeDrawable() ? _settlePasses + 1 : 0;
            bool grown = _settlePasses >= _settlePassesNeeded;
            _settled = grown || ++_settleFrames >= (_graphics.IsFullScreen ? MaxFullScreenSettleFrames : MaxSettleFrames);
            if (_settled && !grown && _graphics.IsFullScreen && !_noWindowManager)
            {
                _noWindowManager = true;
                CoverDisplay();
                WatchSize(3);
            }
            else if (_settled && _pendingFullScreen)
            {
                // going full screen before the first size has landed lets that late resize win, so it waits until now
                _pendingFullScreen = false;
                SetFullScreen(true);
                WatchSize(3);
            }
            if (!_settled) { base.Update(gameTime); return; }
            if (_settleFrames > 0) E.Log.Info($"Window took {_settleFrames} frames to reach its size");
        }
        var keys = Keyboard.GetState();
        var mouse = Mouse.GetState();
        SyncScreen();
        _input.Feed(keys, mouse, GraphicsDevice.PresentationParameters.BackBufferHeight, IsActive);

        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        bool toggle = IsActive && (keys.IsKeyDown(Keys.F11) || (alt && keys.IsKeyDown(Keys.Enter)));
        // a tap too short for the poll still came through the window's events
        if ((toggle && !_toggleHeld) || _input.FullScreenToggleRequested) SetFullScreen(!FullScreenNow);
        _input.FullScreenToggleRequested = false;
        _toggleHeld = toggle;
        SyncScreen();
        ApplyFrameRate();

        E.GameLoop.Tick((float)gameTime.ElapsedGameTime.TotalSeconds);
        _frames++;

        if (_settings.Frames >= 0 && _frames >= _settings.Frames)
        {
            if (_settings.Screenshot != null && !SaveScreenshot(_settings.Screenshot)) ExitCode = 1;
            Exit();
        }
        else if (E.Application.quitRequested) Exit();
        base.Update(gameTime);
    }

    private bool FullSizeDrawable()
    {
        var pp = GraphicsDevice.PresentationParameters;
        GraphicsDevice.Clear(SettleMarker);
        // the far corner in both row orders, as which one is the top depends on how the read is flipped
        return CornerIsMarked(pp.BackBufferWidth - 1, 0) && CornerIsMarked(pp.BackBufferWidth - 1, pp.BackBufferHeight - 1);
    }

    private bool CornerIsMarked(int x, int y)
    {
        // a read outside the drawable leaves the buffer untouched, so it must not still hold the marker
        _pixel[0] = XColor.Transparent;
        GraphicsDevice.GetBackBufferData(new Rectangle(x, y, 1, 1), _pixel, 0, 1);
        var p = _pixel[0];
        return p.R == SettleMarker.R && p.G == SettleMarker.G && p.B == SettleMarker.B;
    }

    /// <summary>Frames after this many count as warm for the allocation watch of the host's drawing.</summary>
    internal const int WarmFrames = 30;
    private long _drawAllocated;
    private int _drawWatched;

    private void RenderFrame()
    {
        var pp = GraphicsDevice.PresentationParameters;
        HostWatch.Phase = "drawing a frame";
        var list = E.GameLoop.BuildDrawList();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _renderer!.Draw(list, pp.BackBufferWidth, pp.BackBufferHeight);
        if (_frames >= WarmFrames)
        {
            _drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _drawWatched++;
        }
    }

    private void SetFullScreen(bool on)
    {
        if (on == FullScreenNow) return;
        if (!on && _covering) { UncoverDisplay(); return; }
        if (on && _noWindowManager)
        {
            CoverDisplay();
            E.PlayerPrefs.SetInt(PrefFullScreen, 1);
            return;
        }
        _applying = true;
        if (on)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }
        _graphics.IsFullScreen = on;
        _graphics.ApplyChanges();
        _applying = false;
        var pp = GraphicsDevice.PresentationParameters;
        E.Log.Info($"{(on ? "Full screen" : "Windowed")}: {pp.BackBufferWidth}x{pp.BackBufferHeight}");
        E.PlayerPrefs.SetInt(PrefFullScreen, on ? 1 : 0);
        SyncScreen();
        // the picture waits until the window really has the new size (or, without a window manager, covers the display)
        if (on && _settled) WatchSize(3);
    }

    /// <summary>
    /// Without a window manager nobody acts on a full-screen request: the window keeps its old size and a
    /// display-sized picture drawn into it is cut off. The host then covers the display with a borderless window
    /// of its own, placed by hand, which needs no window manager; it counts as full screen everywhere.
    /// </summary>
    private void CoverDisplay()
    {
        var (dw, dh) = DisplaySize();
        E.Log.Warning($"Full screen did not take (no window manager?); covering the display with a borderless {dw}x{dh} window");
        _applying = true;
        _graphics.IsFullScreen = false;
        _graphics.PreferredBackBufferWidth = dw;
        _graphics.PreferredBackBufferHeight = dh;
        _graphics.ApplyChanges();
        NativeWindow.TryPlace(Window.Handle, 0, 0, dw, dh, bordered: false);
        _applying = false;
        _covering = true;
        SyncScreen();
    }

    private void UncoverDisplay()
    {
        _covering = false;
        _applying = true;
        _graphics.PreferredBackBufferWidth = _windowedWidth;
        _graphics.PreferredBackBufferHeight = _windowedHeight;
        _graphics.ApplyChanges();
        NativeWindow.TryPlace(Window.Handle, 40, 40, _windowedWidth, _windowedHeight, bordered: true);
        _applying = false;
        E.Log.Info($"Windowed: {_windowedWidth}x{_windowedHeight}");
        E.PlayerPrefs.SetInt(PrefFullScreen, 0);
        SyncScreen();
    }

    /// <summary>True in full screen, the window manager's or our own cover of the display.</summary>
    private bool FullScreenNow => _graphics.IsFullScreen || _covering;
    private bool _covering, _noWindowManager;

    /// <summary>Checks the next frames that the drawable really grew to the new size (see the settle step).</summary>
    private void WatchSize(int passesNeeded)
    {
        _settled = false;
        _settleFrames = 0;
        _settlePasses = 0;
        _settlePassesNeeded = passesNeeded;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applying) return;
        // in full screen the back buffer follows the display, not window events that may still carry the old size
        if (FullScreenNow) { SyncScreen(); return; }
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        int w = Math.Max(b.Width, MinWidth), h = Math.Max(b.Height, MinHeight);
        if (w != _windowedWidth || h != _windowedHeight)
        {
            _windowedWidth = w;
            _windowedHeight = h;
            E.PlayerPrefs.SetInt(PrefWidth, w);
            E.PlayerPrefs.SetInt(PrefHeight, h);
        }
        if (w != _graphics.PreferredBackBufferWidth || h != _graphics.PreferredBackBufferHeight)
        {
            _applying = true;
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
            _applying = false;
        }
        SyncScreen();
    }

    private void SyncScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        E.Screen.width = pp.BackBufferWidth;
        E.Screen.height = pp.BackBufferHeight;
        E.Screen.fullScreen = FullScreenNow;
    }

    internal bool SaveScreenshot(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var data = new XColor[w * h];
            GraphicsDevice.GetBackBufferData(data);
            // the back buffer's alpha is whatever blending left; a screenshot is opaque
            for (int i = 0; i < data.Length; i++) data[i].A = 255;
            using var tex = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            tex.SetData(data);
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var fs = File.Create(full)) tex.SaveAsPng(fs, w, h);
            E.Log.Info($"Screenshot {w}x{h} saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            E.Log.Error($"Screenshot {path} could not be saved: {e.Message}");
            return false;
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_drawWatched > 0)
            E.Log.Info($"Drawing allocated {_drawAllocated} bytes over {_drawWatched} warm frames; last frame {_renderer?.LastDrawCalls} draw calls, {_renderer?.LastQuads} quads");
        E.PlayerPrefs.Save();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            InputEvents.StopListening();
            if (_render != null && ReferenceEquals(E.GameLoop.Render, _render)) E.GameLoop.Render = null;
            _renderer?.Dispose();
            _renderer = null;
        }
        base.Dispose(disposing);
    }
}
