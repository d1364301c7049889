namespace Quarrow.Tools;

/// <summary>Plays matches of bots headless to check the balance. This build carries no simulator yet.</summary>
public static class MatchSimulator
{
    public static int Run(int matches, ulong? seed, int average, TextWriter output)
    {
        output.WriteLine("simulation not available in this build");
        return 1;
    }
}
