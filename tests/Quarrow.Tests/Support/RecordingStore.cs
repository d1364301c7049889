/*
 * Wraps an in-memory preference store so that a test can check which keys were written and in what
 * order. Reads go straight to the inner store, while sets and deletes note the key first and then
 * pass on.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;


namespace Quarrow.Tests.Support;

/// <summary>An in-memory store that remembers the keys of its writes, in order.</summary>
public sealed class RecordingStore(MemoryPreferenceStore? inner = null) : IPreferenceStore
{
    readonly MemoryPreferenceStore inner = inner ?? new MemoryPreferenceStore();
    /// <summary>
    /// Repeated writes of one key each add an entry, and a delete looks the same as a set.
    /// </summary>
    public List<string> Writes { get; } = [];
    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key) => inner.GetInt(key);
    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
    public string GetString(string key) => inner.GetString(key);
    public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Writes.Add(key); inner.SetInt(key, value); }
    public void SetString(string key, string value) { Writes.Add(key); inner.SetString(key, value); }
    public void DeleteKey(string key) { Writes.Add(key); inner.DeleteKey(key); }
    public void Flush() { }
}
