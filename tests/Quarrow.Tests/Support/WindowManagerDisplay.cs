using System.Diagnostics;

namespace Quarrow.Tests.Support;

/// <summary>
/// A private X display of its own (Xvfb) with the openbox window manager on it, set to give the
/// game's window a size of its choosing the moment it appears, as tiling managers and managers
/// that restore a saved size do. xdotool drives the pointer, and the server keeps its screen in
/// a file, so a test can look at what is shown while the game runs and wait for what it checks
/// instead of for a number of frames. Everything is killed on dispose.
/// </summary>
public sealed class WindowManagerDisplay : IDisposable
{
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    static readonly TimeSpan ShownTimeout = TimeSpan.FromSeconds(60);
    readonly Process xvfb;
    readonly Process? wm;
    readonly TempDir dir = new();

    public string Display { get; }

    public WindowManagerDisplay(int forcedWidth, int forcedHeight) : this((forcedWidth, forcedHeight)) { }

    WindowManagerDisplay((int Width, int Height)? forcedSize)
    {
        string[] tools = forcedSize == null ? ["Xvfb", "xdotool", "xprop"] : ["Xvfb", "openbox", "xdotool", "xprop"];
        foreach (var tool in tools)
            Assert.True(Which(tool), $"{tool} is missing: scripts/test installs xvfb, openbox, xdotool and x11-utils.");

        Directory.CreateDirectory(dir.File("fb"));
        // The server picks a free display itself and names it once it listens: a number chosen
        // here from the lock files can be taken meanwhile, or look taken by a server long dead.
        xvfb = Start("Xvfb", ["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset", "-fbdir", dir.File("fb")], null, drain: false);
        try
        {
            // A server that started is stopped again when the rest fails.
            var named = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            xvfb.OutputDataReceived += (_, e) => named.TrySetResult(e.Data);
            xvfb.BeginOutputReadLine();
            if (!named.Task.Wait(StartTimeout) || !int.TryParse(named.Task.Result, out int number))
                throw new InvalidOperationException($"Xvfb named no display within {StartTimeout.TotalSeconds:0} s.");
            Display = ":" + number;
            WaitFor(() => Run("xprop", ["-root", "-display", Display], out _) == 0, "the X server to start");

            if (forcedSize is not { } size) return;
            var (forcedWidth, forcedHeight) = size;
            string config = dir.File("rc.xml");
            File.WriteAllText(config, $"""
                <?xml version="1.0" encoding="UTF-8"?>
                <openbox_config xmlns="http://openbox.org/3.4/rc">
                  <applications>
                    <application title="Quarrow*">
                      <size><width>{forcedWidth}</width><height>{forcedHeight}</height></size>
                    </application>
                  </applications>
                </openbox_config>
                """);
            wm = Start("openbox", ["--config-file", config], Display, drain: true);
            WaitFor(() => Run("xprop", ["-root", "-display", Display, "_NET_SUPPORTING_WM_CHECK"], out var o) == 0 && o.Contains("window id"),
                "the window manager to start");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>A private display with no window manager: the window keeps the size it asks for.</summary>
    public static WindowManagerDisplay WithoutManager() => new(null);

    /// <summary>The game's window once it is mapped, and its size then.</summary>
    public (string Id, int Width, int Height) WaitForGameWindow(Process game)
    {
        string id = "";
        int w = 0, h = 0;
        WaitFor(() =>
        {
            if (game.HasExited) throw new Xunit.Sdk.XunitException($"The game exited (code {game.ExitCode}) before its window appeared.");
            if (Xdotool(["search", "--onlyvisible", "--name", "^Quarrow( |$)"], out var found) != 0) return false;
            id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            if (Xdotool(["getwindowgeometry", "--shell", id], out var geometry) != 0) return false;
            (_, _, w, h) = DesktopRunner.Geometry(geometry);
            return w > 0 && h > 0;
        }, "the game's window");
        return (id, w, h);
    }

    /// <summary>A press and, a tenth of a second later, a release at a point of the window, as a player's click.</summary>
    public void Click(string window, int x, int y) =>
        Xdotool(["mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.1", "mouseup", "1"], out _);

    /// <summary>What the display shows now, cut to a window's area (origin and size in screen pixels).</summary>
    public PngImage Screen(string window)
    {
        var screen = Xwd.Read(File.ReadAllBytes(dir.File("fb/Xvfb_screen0")));
        Assert.Equal(0, Xdotool(["getwindowgeometry", "--shell", window], out var geometry));
        var (x, y, w, h) = DesktopRunner.Geometry(geometry);
        return screen.Crop(x, y, w, h);
    }

    /// <summary>
    /// Calls <paramref name="step"/> (a click, a key) and looks at the game's window after it
    /// until <paramref name="shown"/> holds; fails with what it last saw when that takes longer
    /// than the limit or the game ends first.
    /// </summary>
    public PngImage DoUntilShown(Process game, string window, Action step, Func<PngImage, bool> shown, string what)
    {
        var clock = Stopwatch.StartNew();
        PngImage? last = null;
        while (clock.Elapsed < ShownTimeout)
        {
            if (game.HasExited) throw new Xunit.Sdk.XunitException($"The game exited (code {game.ExitCode}) before {what}.");
            step();
            last = Screen(window);
            if (shown(last)) return last;
        }
        throw new Xunit.Sdk.XunitException($"Gave up waiting for {what} after {ShownTimeout.TotalSeconds} s ({last?.Width}×{last?.Height} seen).");
    }

    /// <summary>Closes the game as a session's end does (SIGTERM) and waits for it; its exit code.</summary>
    public static int Close(Process game)
    {
        ProcessSignals.Send(game, ProcessSignals.SIGTERM);
        if (!game.WaitForExit(StartTimeout))
        {
            game.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("The game did not close on SIGTERM in time.");
        }
        game.WaitForExit();
        return game.ExitCode;
    }

    /// <summary>Runs xdotool on this display (it takes the display from the environment).</summary>
    public int Xdotool(IReadOnlyList<string> args, out string output) => Run("xdotool", args, out output, Display);

    /// <summary>Starts the desktop game on this display.</summary>
    public Process StartGame(TempDir gameDir, IEnumerable<string> args)
    {
        var psi = DesktopRunner.StartInfo();
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = gameDir.Path;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Never the machine's own session bus: reminders would land on the real desktop.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment["XDG_RUNTIME_DIR"] = gameDir.Path;
        string alsa = gameDir.File("alsa.conf");
        File.WriteAllText(alsa, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        return Process.Start(psi) ?? throw new InvalidOperationException("Could not start the game.");
    }

    static void WaitFor(Func<bool> condition, string what) => DesktopRunner.WaitFor(condition, what, StartTimeout);

    static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <param name="drain">Read and drop both outputs (for servers), so a chatty one never blocks on a full pipe.</param>
    static Process Start(string file, IEnumerable<string> args, string? display, bool drain)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start " + file);
        if (drain)
        {
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    static int Run(string file, IEnumerable<string> args, out string output, string? display = null)
    {
        using var p = Start(file, args, display, drain: false);
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            output = "";
            return -1;
        }
        p.WaitForExit();
        output = stdout.Result;
        return p.ExitCode;
    }

    public void Dispose()
    {
        foreach (var p in new[] { wm, xvfb })
            if (p != null) Stop(p);
        dir.Dispose();
    }

    /// <summary>Asks a server to end (Xvfb then removes its lock and socket), and kills it if it does not within 5 s.</summary>
    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited && (!ProcessSignals.TrySend(p, ProcessSignals.SIGTERM) || !p.WaitForExit(5000)))
                p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        p.Dispose();
    }
}
