using System.Collections.Concurrent;

namespace Chuhan.Engine.Tests.Protocol;

/// <summary>Starts the facade with a callback that records every line, and waits for answers.</summary>
internal sealed class EngineHarness : IDisposable
{
    private readonly BlockingCollection<string> lines = new();
    public readonly List<string> Seen = [];
    public XiangqiEngine Engine { get; } = new() { DefaultHashMb = 8 };

    public EngineHarness(int engineId = 2, bool waitUcciok = true)
    {
        Engine.engineInitCallback(line => lines.Add(line));
        Engine._startupEngine(engineId);
        if (waitUcciok) Expect("ucciok");
    }

    public void Send(params string[] commands)
    {
        foreach (string c in commands) Engine._sendEngine(c);
    }

    /// <summary>Waits for a line starting with <paramref name="prefix"/>; returns it (fails on time-out).</summary>
    public string Expect(string prefix, int timeoutMs = 10000)
    {
        string? found = TryExpect(prefix, timeoutMs);
        Assert.True(found != null, $"no line starting '{prefix}' within {timeoutMs} ms; seen: {string.Join(" | ", Seen)}");
        return found!;
    }

    public string? TryExpect(string prefix, int timeoutMs)
    {
        DateTime end = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            int left = (int)(end - DateTime.UtcNow).TotalMilliseconds;
            if (left <= 0 || !lines.TryTake(out string? line, left)) return null;
            Seen.Add(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
    }

    /// <summary>Sends "isready" and collects every line up to its "readyok".</summary>
    public List<string> Sync()
    {
        int start = Seen.Count;
        Send("isready");
        Expect("readyok");
        return Seen.Skip(start).ToList();
    }

    public void Dispose() => Engine.Dispose();
}
