using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Sound;

/// <summary>
/// On a machine with no sound card the sound library prints a screen of its own errors while
/// the game looks for a device. The game already runs silently then, so those lines only
/// alarm the player: route them to a handler that drops them.
/// </summary>
static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library's handler is variadic; a handler that never reads the extra arguments is
    // safe to call that way on the platforms the game ships for.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int err, nint format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&Drop);
        }
        catch (DllNotFoundException)
        {
            // No sound library at all: nothing will print.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
