/*
 * Starts a child program without a shell, collects its output and gives up after a time limit. Run
 * passes the arguments as a vector, reads both output pipes while the child works, and returns the
 * exit code and texts as a CommandRun; a non-zero exit code is left for the caller to judge.
 * RepositoryRoot is separate and searches the folders above the tests.
 */
using System.Diagnostics;

namespace Quarrow.Tests.Support;

/// <summary>What a command left behind.</summary>
public sealed record CommandRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Runs a program with an argument vector (no shell) and waits a bounded time for it.</summary>
public static class Command
{
    public static CommandRun Run(string file, IEnumerable<string> args, TimeSpan limit,
        IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Variables not named here are inherited from the test process; a null value removes an
        // inherited one.
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {file}.");
        // A child that reads its input sees end of file at once instead of waiting until the
        // limit.
        p.StandardInput.Close();
        // Both reads start before the wait: a child that fills a pipe nobody drains would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"{file} {string.Join(' ', args)} did not finish within {limit.TotalSeconds} s:\n{stderr.Result}");
        }
        p.WaitForExit();
        return new CommandRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The repository's root folder (the one holding Quarrow.slnx), found upwards from the tests.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quarrow.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("The tests do not run inside the repository.");
        }
    }
}
