/*
 * Checks the choice of software rendering and the driver search order without a window or a GPU.
 * SoftwareGl takes its environment, render node and extension lookups as delegates, so each case
 * passes lambdas and does not depend on the machine.
 */
using System.Runtime.InteropServices;
using Quarrow.Desktop.Native;

namespace Quarrow.Tests.Desktop.Native;

/// <summary>When the start loads Mesa's software driver ahead of the window, and from where.</summary>
public sealed class SoftwareGlTests
{
    /// <summary>
    /// Both "0" and an empty value count as not forced, which leaves the decision to the render
    /// node: "0" without a node still expects software.
    /// </summary>
    public static TheoryData<string?, bool, bool> BeforeConnecting => new()
    {
        // LIBGL_ALWAYS_SOFTWARE, a GPU render node, software expected
        { null, true, false },
        { null, false, true },
        { "1", true, true },
        { "true", true, true },
        { "0", true, false },
        { "", true, false },
        { "0", false, true },
    };

    [Theory]
    [MemberData(nameof(BeforeConnecting))]
    public void Software_is_expected_when_forced_or_when_the_machine_has_no_render_node(string? forced, bool renderNode, bool expected)
    {
        Assert.Equal(expected, SoftwareGl.ExpectedBeforeConnecting(k => k == "LIBGL_ALWAYS_SOFTWARE" ? forced : null, () => renderNode));
    }

    /// <summary>
    /// Either DRI2 or DRI3 is enough for direct rendering; other extensions do not count.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "DRI3" }, false)]
    [InlineData(new[] { "DRI2" }, false)]
    [InlineData(new[] { "DRI2", "DRI3", "GLX" }, false)]
    [InlineData(new[] { "GLX", "XInputExtension" }, true)]
    public void A_server_without_direct_rendering_leaves_the_window_to_software(string[] extensions, bool expected)
    {
        Assert.Equal(expected, SoftwareGl.ExpectedFromServer(extensions.Contains));
    }

    [Fact]
    public void Mesa_s_driver_path_comes_first_then_the_system_folders()
    {
        // The doubled colon holds an empty entry that must be dropped, so two given folders and
        // three system ones make five.
        var folders = SoftwareGl.DriverFolders(k => k == "LIBGL_DRIVERS_PATH" ? "/opt/mesa/dri::/home/me/dri" : null, Architecture.X64).ToArray();
        Assert.Equal(["/opt/mesa/dri", "/home/me/dri", "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"], folders);
    }

    /// <summary>
    /// RiscV64 gets no folder of its own here, so its list starts at the general lib64 one.
    /// </summary>
    [Theory]
    [InlineData(Architecture.X64, "/usr/lib/x86_64-linux-gnu/dri")]
    [InlineData(Architecture.Arm64, "/usr/lib/aarch64-linux-gnu/dri")]
    [InlineData(Architecture.RiscV64, "/usr/lib64/dri")]
    public void Without_a_driver_path_the_system_s_own_folder_for_the_processor_comes_first(Architecture architecture, string first)
    {
        Assert.Equal(first, SoftwareGl.DriverFolders(_ => null, architecture).First());
    }
}
