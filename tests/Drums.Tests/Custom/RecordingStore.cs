/*
 * Wraps a MemoryPreferenceStore and logs every mutation as text before passing it on, while reads
 * go straight through unlogged. Tests seed the store, clear Writes, act, and then compare the log
 * to prove which keys were written and in what order.
 */
using Drums.Platform.Prefs;

namespace Drums.Tests.Custom;

/// <summary>An in-memory store that also writes down every write and delete, in order.</summary>
internal sealed class RecordingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();

    /// <summary>
    /// The list is open to callers, so a test can clear it after seeding without losing the stored
    /// values.
    /// </summary>
    public List<string> Writes { get; } = new();

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Writes.Add($"{key}={value}");
        _inner.SetInt(key, value);
    }

    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value)
    {
        Writes.Add($"{key}={value}");
        _inner.SetFloat(key, value);
    }

    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        // Logs the word text instead of the value, so expected lists need not repeat a whole
        // serialized setup.
        Writes.Add($"{key}=text");
        _inner.SetString(key, value);
    }

    public IReadOnlyList<int> StoredIndexes(string prefix) => _inner.StoredIndexes(prefix);

    public IReadOnlyList<int> IndexesHolding(string prefix, int value) => _inner.IndexesHolding(prefix, value);

    public void DeleteKey(string key)
    {
        Writes.Add($"delete {key}");
        _inner.DeleteKey(key);
    }
}
