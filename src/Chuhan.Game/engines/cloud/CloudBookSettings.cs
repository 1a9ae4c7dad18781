using Chuhan.Game.Framework;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines.Cloud;

/// <summary>Where and how patiently the cloud book is asked. An empty base URL switches the client off.</summary>
public sealed class CloudBookSettings
{
    public const string DEFAULT_BASE_URL = "https://www.chessdb.cn";
    public const int DEFAULT_BOOK_CONNECT_TIMEOUT_MS = 5000;
    public const int DEFAULT_ENGINE_CONNECT_TIMEOUT_MS = 9600;
    public const int DEFAULT_OVERALL_TIMEOUT_MS = 15000;
    public const int DEFAULT_HEADERS_TIMEOUT_MS = 10000;

    /// <summary>The service's answers are a few kilobytes; this leaves ample room and no more.</summary>
    public const int DEFAULT_MAX_BODY_BYTES = 256 * 1024;

    public const int DEFAULT_MAX_REDIRECTS = 3;

    public string BaseUrl { get; init; } = DEFAULT_BASE_URL;
    public int BookConnectTimeoutMs { get; init; } = DEFAULT_BOOK_CONNECT_TIMEOUT_MS;
    public int EngineConnectTimeoutMs { get; init; } = DEFAULT_ENGINE_CONNECT_TIMEOUT_MS;

    /// <summary>Limit for one whole request, connect to last byte of the body.</summary>
    public int OverallTimeoutMs { get; init; } = DEFAULT_OVERALL_TIMEOUT_MS;

    /// <summary>Limit from sending a request to the end of the answer's headers.</summary>
    public int HeadersTimeoutMs { get; init; } = DEFAULT_HEADERS_TIMEOUT_MS;

    /// <summary>Largest answer accepted, counted after decompression.</summary>
    public int MaxBodyBytes { get; init; } = DEFAULT_MAX_BODY_BYTES;

    public int MaxRedirects { get; init; } = DEFAULT_MAX_REDIRECTS;

    /// <summary>The limits of one request, with the given connect limit.</summary>
    public HttpLimits Limits(int connectTimeoutMs) => new()
    {
        Connect = TimeSpan.FromMilliseconds(Math.Max(1, connectTimeoutMs)),
        Headers = TimeSpan.FromMilliseconds(Math.Max(1, HeadersTimeoutMs)),
        Whole = TimeSpan.FromMilliseconds(Math.Max(1, OverallTimeoutMs)),
        MaxBodyBytes = Math.Max(1, MaxBodyBytes),
        MaxRedirects = Math.Max(0, MaxRedirects),
    };

    public bool IsEnabled => !string.IsNullOrWhiteSpace(BaseUrl);

    /// <summary>The settings of this install: the stored base URL (the public service until one is stored), default limits.</summary>
    public static CloudBookSettings FromPreferences() => new() { BaseUrl = GameData.GetCloudBookUrl(DEFAULT_BASE_URL) };
}
