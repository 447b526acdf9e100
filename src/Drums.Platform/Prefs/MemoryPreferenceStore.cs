/*
 * Keeps integers, floats and texts boxed in one dictionary, where the runtime type of the box is
 * the only type tag: the typed reads and IndexesHolding test it, and a set under any type replaces
 * what the key held.
 */
namespace Drums.Platform.Prefs;

/// <summary>A store that lives only in memory: for tests and runs that keep nothing.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Nothing is converted: after SetFloat("a", 1f), GetInt("a", 5) gives 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetFloat(string key, float value) => _values[key] = value;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>
    /// A null throws before the assignment, so the key keeps its old value.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = value ?? throw new ArgumentNullException(nameof(value));

    public void DeleteKey(string key) => _values.Remove(key);

    public IReadOnlyList<int> StoredIndexes(string prefix) => IndexedKeys.Collect(_values, prefix);

    /// <summary>
    /// With "s1" = 2, "s2" = 2f and "s3" = 2, prefix "s" and value 2 give 1 and 3.
    /// </summary>
    public IReadOnlyList<int> IndexesHolding(string prefix, int value) =>
        IndexedKeys.Collect(_values, prefix, v => v is int i && i == value);
}
