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
}
