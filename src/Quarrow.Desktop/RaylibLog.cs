using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarrow.Desktop;

/// <summary>
/// raylib's own messages, from warnings up, on stderr beside the game's (raylib prints to stdout
/// by default, mixing its chatter into output that scripts read).
/// </summary>
public static unsafe class RaylibLog
{
    [DllImport("libc", EntryPoint = "vsnprintf")]
    static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, void* args);

    static TextWriter log = Console.Error;

    public static void Install(TextWriter writer)
    {
        log = writer;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int Size = 1024;
            byte* buffer = stackalloc byte[Size];
            int n = VsnPrintf(buffer, Size, format, args);
            if (n < 0) return;
            string text = Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, Size - 1));
            log.WriteLine(Prefix((TraceLogLevel)level) + text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A log line is never worth a crash inside a native callback.
        }
    }

    static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => "raylib warning: ",
        TraceLogLevel.Error => "raylib error: ",
        TraceLogLevel.Fatal => "raylib fatal: ",
        _ => "raylib: ",
    };
}
