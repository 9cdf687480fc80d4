using System.Diagnostics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering.Backend;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// The game's native window on raylib: resizable, vsync, F11 for borderless fullscreen, titled
/// "Emberpath". Losing focus or being minimised pauses the game (the pause hooks see true) and
/// coming back resumes it; the loop keeps running while minimised. Every raylib call happens on
/// the thread that opened the window. It follows the player's window settings (full screen, size,
/// vsync, quality) as they change.
/// </summary>
public sealed class RaylibWindow : IGameWindow, IDisplay
{
    public const string Title = "Emberpath";

    private readonly Stopwatch _clock = new();
    private RaylibRenderer? _renderer;
    private HostOptions? _options;
    private bool _open;
    private bool _paused;
    private long _rendered;
    private byte[]? _capture;
    private WindowSettings? _settings;
    private WindowSettings.Applied _settingsApplied;
    private bool _vsync;
    private bool _multisampled;
    private string _choice = QualitySetting.Auto;
    private Runtime? _runtime;

    /// <summary>Frames per second to hold to; null follows the monitor (benchmarks set 0 for no limit).</summary>
    internal int? TargetFrameRate { get; set; }

    /// <summary>The quality to draw at instead of the stored choice (benchmarks): "auto", "low", "medium" or "high".</summary>
    internal string? Quality { get; set; }

    /// <summary>The level drawn at, once the window is open.</summary>
    public RenderQuality ResolvedQuality { get; private set; }

    /// <summary>The graphics driver's name (GL_RENDERER), once the window is open.</summary>
    public string GraphicsRenderer { get; private set; } = "";
    private int _captureWidth;
    private int _captureHeight;

    public bool ShouldClose => _open && WindowShouldClose();

    /// <summary>Seconds the last frame spent issuing its draws, and in the swap (where a software renderer does most of its work).</summary>
    internal double LastSubmitSeconds { get; private set; }

    internal double LastPresentSeconds { get; private set; }

    /// <summary>The last frame's draw counts (benchmarks).</summary>
    internal FrameStats Stats => _renderer?.Stats ?? default;

    internal RaylibRenderer? Renderer => _renderer;

    /// <summary>Why no window can open here, or null when one can (checked before raylib, which would crash the process).</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "Cannot open the game window: no display is available (DISPLAY is not set). Run with --headless to play without a window.";
    }

    public bool TryOpen(HostOptions options, Runtime runtime, out string error)
    {
        var why = WhyNoDisplay();
        if (why is not null)
        {
            error = why;
            return false;
        }

        _options = options;
        NativeLog.Install();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (TargetFrameRate is not 0) flags |= ConfigFlags.VSyncHint;

        // Multisampling is chosen before the window opens, the driver is known only after: "auto"
        // opens without it and opens again with it when the driver turns out to be a real GPU.
        var choice = Quality ?? QualitySetting.Read(runtime.Preferences);
        _choice = choice;
        var msaa = choice == "high";
        SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        InitWindow(options.Width, options.Height, Title);
        if (!IsWindowReady())
        {
            error = "Cannot open the game window: the graphics system refused it (OpenGL 3.3 is needed). Run with --headless to play without a window.";
            return false;
        }

        GraphicsRenderer = GlInfo.Renderer();
        var software = QualitySetting.IsSoftwareRenderer(GraphicsRenderer);
        ResolvedQuality = QualitySetting.Resolve(choice, software);
        var profile = QualitySetting.Profile(ResolvedQuality);
        if (profile.Multisample && !msaa)
        {
            CloseWindow();
            SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            InitWindow(options.Width, options.Height, Title);
            if (!IsWindowReady())
            {
                error = "Cannot open the game window: the graphics system refused it (OpenGL 3.3 is needed). Run with --headless to play without a window.";
                return false;
            }
        }

        runtime.Log.Log($"Graphics: {(GraphicsRenderer.Length > 0 ? GraphicsRenderer : "an unnamed driver")}{(software ? " (software)" : "")}; quality {choice}: {ResolvedQuality.ToString().ToLowerInvariant()}");
        _multisampled = profile.Multisample;
        _vsync = TargetFrameRate is not 0;
        _runtime = runtime;

        _open = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        var refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(TargetFrameRate ?? (refresh is >= 30 and <= 360 ? refresh : 60));
        runtime.Screen.Resize(GetScreenWidth(), GetScreenHeight());
        runtime.Input.Source ??= new RaylibInputSource();

        try
        {
            _renderer = new RaylibRenderer(runtime.ContentRoot, runtime.Log.LogWarning, profile);
        }
        catch (InvalidOperationException e)
        {
            error = $"Cannot draw the game: {e.Message}. Run with --headless to play without a window.";
            return false;
        }

        AttachAudio(runtime);
        _settings = WindowSettings.Of(runtime);
        _settings.Follow(this, ref _settingsApplied, keepOpeningSize: options.SizeFromCommandLine);
        NativeLog.Drain(runtime.Log);
        _clock.Start();
        error = "";
        return true;
    }

    private static void AttachAudio(Runtime runtime)
    {
        var audio = runtime.GetSystem<AudioSystem>();
        if (audio is null) return;
        var device = RaylibAudio.Open(out var reason);
        audio.UseBackend(device, reason);
    }

    public double BeginFrame(Runtime runtime)
    {
        var dt = _clock.Elapsed.TotalSeconds;
        _clock.Restart();
        NativeLog.Drain(runtime.Log);

        if (_settings is not null)
        {
            if (IsKeyPressed(KeyboardKey.F11)) _settings.Fullscreen = !Fullscreen;
            _settings.Follow(this, ref _settingsApplied);
        }

        if (IsWindowResized() || GetScreenWidth() != runtime.Screen.Width || GetScreenHeight() != runtime.Screen.Height)
        {
            runtime.Screen.Resize(GetScreenWidth(), GetScreenHeight());
        }

        var away = IsWindowMinimized() || !IsWindowFocused();
        if (away != _paused)
        {
            _paused = away;
            runtime.SetPaused(away);
        }

        return dt;
    }

    public void Render(Runtime runtime)
    {
        _rendered++;
        var wanted = _options?.ScreenshotFile is not null && _options.Frames is { } last && _rendered == last;
        if (IsWindowMinimized() && !wanted)
        {
            // Nothing shows; only let the window take its events (and the frame pacing wait).
            BeginDrawing();
            EndDrawing();
            return;
        }

        var t0 = Stopwatch.GetTimestamp();
        BeginDrawing();
        _renderer!.DrawFrame(runtime);

        // The back buffer is only defined before the swap, so the requested last frame is read here.
        if (wanted) Capture();
        var t1 = Stopwatch.GetTimestamp();
        EndDrawing();
        LastSubmitSeconds = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
        LastPresentSeconds = Stopwatch.GetElapsedTime(t1).TotalSeconds;
    }

    public bool Fullscreen
    {
        get => _open && IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (_open && value != Fullscreen) ToggleBorderlessWindowed();
        }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            if (!_open || TargetFrameRate is 0) return;
            if (value) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = value;
        }
    }

    public (int Width, int Height) WindowedSize => _open ? (GetScreenWidth(), GetScreenHeight()) : (0, 0);

    public void Resize(int width, int height)
    {
        if (_open) SetWindowSize(width, height);
    }

    /// <summary>
    /// A new quality choice draws from the next frame on with a renderer made for it (multisampling
    /// is chosen as the window opens, so a change to or from it shows at the next start).
    /// </summary>
    public void UseQuality(string choice)
    {
        if (Quality is not null || choice == _choice || _renderer is null || _runtime is null) return;
        _choice = choice;
        var level = QualitySetting.Resolve(choice, QualitySetting.IsSoftwareRenderer(GraphicsRenderer));
        if (level == ResolvedQuality) return;
        var profile = QualitySetting.Profile(level);
        var old = _renderer;
        try
        {
            _renderer = new RaylibRenderer(_runtime.ContentRoot, _runtime.Log.LogWarning, profile);
        }
        catch (InvalidOperationException e)
        {
            _runtime.Log.LogWarning($"Graphics: quality {choice} cannot be drawn here ({e.Message}); keeping {ResolvedQuality.ToString().ToLowerInvariant()}");
            return;
        }

        old.Dispose();
        ResolvedQuality = level;
        var later = profile.Multisample != _multisampled ? " (multisampling follows at the next start)" : "";
        _runtime.Log.Log($"Graphics: quality {choice}: {level.ToString().ToLowerInvariant()}{later}");
    }

    private unsafe void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            _captureWidth = img.Width;
            _captureHeight = img.Height;
            _capture = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, _capture.Length).CopyTo(_capture);

            // The screen has no meaningful alpha; a PNG viewer would show holes.
            for (var i = 3; i < _capture.Length; i += 4) _capture[i] = 255;
        }
        finally
        {
            UnloadImage(img);
        }
    }

    public void SaveScreenshot(string path)
    {
        if (!_open) return;
        if (_capture is null) Capture(); // the run ended early: the front buffer is the best there is
        Png.Write(path, _captureWidth, _captureHeight, _capture);
    }

    public void Dispose()
    {
        if (!_open) return;
        _renderer?.Dispose();
        _renderer = null;
        CloseWindow();
        _open = false;
    }
}
