using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarrow.Desktop.Native;

/// <summary>
/// raylib's own messages, from warnings up, on stderr beside the game's (raylib prints to stdout
/// by default, mixing its chatter into output that scripts read).
/// </summary>
public static unsafe class RaylibLog
{
    [DllImport("libc", EntryPoint = "vsnprintf")]
    static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, void* args);

    static TextWriter log = Console.Error;
    // Set on a thread whose raylib calls may only report errors (warnings there are expected).
    [ThreadStatic] static bool errorsOnly;

    public static void Install(TextWriter writer)
    {
        log = writer;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>
    /// Runs raylib calls on this thread with only their errors logged, leaving the level of
    /// other threads alone (the window may be opening on another one meanwhile).
    /// </summary>
    public static void ErrorsOnly(Action calls)
    {
        errorsOnly = true;
        try
        {
            calls();
        }
        finally
        {
            errorsOnly = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        if (errorsOnly && level < (int)TraceLogLevel.Error) return;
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
