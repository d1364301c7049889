using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Native;

/// <summary>
/// On an X server without direct rendering (Xvfb, a remote display, a machine without a GPU
/// driver) Mesa draws with its software rasteriser, a library of tens of megabytes with LLVM
/// behind it whose loading is a good part of opening the window. Loading it beside the rest of
/// the start (the window library then finds it loaded) shortens the wait for the first frame.
/// Where the server offers direct rendering the driver is the GPU's, unknown here, and nothing
/// is loaded.
/// </summary>
public static class SoftwareGl
{
    const string Driver = "swrast_dri.so";

    /// <summary>
    /// Whether the window will draw in software, as far as can be told before the X server is
    /// asked: Mesa is told to, or the machine has no GPU render node.
    /// </summary>
    public static bool ExpectedBeforeConnecting(Func<string, string?> env, Func<bool> hasRenderNode) =>
        env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" || !hasRenderNode();

    /// <summary>Whether a server without direct rendering (neither DRI3 nor DRI2) leaves the window to software.</summary>
    public static bool ExpectedFromServer(Func<string, bool> hasExtension) => !hasExtension("DRI3") && !hasExtension("DRI2");

    /// <summary>Whether the machine has a GPU's render node (/dev/dri/renderD128 and on).</summary>
    public static bool HasRenderNode()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Where Mesa looks for its drivers, in its order: LIBGL_DRIVERS_PATH, then the system's folders.</summary>
    public static IEnumerable<string> DriverFolders(Func<string, string?> env, Architecture architecture)
    {
        if (env("LIBGL_DRIVERS_PATH") is { Length: > 0 } paths)
            foreach (var p in paths.Split(':', StringSplitOptions.RemoveEmptyEntries))
                yield return p;
        string? multiarch = architecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (multiarch != null) yield return $"/usr/lib/{multiarch}/dri";
        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }

    /// <summary>
    /// Starts loading the software driver on a thread of its own when the machine shows it will
    /// be used; true when it did. Xlib must already be loaded (the probe's connect would wait for
    /// the loader otherwise).
    /// </summary>
    public static bool StartEarly(Func<string, string?> env)
    {
        if (!ExpectedBeforeConnecting(env, HasRenderNode)) return false;
        new Thread(() => Load(env)) { IsBackground = true, Name = "GL driver" }.Start();
        return true;
    }

    /// <summary>Loads Mesa's software driver from the first folder that has it; any failure leaves it to the window library.</summary>
    public static void Load(Func<string, string?> env)
    {
        try
        {
            foreach (var folder in DriverFolders(env, RuntimeInformation.ProcessArchitecture))
            {
                string path = Path.Combine(folder, Driver);
                if (File.Exists(path))
                {
                    // Kept loaded for good: the window library loads the same file and shares it.
                    NativeLibrary.TryLoad(path, out _);
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a head start: the window library loads its driver itself.
        }
    }
}
