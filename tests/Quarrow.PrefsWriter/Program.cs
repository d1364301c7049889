using Quarrow.Platform.Storage;

// Usage: Quarrow.PrefsWriter DATA_DIR KEYS
// Every round stamps all keys with the next generation and flushes once, then says so on
// standard output; the test kills the process somewhere in a later round.
if (args.Length != 2 || !int.TryParse(args[1], out int keys) || keys <= 0)
{
    Console.Error.WriteLine("usage: Quarrow.PrefsWriter DATA_DIR KEYS");
    return 2;
}

var store = new FilePreferenceStore(args[0], Console.Error);
int generation = store.GetInt("Generation", 0);
var padding = new string('x', 96);
var stdout = Console.Out;
while (true)
{
    generation++;
    store.SetInt("Generation", generation);
    for (int k = 0; k < keys; k++)
    {
        store.SetInt("Int" + k, generation);
        store.SetString("Text" + k, "gen " + generation + " " + padding);
    }
    store.Flush();
    stdout.WriteLine(generation);
    stdout.Flush();
}
