using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines.Cloud;

/// <summary>Where and how patiently the cloud book is asked. An empty base URL switches the client off.</summary>
public sealed class CloudBookSettings
{
    public const string DEFAULT_BASE_URL = "https://www.chessdb.cn";
    public const int DEFAULT_BOOK_CONNECT_TIMEOUT_MS = 5000;
    public const int DEFAULT_ENGINE_CONNECT_TIMEOUT_MS = 9600;
    public const int DEFAULT_OVERALL_TIMEOUT_MS = 15000;

    public string BaseUrl { get; init; } = DEFAULT_BASE_URL;
    public int BookConnectTimeoutMs { get; init; } = DEFAULT_BOOK_CONNECT_TIMEOUT_MS;
    public int EngineConnectTimeoutMs { get; init; } = DEFAULT_ENGINE_CONNECT_TIMEOUT_MS;

    /// <summary>Limit for one whole request, connect to last byte of the body.</summary>
    public int OverallTimeoutMs { get; init; } = DEFAULT_OVERALL_TIMEOUT_MS;

    public bool IsEnabled => !string.IsNullOrWhiteSpace(BaseUrl);

    /// <summary>The settings of this install: the stored base URL (the public service until one is stored), default limits.</summary>
    public static CloudBookSettings FromPreferences() => new() { BaseUrl = GameData.GetCloudBookUrl(DEFAULT_BASE_URL) };
}
