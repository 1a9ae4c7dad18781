namespace Chuhan.Game.Storage;

/// <summary>
/// The platform key-value store: ints, floats and texts under text keys. A read of an absent key (or of
/// a key holding another kind) gives the kind's zero value. Writes are kept in memory until
/// <see cref="Save"/>, which makes all of them durable at once.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>Makes every write so far durable; raises <see cref="IOException"/> when it cannot.</summary>
    void Save();
}
