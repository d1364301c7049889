using Quarrow.Platform.Storage;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Platform.Storage;

/// <summary>A throwaway data folder and the log a preference file there reports to.</summary>
public abstract class PrefsFolder : IDisposable
{
    protected readonly TempDir dir = new();
    protected readonly StringWriter log = new();

    public void Dispose() => dir.Dispose();

    protected string PrefsFile => dir.File(FilePreferenceStore.FileName);
    protected virtual FilePreferenceStore Open() => new(dir.Path, log);
}
