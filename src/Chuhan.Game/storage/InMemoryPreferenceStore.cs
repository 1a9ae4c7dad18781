namespace Chuhan.Game.Storage;

/// <summary>One stored preference value: its kind and content.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0f, value);
}

public enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>A preference store that keeps its values in memory only; the default until a file store is set.</summary>
public class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    /// <summary>Guards <see cref="values"/>; the store is meant for the main thread, the lock keeps stray callers safe.</summary>
    protected object Gate { get; } = new();

    protected Dictionary<string, PreferenceValue> Values => values;

    public bool HasKey(string key)
    {
        lock (Gate) return values.ContainsKey(key);
    }

    public int GetInt(string key)
    {
        lock (Gate) return values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Int ? v.Int : 0;
    }

    public float GetFloat(string key)
    {
        lock (Gate) return values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Float ? v.Float : 0f;
    }

    public string GetString(string key)
    {
        lock (Gate)
            return values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.String ? v.Text ?? "" : "";
    }

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        lock (Gate) values.Remove(key);
    }

    public virtual void Save()
    {
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) values[key] = value;
    }
}
