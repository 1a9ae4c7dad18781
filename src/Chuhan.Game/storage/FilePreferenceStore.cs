using System.Globalization;
using System.Text.Json;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Storage;

/// <summary>
/// The preference store kept as a small JSON file in the data folder. <see cref="Save"/> writes the
/// whole set to a temporary file, flushes it to the disk and renames it over the old file, so a crash
/// at any moment leaves either the old or the new set, never a mix. A file that cannot be read is
/// renamed aside (kept for inspection) and the store starts empty; a single entry that cannot be read
/// (a value edited by hand into the wrong type) is left out alone, so it reads as its default.
/// </summary>
public sealed class FilePreferenceStore : InMemoryPreferenceStore
{
    public const string FILE_NAME = "preferences.json";

    private const string TempSuffix = ".tmp";
    private const int FormatVersion = 1;

    public FilePreferenceStore(string dataFolder, string fileName = FILE_NAME)
    {
        PrivateFiles.EnsureFolder(dataFolder, fileName);
        FilePath = Path.Combine(dataFolder, fileName);
        Load();
        PrivateFiles.Restrict(FilePath);
    }

    /// <summary>Where the values live.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved at start-up, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Values are held in memory that the last save could not write; <see cref="RetrySave"/> offers them again.</summary>
    public bool SavePending { get; private set; }

    /// <summary>Told after every save whether it reached the disk and, when not, why (on the saving thread).</summary>
    public event Action<bool, StorageFault>? SaveAnswered;

    public override void Save()
    {
        byte[] bytes;
        lock (Gate) bytes = Serialize(Values);
        string temp = FilePath + TempSuffix;
        try
        {
            lock (Gate)
            {
                using (FileStream stream = PrivateFiles.Open(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096,
                           FileOptions.WriteThrough))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SavePending = true;
            SaveAnswered?.Invoke(false, StorageFaults.Of(e));
            throw;
        }
        SavePending = false;
        SaveAnswered?.Invoke(true, StorageFault.NONE);
    }

    /// <summary>Writes the whole set again when a save had failed; true when nothing is left unwritten.</summary>
    public bool RetrySave()
    {
        if (!SavePending) return true;
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Settings still not saved: {0}", e.Message);
            return false;
        }
    }

    private void Load()
    {
        // A temporary file left behind is a write that never completed; the main file still holds the
        // values from before it.
        TryDelete(FilePath + TempSuffix);
        if (!File.Exists(FilePath)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            foreach ((string key, PreferenceValue value) in Deserialize(bytes))
                Values[key] = value;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or FormatException
                                      or UnauthorizedAccessException or InvalidOperationException)
        {
            Values.Clear();
            SetAside(e);
        }
    }

    private void SetAside(Exception reason)
    {
        string aside = PrivateFiles.SetAsideName(FilePath);
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            PrivateFiles.PruneSetAside(FilePath);
            MyDebug.LogWarning("Preferences unreadable ({0}); kept as {1}, starting empty", reason.Message, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Preferences unreadable and could not be set aside: {0}", e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Could not remove {0}: {1}", path, e.Message);
        }
    }

    private static byte[] Serialize(Dictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            foreach ((string key, PreferenceValue value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteNumber("int", value.Int);
                        break;
                    case PreferenceKind.Float:
                        // As text: JSON numbers cannot carry NaN or the infinities.
                        writer.WriteString("float", value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", value.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static IEnumerable<(string, PreferenceValue)> Deserialize(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out JsonElement values)
            || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a preference file");
        var result = new List<(string, PreferenceValue)>();
        foreach (JsonProperty entry in values.EnumerateObject())
        {
            try
            {
                result.Add((entry.Name, ReadEntry(entry)));
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
            {
                MyDebug.LogWarning("Preference {0} unreadable ({1}); it reads as its default", entry.Name, e.Message);
            }
        }
        return result;
    }

    private static PreferenceValue ReadEntry(JsonProperty entry)
    {
        if (entry.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        if (entry.Value.TryGetProperty("int", out JsonElement i)) return PreferenceValue.Of(i.GetInt32());
        if (entry.Value.TryGetProperty("float", out JsonElement f))
            return PreferenceValue.Of(float.Parse(f.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture));
        if (entry.Value.TryGetProperty("string", out JsonElement s)) return PreferenceValue.Of(s.GetString() ?? "");
        throw new InvalidDataException("no value");
    }
}
