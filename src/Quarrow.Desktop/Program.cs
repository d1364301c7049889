using Quarrow.Desktop.Input;
using Quarrow.Desktop.Native;
using Quarrow.Desktop.Showcase;
using Quarrow.Platform.Scenes;

namespace Quarrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args, SceneNames());
        if (!parsed.Ok)
        {
            Console.Error.WriteLine("Quarrow: " + parsed.Error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine("Quarrow " + AppVersion.Text);
            return 0;
        }
        if (options.WriteIcons != null)
            return Drawing.IconFiles.Write(options.WriteIcons, Console.Error);

        if (options.Simulate is int matches)
            return SimulateCommand.Run(matches, options.Seed, options.Average ?? CommandLine.DefaultAverage, Clocks.Real);
        if (options.CheckReplay) return ReplayCommand.Check(options.Replay!, Console.Out, Console.Error);
        // A recording that cannot be played is reported before any window opens.
        Replays.MatchRecording? replay = null;
        if (options.Replay != null && (replay = ReplayCommand.Load(options.Replay, Console.Error)) == null) return ReplayCommand.BadRecording;
        if (options.Reminders || options.Probe || options.PostReminder != null)
            return Reminders.ReminderTools.Run(options, Console.Out, Console.Error, Clocks.Real);

        // Xlib is made thread-aware before its first call: the probe below connects on a worker.
        X11QuickClicks.PrepareThreads();
        // raylib crashes outright when it cannot reach a display, so look before touching it.
        X11Connection? display = null;
        string? displayProblem = DisplayProblem(Environment.GetEnvironmentVariable) ?? X11Probe.TryOpen(X11Probe.Timeout, out display);
        if (displayProblem != null)
        {
            Console.Error.WriteLine("Quarrow: " + displayProblem);
            return 1;
        }

        // The window benchmark's probe, when it launched this run; it changes nothing the game does.
        var probe = Benchmark.FrameProbe.Parse(Environment.GetEnvironmentVariable(Benchmark.FrameProbe.Variable), Console.Out);
        using (display)
            return DesktopHost.Run(options, probe == null ? null : Benchmark.ProbeScripts.Hooks(probe), replay, display);
    }

    /// <summary>Every scene the game registers, for checking --scene (an engine made only to list them cost the start 6 ms).</summary>
    public static IReadOnlyCollection<string> SceneNames() => (IReadOnlyCollection<string>)DesktopScenes.Names;

    /// <summary>Why no window can be opened here, or null when a display is there.</summary>
    public static string? DisplayProblem(Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(env("DISPLAY"))) return null;
        // The bundled window library speaks X11 only; a Wayland session needs XWayland (DISPLAY).
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
            return "no X11 display: WAYLAND_DISPLAY is set but DISPLAY is not. The game draws through X11; run it under XWayland.";
        return "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). Run the game in a desktop session, or under xvfb-run.";
    }
}
