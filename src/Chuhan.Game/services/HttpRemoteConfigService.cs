using System.Text.Json;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Services;

/// <summary>
/// Remote configuration as a JSON object of key/value pairs read over HTTP from a configured URL, with
/// a local override file on top. Values are texts: strings as they are, numbers and booleans as written.
/// The fetch has its own deadlines and a cap on the document, whatever client it is given.
/// </summary>
public sealed class HttpRemoteConfigService(HttpClient? client, Uri? url, string? overrideFilePath,
    HttpLimits? limits = null) : IRemoteConfigService
{
    /// <summary>A configuration document is a few hundred bytes; anything near this is not one.</summary>
    public static readonly HttpLimits DefaultLimits = new()
    {
        Connect = TimeSpan.FromSeconds(10),
        Headers = TimeSpan.FromSeconds(10),
        Whole = TimeSpan.FromSeconds(20),
        MaxBodyBytes = 256 * 1024,
        MaxRedirects = 3,
    };

    private readonly HttpLimits limits = limits ?? DefaultLimits;

    private readonly object gate = new();
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> overrides = new(StringComparer.Ordinal);

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        Dictionary<string, string> loaded = ReadOverrides(overrideFilePath);
        lock (gate)
        {
            defaults = new Dictionary<string, string>(values, StringComparer.Ordinal);
            overrides = loaded;
        }
    }

    public async Task<bool> FetchAsync(CancellationToken cancellationToken)
    {
        if (client == null || url == null) return false;
        try
        {
            (System.Net.HttpStatusCode status, byte[] body) = await BoundedHttp.GetBytesAsync(client, url, limits,
                cancellationToken, r => r.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true })
                .ConfigureAwait(false);
            if ((int)status is < 200 or > 299) return false;
            Dictionary<string, string>? values = ParsePairs(body);
            if (values == null) return false;
            lock (gate) fetched = values;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the network or a hostile server does, the defaults stand.
            MyDebug.LogWarning("Remote configuration not fetched: {0}", e.Message);
            return false;
        }
    }

    public bool Activate()
    {
        lock (gate)
        {
            if (fetched == null) return false;
            active = fetched;
            fetched = null;
            return true;
        }
    }

    public string GetValue(string key)
    {
        lock (gate)
        {
            if (overrides.TryGetValue(key, out string? o)) return o;
            if (active.TryGetValue(key, out string? a)) return a;
            return defaults.TryGetValue(key, out string? d) ? d : "";
        }
    }

    /// <summary>The key/value pairs of a JSON object; null when the text is not one.</summary>
    internal static Dictionary<string, string>? ParsePairs(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text != null) result[p.Name] = text;
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, or text that is not UTF-8.
            return null;
        }
    }

    private static Dictionary<string, string> ReadOverrides(string? path)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return empty;
        try
        {
            Dictionary<string, string>? values = ParsePairs(File.ReadAllBytes(path));
            if (values != null) return values;
            MyDebug.LogWarning("Remote configuration override {0} is not a JSON object; ignored", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MyDebug.LogWarning("Remote configuration override {0} unreadable: {1}", path, e.Message);
        }
        return empty;
    }
}
