/*
 * Keeps ints and texts in one dictionary, where sets and deletes raise a dirty mark that Flush
 * turns into a count instead of a write.
 */
using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Storage;

/// <summary>A preference store that lives only in memory: for tests and tools.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }
    bool dirty;

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key) => GetInt(key, 0);
    /// <summary>
    /// A key holding a text gives the default here, although HasKey is true for it.
    /// </summary>
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    /// <summary>
    /// Setting an equal value still marks the store dirty.
    /// </summary>
    public void SetInt(string key, int value) { values[key] = value; dirty = true; }
    public void SetString(string key, string value) { values[key] = value ?? ""; dirty = true; }
    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    /// <summary>
    /// Three sets followed by two calls add 1, because the first call clears the mark.
    /// </summary>
    public void Flush() { if (dirty) { dirty = false; FlushCount++; } }
}
