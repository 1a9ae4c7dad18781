using Chuhan.Game.Engines.Native;

namespace Chuhan.Game.Tests.Engines;

/// <summary>Passes every call to a real library and records the calls and the lines it answers.</summary>
public sealed class RecordingLibrary(IEngineLibrary inner) : IEngineLibrary
{
    private readonly object gate = new();
    private readonly List<string> calls = [];
    private readonly List<string> replies = [];

    public List<string> Calls
    {
        get { lock (gate) return [.. calls]; }
    }

    /// <summary>Only the command lines sent, in order.</summary>
    public List<string> Lines => Calls.Where(c => c.StartsWith("send ", StringComparison.Ordinal)).Select(c => c[5..]).ToList();

    public List<string> Replies
    {
        get { lock (gate) return [.. replies]; }
    }

    public void Clear()
    {
        lock (gate)
        {
            calls.Clear();
            replies.Clear();
        }
    }

    private void Record(string call)
    {
        lock (gate) calls.Add(call);
    }

    public void engineInitCallback(Action<string> callback)
    {
        Record("init");
        inner.engineInitCallback(line =>
        {
            // Recorded after delivery, so a recorded reply has already been handed to the main thread.
            callback(line);
            lock (gate) replies.Add(line);
        });
    }

    public void _startupEngine(int engineId)
    {
        Record("startup " + engineId);
        inner._startupEngine(engineId);
    }

    public void _sendEngine(string line)
    {
        Record("send " + line);
        inner._sendEngine(line);
    }

    public void _shutdownEngine()
    {
        Record("shutdown");
        inner._shutdownEngine();
    }

    public void engineFreeCallback()
    {
        Record("free");
        inner.engineFreeCallback();
    }
}
