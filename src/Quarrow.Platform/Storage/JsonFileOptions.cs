using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Quarrow.Platform.Storage;

/// <summary>How the game's own JSON files are written: indented, escaping only what JSON itself needs, so names and texts stay readable in them.</summary>
public static class JsonFileOptions
{
    /// <summary>Made at the first write: a session that writes nothing never builds the encoder's tables.</summary>
    public static JsonWriterOptions Writer => Made.Writer;

    static class Made
    {
        internal static readonly JsonWriterOptions Writer = new()
        {
            Indented = true,
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        };
    }
}
