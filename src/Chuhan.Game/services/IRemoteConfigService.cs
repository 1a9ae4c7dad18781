namespace Chuhan.Game.Services;

/// <summary>The remote configuration service: registered defaults, one fetch, activation, text values.</summary>
public interface IRemoteConfigService
{
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Fetches the current values, never from a cache; false on any failure.</summary>
    Task<bool> FetchAsync(CancellationToken cancellationToken);

    /// <summary>Makes the last fetched values current.</summary>
    bool Activate();

    /// <summary>The value of a key as text; empty when the key is unknown.</summary>
    string GetValue(string key);
}
