using System.Diagnostics;

namespace Quarrow.Tests.Support;

/// <summary>What a run of the desktop game left behind.</summary>
public sealed record DesktopRun(int ExitCode, string Stdout, string Stderr, PngImage? Screenshot)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";

    /// <summary>The screenshot of a run that must have succeeded; fails the test with the run's output otherwise.</summary>
    public PngImage SuccessfulScreenshot(string what)
    {
        Assert.True(ExitCode == 0, $"The {what} run failed:\n{this}");
        return Screenshot ?? throw new Xunit.Sdk.XunitException("No screenshot was written:\n" + this);
    }

    /// <summary>The last frame of a run the test closed with <see cref="DesktopRunner.Close"/>.</summary>
    public PngImage ClosedScreenshot(string what)
    {
        Assert.True(ExitCode == 128 + ProcessSignals.SIGTERM, $"The {what} run did not close as asked:\n{this}");
        return Screenshot ?? throw new Xunit.Sdk.XunitException("No screenshot was written:\n" + this);
    }
}

/// <summary>
/// Runs the game as a child process with a throwaway data folder, and waits a bounded time for
/// it: the built Quarrow.Desktop (copied next to the tests, as the test project references it)
/// through dotnet, or, when <see cref="ProgramVariable"/> names one, that program itself (the
/// published native binary, which scripts/test runs these tests against a second time).
/// </summary>
public static class DesktopRunner
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    static readonly TimeSpan StateTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A frame count for a run the test ends itself once it has seen what it checks: only a
    /// backstop, far beyond any wait, so a slow machine never ends the game first.
    /// </summary>
    public const string UntilClosed = "36000";

    /// <summary>Asks the game to close as a session's end does (SIGTERM): it draws its last frame and exits with 143.</summary>
    public static void Close(Process game) => ProcessSignals.Send(game, ProcessSignals.SIGTERM);

    /// <summary>Waits, bounded (30 s unless told), for a state seen from outside the game; fails saying what it waited for.</summary>
    public static void WaitFor(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var within = limit ?? StateTimeout;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > within) Assert.Fail($"Gave up waiting for {what} after {within.TotalSeconds} s.");
            // Each check polls an outside process or file, itself a few milliseconds.
            Thread.Sleep(5);
        }
    }

    /// <summary>A window's position and size from the lines of <c>xdotool getwindowgeometry --shell</c>.</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string shell)
    {
        var lines = shell.Split('\n');
        int Field(string name) => int.Parse(lines.First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..]);
        return (Field("X"), Field("Y"), Field("WIDTH"), Field("HEIGHT"));
    }

    /// <summary>Names the game's program to run instead of the built assembly.</summary>
    public const string ProgramVariable = "QUARROW_PROGRAM";

    /// <summary>The trait of every test that runs the game's own program.</summary>
    public const string Trait = "Program";
    public const string RealProgram = "real";

    public static string DllPath
    {
        get
        {
            string path = Path.Combine(AppContext.BaseDirectory, "Quarrow.Desktop.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("Quarrow.Desktop.dll is not next to the tests; build the solution first.", path);
            return path;
        }
    }

    /// <summary>The native program named by <see cref="ProgramVariable"/>, or null to run the built assembly.</summary>
    public static string? NativeProgram
    {
        get
        {
            string? path = Environment.GetEnvironmentVariable(ProgramVariable);
            if (string.IsNullOrEmpty(path)) return null;
            if (!File.Exists(path)) throw new FileNotFoundException($"{ProgramVariable} names no file.", path);
            return Path.GetFullPath(path);
        }
    }

    /// <summary>The file the game's process runs from: the native program, or the assembly dotnet loads.</summary>
    public static string ProgramFile => NativeProgram ?? DllPath;

    /// <summary>How to start the game, before its own arguments.</summary>
    /// <param name="defaultSignals">
    /// Start it with SIGHUP, SIGINT and SIGTERM at their defaults, as a game launched from a
    /// terminal or a desktop has them: a test run started in the background (nohup, a script's
    /// &amp;) hands them down ignored, and the game rightly leaves ignored signals ignored.
    /// </param>
    public static ProcessStartInfo StartInfo(bool defaultSignals = false)
    {
        string? native = NativeProgram;
        string program = native ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(defaultSignals ? "env" : program) { UseShellExecute = false };
        if (defaultSignals)
        {
            // env replaces itself with the game: the process (and its id) is the game's.
            psi.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            psi.ArgumentList.Add(program);
        }
        if (native == null) psi.ArgumentList.Add(DllPath);
        return psi;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Fails with advice when a window test runs where no display is.</summary>
    public static void RequireDisplay() =>
        Assert.True(HasDisplay, "Window tests need an X display: run them through scripts/test (which uses xvfb-run).");

    /// <param name="dir">The test's folder; the data folder and the screenshot go inside it.</param>
    /// <param name="screenshot">Take a screenshot (added as --screenshot) and decode it.</param>
    /// <param name="display">False removes DISPLAY and WAYLAND_DISPLAY from the child's environment.</param>
    /// <param name="whileRunning">Runs once the game has started, before waiting for it to end (to send it input, or close it).</param>
    /// <param name="defaultSignals">See <see cref="StartInfo"/>.</param>
    public static DesktopRun Run(TempDir dir, string[] args, bool screenshot = false, bool display = true,
        IReadOnlyDictionary<string, string>? environment = null, Action<Process>? whileRunning = null, bool defaultSignals = false)
    {
        var psi = StartInfo(defaultSignals);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.WorkingDirectory = dir.Path;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!args.Contains("--data-dir"))
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dir.File("data"));
        }
        string? shot = null;
        if (screenshot)
        {
            shot = Path.Combine(dir.Path, "shots", "frame.png");
            psi.ArgumentList.Add("--screenshot");
            psi.ArgumentList.Add(shot);
        }
        if (!display)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        // The game never reaches the machine's own session bus from a test: reminders would land
        // on the real desktop. A test that wants a bus passes its private one in environment.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment["XDG_RUNTIME_DIR"] = dir.Path;
        // No sound card in CI: keep ALSA's complaints out of the captured output.
        psi.Environment["ALSA_CONFIG_PATH"] = WriteNullAlsaConfig(dir);
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the desktop game.");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"The desktop game did not finish within {Timeout.TotalSeconds} s: {string.Join(' ', args)}\n{stderr.Result}");
        }
        p.WaitForExit();
        PngImage? image = shot != null && File.Exists(shot) ? Png.Read(shot) : null;
        return new DesktopRun(p.ExitCode, stdout.Result, stderr.Result, image);
    }

    static string WriteNullAlsaConfig(TempDir dir)
    {
        string path = dir.File("alsa.conf");
        if (!File.Exists(path))
            File.WriteAllText(path, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\n");
        return path;
    }
}
