/*
 * Sends the window benchmark, the fresh-process chain and that chain's child run to their own code
 * by the first argument, and hands other arguments unchanged to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Quarrow.Bench.Window;

namespace Quarrow.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window benchmark runs whole processes side by side, outside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "window") return WindowBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fresh-chain") return FreshChain.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fresh-chain-run") return FreshChain.RunChild();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
