using Quarrow.Desktop.Native;

namespace Quarrow.Tests.Desktop;

public sealed class NativeCallsTests
{
    [Fact]
    public void Every_listed_call_names_a_native_entry_point_that_binds_here()
    {
        // A name whose entry point became a managed wrapper, or vanished, would quietly be left
        // for the first frame to bind.
        foreach (var list in NativeCalls.FrameLoop)
            foreach (var name in list.Names)
                Assert.True(NativeCalls.EntryPoints(list.Type, name).Any(), $"{list.Type.Name}.{name} has no native entry point");
        int listed = NativeCalls.FrameLoop.Sum(t => t.Names.Sum(n => NativeCalls.EntryPoints(t.Type, n).Count()));
        // Binding calls nothing (no window is open here) and binds each listed one.
        Assert.Equal(listed, NativeCalls.Prepare());
    }
}
