namespace Drums.Platform.Prefs;

/// <summary>
/// The persistent key-value store: 32-bit integers, 32-bit floats and texts under exactly
/// compared keys. Reads are in-memory look-ups; every read names the default for an absent key.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    /// <summary>The text under <paramref name="key"/>; absent gives <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>
    /// The indexes i, ascending, for which a key made of <paramref name="prefix"/> and i in
    /// decimal digits (no sign, no leading zero, at most <see cref="int.MaxValue"/>) is stored.
    /// One pass over the keys: the way to find a few used slots among two billion possible ones.
    /// </summary>
    IReadOnlyList<int> StoredIndexes(string prefix);

    /// <summary>Like <see cref="StoredIndexes"/>, only the keys that hold the integer <paramref name="value"/>.</summary>
    IReadOnlyList<int> IndexesHolding(string prefix, int value);
}

/// <summary>The one reading of indexed keys that every store shares.</summary>
public static class IndexedKeys
{
    /// <summary>True when <paramref name="key"/> is <paramref name="prefix"/> followed by an index.</summary>
    public static bool TryParse(string key, string prefix, out int index)
    {
        index = 0;
        if (key.Length <= prefix.Length || key.Length > prefix.Length + 10 || !key.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        var digits = key.AsSpan(prefix.Length);
        if (digits[0] == '0' && digits.Length > 1)
            return false;
        long value = 0;
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
                return false;
            value = value * 10 + (c - '0');
        }

        if (value > int.MaxValue)
            return false;
        index = (int)value;
        return true;
    }

    /// <summary>Collects the indexes of the keys under <paramref name="prefix"/> whose value
    /// <paramref name="keep"/> accepts (all without it), ascending.</summary>
    public static List<int> Collect<TValue>(Dictionary<string, TValue> entries, string prefix, Func<TValue, bool>? keep = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        var found = new List<int>();
        var head = prefix[0];
        // The struct enumerator and a first-letter test keep a pass over 300,000 keys to a few ms.
        foreach (var (key, value) in entries)
        {
            if (key.Length > 0 && key[0] == head && TryParse(key, prefix, out var index) && (keep is null || keep(value)))
                found.Add(index);
        }

        // Keys come in the order they were added, so the slots are most often sorted already.
        for (var i = 1; i < found.Count; i++)
        {
            if (found[i - 1] > found[i])
            {
                found.Sort();
                break;
            }
        }

        return found;
    }
}
