using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarrow.Desktop.Native;

/// <summary>
/// Readies the native calls of the frame loop before their first use. Each of raylib's entry
/// points gets its call stub made at its first call, and the first frame made some sixty of them
/// on the window's thread, about 8 ms of it. Binding them on a worker while the window opens
/// takes that off the first frame; nothing is called.
/// </summary>
internal static class NativeCalls
{
    /// <summary>raylib's entry points that the frame loop, the renderer and the sound use, by type.</summary>
    internal static readonly EntryList[] FrameLoop =
    [
        new(typeof(Raylib),
        [
            nameof(Raylib.WindowShouldClose), nameof(Raylib.IsWindowReady), nameof(Raylib.IsWindowFocused), nameof(Raylib.IsWindowMinimized),
            nameof(Raylib.IsWindowFullscreen), nameof(Raylib.SetExitKey), nameof(Raylib.SetWindowMinSize),
            nameof(Raylib.GetRenderWidth), nameof(Raylib.GetRenderHeight), nameof(Raylib.GetScreenWidth), nameof(Raylib.GetScreenHeight),
            nameof(Raylib.GetTime), nameof(Raylib.SetMouseOffset), nameof(Raylib.SetMouseScale), nameof(Raylib.IsCursorOnScreen),
            nameof(Raylib.GetKeyPressed), nameof(Raylib.GetCharPressed), nameof(Raylib.IsKeyDown), nameof(Raylib.IsKeyPressedRepeat),
            nameof(Raylib.IsMouseButtonDown), nameof(Raylib.GetMousePosition), nameof(Raylib.GetMouseWheelMove),
            nameof(Raylib.GetTouchPointCount), nameof(Raylib.GetTouchPosition),
            nameof(Raylib.BeginDrawing), nameof(Raylib.SwapScreenBuffer), nameof(Raylib.PollInputEvents), nameof(Raylib.ClearBackground),
            nameof(Raylib.DrawTexturePro), nameof(Raylib.DrawRectangle), nameof(Raylib.DrawRectangleRec), nameof(Raylib.DrawRectanglePro),
            nameof(Raylib.DrawRectangleLinesEx), nameof(Raylib.DrawRectangleRounded), nameof(Raylib.DrawRectangleRoundedLinesEx),
            nameof(Raylib.DrawCircleV),
            nameof(Raylib.SetTextureFilter), nameof(Raylib.UpdateTexture), nameof(Raylib.UpdateTextureRec), nameof(Raylib.UnloadTexture),
            nameof(Raylib.LoadImageFromTexture), nameof(Raylib.UnloadImage), nameof(Raylib.LoadFontData), nameof(Raylib.UnloadFontData),
            nameof(Raylib.IsAudioStreamProcessed), nameof(Raylib.UpdateAudioStream),
        ]),
        new(typeof(Rlgl),
        [
            nameof(Rlgl.DrawRenderBatchActive), nameof(Rlgl.Viewport), nameof(Rlgl.MatrixMode), nameof(Rlgl.LoadIdentity), nameof(Rlgl.Ortho),
            nameof(Rlgl.GetActiveFramebuffer), nameof(Rlgl.LoadTexture), nameof(Rlgl.EnableScissorTest), nameof(Rlgl.DisableScissorTest),
            nameof(Rlgl.Scissor), nameof(Rlgl.Begin), nameof(Rlgl.End), nameof(Rlgl.Color4ub), nameof(Rlgl.Vertex2f),
        ]),
    ];

    /// <summary>The native entry points among a type's methods of that name (not its managed overloads).</summary>
    internal static IEnumerable<MethodInfo> EntryPoints([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            if (m.Name == name && (m.Attributes & MethodAttributes.PinvokeImpl) != 0) yield return m;
    }

    const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>A type's entry points by name; the type keeps its methods for the lookup.</summary>
    internal sealed class EntryList([DynamicallyAccessedMembers(Methods)] Type type, string[] names)
    {
        [DynamicallyAccessedMembers(Methods)]
        public Type Type { get; } = type;
        public string[] Names { get; } = names;
    }

    /// <summary>
    /// Binds every listed entry point; returns how many. One whose symbol is missing here is
    /// left to fail where it is called.
    /// </summary>
    public static int Prepare()
    {
        // Compiled ahead of time, every stub is already in the binary: nothing to bind, and the
        // lookups by name below are left out of it.
        if (!RuntimeFeature.IsDynamicCodeSupported) return 0;
        int bound = 0;
        foreach (var list in FrameLoop)
            foreach (var name in list.Names)
                foreach (var m in EntryPoints(list.Type, name))
                    bound += Bind(m);
        return bound;
    }

    static int Bind(MethodInfo m)
    {
        try
        {
            Marshal.Prelink(m);
            return 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }
}
