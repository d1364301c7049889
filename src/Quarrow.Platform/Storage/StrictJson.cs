using System.Text.Json;

namespace Quarrow.Platform.Storage;

/// <summary>
/// Reads one of the game's own JSON files, all of it, before any of it is used: a file is either
/// whole and well-formed, or it is damage. The JSON library checks texts only when they are
/// taken out, so invalid UTF-8 or a lone surrogate escape deep inside would otherwise fail at the
/// first use instead of here; a name given twice leaves unclear which value was meant.
/// </summary>
public static class StrictJson
{
    /// <summary>Far deeper than anything the game writes; a deeper file is not ours.</summary>
    public const int MaxDepth = 64;

    static readonly JsonDocumentOptions options = new()
    {
        MaxDepth = MaxDepth,
        AllowDuplicateProperties = false,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>
    /// The document, or false with why the bytes are not a JSON document the game can use. A
    /// leading UTF-8 byte-order mark is allowed (an editor may add one).
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, out JsonDocument? document, out string damage)
    {
        document = null;
        damage = "";
        var span = bytes.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) bytes = bytes[3..];
        JsonDocument? doc = null;
        try
        {
            doc = JsonDocument.Parse(bytes, options);
            CheckTexts(doc.RootElement);
            document = doc;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            doc?.Dispose();
            damage = e is InvalidOperationException ? "it holds text that is not valid Unicode" : BoundedFile.Reason(e);
            return false;
        }
    }

    /// <summary>Takes every name and text out once, which is when the library checks them.</summary>
    static void CheckTexts(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                element.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckTexts(item);
                break;
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    _ = p.Name;
                    CheckTexts(p.Value);
                }
                break;
        }
    }
}
