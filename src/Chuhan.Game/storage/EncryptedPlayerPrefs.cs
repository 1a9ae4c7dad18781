using System.Globalization;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Storage;

/// <summary>
/// The preference store every setting and statistic goes through. Beside each value it keeps a keyed
/// MD5 check; a value whose check does not hold (edited outside the app, or half written) reads as the
/// caller's default.
/// </summary>
public static class EncryptedPlayerPrefs
{
    public const string CHECK_SUFFIX = "_encryption_check";
    public const string USED_KEY_SUFFIX = "_used_key";

    private static IPreferenceStore globalStore = new InMemoryPreferenceStore();
    private static readonly AsyncLocal<IPreferenceStore?> scopedStore = new();

    /// <summary>The platform store behind the guarded values; in memory until the app sets its file store.</summary>
    public static IPreferenceStore Store
    {
        get => scopedStore.Value ?? globalStore;
        set => globalStore = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Uses <paramref name="store"/> for the calling flow only (and the tasks it starts) until the scope
    /// is disposed, so tests in parallel each see their own values.
    /// </summary>
    public static IDisposable UseStore(IPreferenceStore store)
    {
        IPreferenceStore? previous = scopedStore.Value;
        scopedStore.Value = store;
        return new Scope(() => scopedStore.Value = previous);
    }

    // Each write answers whether it reached the disk; a value that did not is still read back from memory.

    public static bool SetInt(string key, int value) => TrySetInt(key, value);

    public static bool SetFloat(string key, float value)
        => TryWrite(key, "float", FloatText(value), s => s.SetFloat(key, value));

    public static bool SetString(string key, string? value)
        => TryWrite(key, "string", value ?? "", s => s.SetString(key, value ?? ""));

    public static bool SetBool(string key, bool value) => TrySetInt(key, value ? 1 : 0);

    public static int GetInt(string key, int defaultValue)
    {
        IPreferenceStore store = Store;
        int v = store.GetInt(key);
        return CheckHolds(store, key, "int", v.ToString(CultureInfo.InvariantCulture)) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        IPreferenceStore store = Store;
        float v = store.GetFloat(key);
        return CheckHolds(store, key, "float", FloatText(v)) ? v : defaultValue;
    }

    public static string GetString(string key, string defaultValue)
    {
        IPreferenceStore store = Store;
        string v = store.GetString(key);
        return CheckHolds(store, key, "string", v) ? v : defaultValue;
    }

    public static string GetString(string key) => GetString(key, "");

    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>The platform store has the key; the check is not consulted.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The check text for a value of the given kind ("int", "float", "string") under key index i.</summary>
    public static string CheckText(string kind, string valueText, int keyIndex)
    {
        ProtectionSettings settings = ProtectionSettings.Current;
        return CryptographyHelper.Md5Hex(
            kind + "_" + settings.privateKey + "_" + settings.keys[keyIndex] + "_" + valueText, upperCase: false);
    }

    /// <summary>The value text a float is checked by: floor(f × 1000), so tiny drifts still read back.</summary>
    public static string FloatText(float value)
        => Math.Floor(value * 1000.0f).ToString(CultureInfo.InvariantCulture);

    private static bool TrySetInt(string key, int value)
        => TryWrite(key, "int", value.ToString(CultureInfo.InvariantCulture), s => s.SetInt(key, value));

    private static bool TryWrite(string key, string kind, string valueText, Action<IPreferenceStore> put)
    {
        IPreferenceStore store = Store;
        try
        {
            put(store);
            int i = RandomUtils._NextInt(0, ProtectionSettings.Current.keys.Count - 1);
            store.SetString(key + CHECK_SUFFIX, CheckText(kind, valueText, i));
            store.SetInt(key + USED_KEY_SUFFIX, i);
            // Value and check go to the disk together, so a crash never leaves one without the other.
            store.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Could not store preference {0}: {1}", key, e.Message);
            return false;
        }
    }

    private static bool CheckHolds(IPreferenceStore store, string key, string kind, string valueText)
    {
        string checkKey = key + CHECK_SUFFIX;
        if (!store.HasKey(checkKey)) return false;
        int i = store.GetInt(key + USED_KEY_SUFFIX);
        if (i < 0 || i >= ProtectionSettings.Current.keys.Count) return false;
        return string.Equals(store.GetString(checkKey), CheckText(kind, valueText, i), StringComparison.Ordinal);
    }

    private sealed class Scope(Action end) : IDisposable
    {
        private Action? end = end;

        public void Dispose()
        {
            end?.Invoke();
            end = null;
        }
    }
}
