using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>
/// The window and every backend service behind it. <see cref="Open"/> installs the window's screen, input,
/// clipboard, drawing and (when a device exists) audio in place of the headless ones; <see cref="Run"/> drives
/// the frame loop until the window is closed or the app quits. Closing the window goes through the app's
/// normal quit (<see cref="FrameLoop.RequestQuit"/>).
/// </summary>
public sealed class DesktopBackend : IDisposable
{
    RaylibAudio? m_audio;
    bool m_closed;

    DesktopBackend(DesktopOptions options)
    {
        Options = options;
        Screen = new DesktopScreen { SimulatedNotch = options.Notch };
        Graphics = new RaylibGraphics();
    }

    public DesktopOptions Options { get; }

    public DesktopScreen Screen { get; }

    public RaylibGraphics Graphics { get; }

    /// <summary>Opens the window (GL context on the calling thread, which must be the main thread).</summary>
    public static DesktopBackend Open(DesktopOptions options)
    {
        if (DisplayProbe.WhyNot() is { } why) throw new InvalidOperationException($"Failed to open window '{options.Title}': {why}.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        WindowInit.Open(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException($"Failed to open window '{options.Title}': no display is available.");
        RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
        RL.SetTargetFPS(options.TargetFps);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        ShowOpeningColor(options.OpeningColor);
        var backend = new DesktopBackend(options);
        KilnEngine.Screen.Backend = backend.Screen;
        var input = new RaylibInput();
        KilnEngine.Input.Backend = input;
        if (!input.SeesShortClicks) Log.Info("Clicks shorter than a frame are not seen: the X server offers no XInput 2 raw events.");
        if (options.SimulateTouches) KilnEngine.Input.TouchSimulation = new TouchSimulation();
        Clipboard.Backend = new RaylibClipboard();
        KilnEngine.Graphics.Backend = backend.Graphics;
        AudioClip.LengthProbe = RaylibAudio.Probe;
        RaylibTextures.Install();
        backend.m_audio = options.Audio ? RaylibAudio.TryOpen() : null;
        KilnEngine.Audio.Backend = backend.m_audio is { } a ? a : new NullAudio();
        Application.TargetFrameRate = options.TargetFps;
        return backend;
    }

    /// <summary>
    /// Runs frames until the window is closed or the app quits. Frame time is the real time between frames,
    /// capped so that a stall (dragging the window, a breakpoint) does not become one huge step.
    /// </summary>
    public void Run(int? frames = null)
    {
        var loop = Engine.Loop;
        loop.Render += Graphics.DrawFrame;
        try
        {
            int ran = 0;
            bool first = true;
            while (!loop.HasQuit && (frames is null || ran < frames))
            {
                if (RL.WindowShouldClose()) { loop.RequestQuit(); break; }
                TrackFocus();
                ToggleFullscreenOnKey();
                float dt = first ? 1f / Math.Max(1, Options.TargetFps) : Math.Clamp(RL.GetFrameTime(), 0f, 0.1f);
                first = false;
                loop.Step(dt);
                ran++;
            }
            if (!loop.HasQuit) loop.RequestQuit();
        }
        finally { loop.Render -= Graphics.DrawFrame; }
    }

    /// <summary>
    /// Fills the new window at once: the first scene's frame comes only after its templates and fonts have loaded,
    /// and until then the window would show black (or whatever the desktop left there).
    /// </summary>
    static void ShowOpeningColor(Color color)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color((byte)(color.r * 255), (byte)(color.g * 255), (byte)(color.b * 255), (byte)255));
        RL.EndDrawing();
    }

    /// <summary>F11 or Alt+Enter switch between the window and borderless full screen.</summary>
    static void ToggleFullscreenOnKey()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (!RL.IsKeyPressed(KeyboardKey.F11) && !(alt && RL.IsKeyPressed(KeyboardKey.Enter))) return;
        RL.ToggleBorderlessWindowed();
        Log.Info("Window {0}", RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed");
    }

    void TrackFocus()
    {
        bool focused = RL.IsWindowFocused();
        if (focused == Application.IsFocused) return;
        Application.IsFocused = focused;
        Log.Info("Window {0} focus", focused ? "gained" : "lost");
        if (!Application.RunInBackground) Engine.Loop.SetPaused(!focused);
    }

    public void Dispose()
    {
        if (m_closed) return;
        m_closed = true;
        m_audio?.Dispose();
        if (KilnEngine.Input.Backend is RaylibInput input)
        {
            input.Dispose();
            KilnEngine.Input.Backend = new ScriptedInput();
        }
        KilnEngine.Audio.Backend = new NullAudio();
        KilnEngine.Graphics.Backend = new NullGraphics();
        RL.CloseWindow();
    }
}
