using System.Numerics;
using System.Runtime.ExceptionServices;
using Quarrow.Desktop.Drawing;
using Quarrow.Desktop.Input;
using Quarrow.Desktop.Native;
using Quarrow.Desktop.Showcase;
using Quarrow.Desktop.Sound;
using Quarrow.Desktop.Storage;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;
using Raylib_cs;

namespace Quarrow.Desktop;

/// <summary>The game in a window: the engine with raylib's input, drawing and sound around it.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Only minimizing sends the game to the background. Coming back from the background ends a
    /// running match, so a click on another window beside the game must not count as leaving.
    /// </summary>
    const bool FocusLossIsBackground = false;

    /// <param name="replay">A recording already read from --replay, played in the window.</param>
    /// <param name="display">The X connection the display was probed on, kept by the caller for the whole run; the quick clicks read it.</param>
    public static int Run(DesktopOptions options, DesktopRunHooks? hooks = null, Replays.MatchRecording? replay = null, X11Connection? display = null)
    {
        hooks ??= new DesktopRunHooks();
        var log = Console.Error;
        // A terminal's Ctrl+C, a closed terminal or a session's end close the window as its
        // close button does: the last changes are written and nothing is left behind.
        using var signals = new CloseSignals();
        // Made absolute with the command line.
        string? screenshot = options.Screenshot;
        int startWidth = options.Width ?? CommandLine.DefaultWidth, startHeight = options.Height ?? CommandLine.DefaultHeight;
        RaylibLog.Install(log);
        // Everything but the window is started on another core, so this thread goes straight
        // to opening the window and all of it is ready by the time the window is (Xlib was made
        // thread-aware before the display was probed).
        var preparing = Task.Run(() => Prepare(options, hooks, startWidth, startHeight, log, replay, display));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
        // Opened as plain "Quarrow", which becomes the window's class (what the desktop entry and the
        // docks match), then titled with the version.
        Raylib.InitWindow(startWidth, startHeight, "Quarrow");
        // Frames are counted from the window's opening, as raylib's own frame time is.
        var pacer = FramePacer.ForWindow();
        var (warmUp, settings, prefs, reminders, sound, audio, screen, engine, sceneFailure, quickClicksOpened, replays) = preparing.GetAwaiter().GetResult();
        if (Raylib.IsWindowReady()) Raylib.SetWindowTitle(AppVersion.WindowTitle);
        else
        {
            log.WriteLine("Quarrow: the window could not be opened.");
            prefs.Dispose();
            replays.Dispose();
            reminders.Dispose();
            quickClicksOpened?.Dispose();
            CloseSound(sound);
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(CommandLine.MinWidth, CommandLine.MinHeight);
        if (sound == null) log.WriteLine("Quarrow: no sound device found; playing without sound.");
        // The scene was built for the size asked for; the window's own size counts from the first frame.
        UpdateScreen(screen);
        using var reminderService = reminders;

        var renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "assets", "NotoSans-Regular.ttf"), log, warmUp.StagedTextures());
        renderer.Prepare(warmUp.TileSprites());
        int exitCode = 0;
        try
        {
            // A scene that failed to build fails the run here, as its first frame would have.
            sceneFailure?.Throw();
            var fullscreen = new FullscreenToggle(startWidth, startHeight);
            using var quickClicks = quickClicksOpened;
            var input = new DesktopInput(quickClicks);
            var background = new BackgroundWatch(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused(), FocusLossIsBackground);
            long frames = 0;
            // The first frame has no frame before it.
            double frameTime = 0;
            bool closing = false;
            while (true)
            {
                closing |= Raylib.WindowShouldClose() || signals.Received != 0;
                bool last = closing || (options.Frames is int limit && frames + 1 >= limit);
                if (closing && screenshot == null) break;

                input.Poll();
                if (input.WasPressed(KeyboardKey.F11))
                {
                    fullscreen.Toggle();
                    renderer.Invalidate();
                }
                // M switches the sound, except while the player types into a field.
                if (input.WasPressed(KeyboardKey.M) && engine.Ui.FocusedField == null) audio.SoundOn = !audio.SoundOn;
                UpdateScreen(screen);
                input.Feed(engine.Input, PixelRatio(screen));

                if (background.Update(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused()) is bool inBackground)
                    engine.SetBackground(inBackground);

                hooks.BeforeFrame?.Invoke(engine, frames);
                engine.RunFrame((float)frameTime);
                sound?.Update();

                Raylib.BeginDrawing();
                renderer.Draw(engine, screen.Width, screen.Height);
                hooks.FrameDrawn?.Invoke(frames, renderer.LastDrawing, renderer.BackBufferKind);
                if (last && screenshot != null && !SaveScreenshot(screenshot, log)) exitCode = 1;
                frameTime = ShowFrame(pacer, hooks, frames, last);
                frames++;
                if (last) break;
            }
        }
        finally
        {
            // A match still running ends its recording with the scene; then what is pending is written.
            engine.Services.Get<Replays.ReplayDirector>().EndRunningRecording();
            replays.Dispose();
            // Writes what is still pending; a write that failed during play is tried once more.
            prefs.Dispose();
            settings.Flush();
            renderer.Dispose();
            CloseSound(sound);
            Raylib.CloseWindow();
        }
        // Ended by a signal: the shell's code for it, as if the signal had ended the game.
        return signals.Received != 0 ? 128 + signals.Received : exitCode;
    }

    /// <summary>What is made ready beside the window while it opens.</summary>
    readonly record struct Prepared(WarmUp WarmUp, DesktopSettings Settings, FilePreferenceStore Prefs,
        Reminders.DesktopNotifications Reminders, RaylibAudio? Sound, DesktopSound Audio, FixedScreen Screen, Engine Engine,
        ExceptionDispatchInfo? SceneFailure, X11QuickClicks? QuickClicks, ReplayFolder Replays);

    /// <summary>
    /// Runs beside the window's opening: starts the warm-up (the clips synthesized, the pictures
    /// drawn and laid out, raylib's calls bound and the drawing code compiled on more cores, so the
    /// first frame waits for none of them), reads the settings and the preferences (one copy of the
    /// switches for sound and reminders: each save writes both), starts the reminders' session-bus
    /// connection, looks for the sound device and sets up the quick clicks on the probe's X connection.
    /// Then it makes the engine and builds the first scene (its objects created and started),
    /// which needs neither the window nor its thread: the window's thread only draws it.
    /// </summary>
    static Prepared Prepare(DesktopOptions options, DesktopRunHooks hooks, int startWidth, int startHeight, TextWriter log, Replays.MatchRecording? replay, X11Connection? display)
    {
        var warmUp = WarmUp.Start();
        string dataDir = options.DataDir ?? DataFolder.Default();
        string language = CommandLine.Language(options, Environment.GetEnvironmentVariable);
        var clock = hooks.Clock;
        var settings = DesktopSettings.Load(dataDir, log, clock);
        var prefs = new FilePreferenceStore(dataDir, log, clock);
        var reminders = Reminders.DesktopReminders.Open(dataDir, log, Environment.GetEnvironmentVariable, clock);
        AlsaQuiet.Install();
        bool soundDevice = OpenSoundDevice();
        var quickClicks = X11QuickClicks.TryOpen(display, () => Raylib.IsCursorOnScreen());

        RaylibAudio? sound = soundDevice ? new RaylibAudio() : null;
        var audio = new DesktopSound(sound, settings);
        audio.Apply();
        var screen = new FixedScreen(startWidth, startHeight);
        var engine = new Engine(new EngineServices
        {
            Screen = screen,
            Prefs = prefs,
            Random = options.Seed is ulong seed ? new PcgRandom(seed) : PcgRandom.Unseeded(),
            Device = new DeviceInfo(language),
            Clock = clock,
            Audio = audio,
        });
        Reminders.DesktopReminders.Install(engine, reminders, settings, log);
        // Every match in the window is recorded into replays/; --replay and --watch open the match itself.
        var replays = new ReplayFolder(dataDir, log);
        var director = new Replays.ReplayDirector(replays);
        engine.Services.Add(director);
        string firstScene = options.Scene;
        if (replay != null)
        {
            director.Replay(replay);
            firstScene = Scenes.GameScenes.Level;
        }
        else if (options.Watch)
        {
            director.Watch(options.Seed);
            firstScene = Scenes.GameScenes.Level;
        }
        (hooks.RegisterScenes ?? DesktopScenes.RegisterAll)(engine);
        // The clips and the menu's pictures are ready before the first scene is built, so its
        // first frame does not stall on them (clicks sent to a freshly shown window would wait).
        warmUp.SceneArt();
        ExceptionDispatchInfo? sceneFailure = null;
        try
        {
            engine.Load(firstScene);
            engine.ApplyPendingLoad();
        }
        catch (Exception e)
        {
            sceneFailure = ExceptionDispatchInfo.Capture(e);
        }
        return new Prepared(warmUp, settings, prefs, reminders, sound, audio, screen, engine, sceneFailure, quickClicks, replays);
    }

    /// <summary>
    /// Opens the sound device; false when there is none. A machine without one is normal
    /// (servers, CI): the host prints one line of its own instead of raylib's warnings.
    /// </summary>
    static bool OpenSoundDevice()
    {
        RaylibLog.ErrorsOnly(Raylib.InitAudioDevice);
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>Stops the sound's streams and closes the device they play on; nothing when there is no sound.</summary>
    static void CloseSound(RaylibAudio? sound)
    {
        if (sound == null) return;
        sound.Dispose();
        Raylib.CloseAudioDevice();
    }

    static void UpdateScreen(FixedScreen screen)
    {
        screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        screen.Height = Math.Max(1, Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Render pixels per logical window unit, and the mouse scale that goes with it. raylib
    /// measures its mouse scale once, when the window opens; a window manager that resizes the
    /// window in its first frames leaves that scale wrong for good (every click lands elsewhere),
    /// so it is set again from the sizes of this frame.
    /// </summary>
    static Vector2 PixelRatio(FixedScreen screen)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var ratio = new Vector2(w > 0 ? screen.Width / (float)w : 1f, h > 0 ? screen.Height / (float)h : 1f);
        Raylib.SetMouseOffset(0, 0);
        Raylib.SetMouseScale(1f / ratio.X, 1f / ratio.Y);
        return ratio;
    }

    /// <summary>
    /// What raylib's EndDrawing does, with the pacer in place of its frame cap, which spins on the
    /// clock for the end of every wait: the frame's drawing is finished, it waits until it is due
    /// and is shown, then the pacer waits until the next frame is to start and the input is read,
    /// so the next frame sees the freshest input. Vsync is only a hint (Xvfb ignores it); the pacer
    /// keeps the frames on time and the CPU calm regardless. Returns the time since this frame
    /// started, the next frame's time step; after the last frame nothing waits.
    /// </summary>
    static double ShowFrame(FramePacer pacer, DesktopRunHooks hooks, long frame, bool last)
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish.Run();
        pacer.AwaitDue();
        Raylib.SwapScreenBuffer();
        hooks.AfterFrame?.Invoke(frame);
        if (last) return 0;
        double length = pacer.AwaitNextStart();
        Raylib.PollInputEvents();
        return length;
    }

    /// <summary>Writes the frame drawn so far (before the buffers swap) as a PNG.</summary>
    static bool SaveScreenshot(string path, TextWriter log)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"Quarrow: cannot create the folder for {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) log.WriteLine($"Quarrow: could not write the screenshot {path}.");
        return ok;
    }

    /// <summary>F11 goes fullscreen at the monitor's size and comes back to the window as it was.</summary>
    sealed class FullscreenToggle(int windowedWidth, int windowedHeight)
    {
        public void Toggle()
        {
            if (!Raylib.IsWindowFullscreen())
            {
                windowedWidth = Raylib.GetScreenWidth();
                windowedHeight = Raylib.GetScreenHeight();
                int monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
            }
            else
            {
                Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(windowedWidth, windowedHeight);
            }
        }
    }
}
