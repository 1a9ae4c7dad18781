using System.Numerics;

namespace Chuhan.Game.Services;

/// <summary>Sound data: mono samples in [-1, 1] at <see cref="sampleRate"/>.</summary>
public sealed class AudioClip(string name, int sampleRate, float[] samples)
{
    public string name { get; } = name;
    public int sampleRate { get; } = sampleRate;
    public float[] samples { get; } = samples;

    public float length => sampleRate > 0 ? samples.Length / (float)sampleRate : 0f;

    public override string ToString() => name;
}

/// <summary>An output group; its volume scales every channel routed to it.</summary>
public sealed class AudioMixerGroup(string name, float volume = 1f)
{
    public string name { get; } = name;
    public float volume { get; set; } = volume;
}

/// <summary>One playback channel, bound to one sound.</summary>
public interface IAudioChannel : IDisposable
{
    string name { get; set; }
    float volume { get; set; }
    float pitch { get; set; }
    float spatialBlend { get; set; }
    bool loop { get; set; }
    bool playOnAwake { get; set; }
    AudioClip? clip { get; set; }
    AudioMixerGroup? outputAudioMixerGroup { get; set; }
    Vector3 position { get; set; }

    bool isPlaying { get; }

    void Play();
    void Stop();
    void Pause();
    void UnPause();
}

/// <summary>The plain settings every channel keeps; devices add playback on top.</summary>
public abstract class AudioChannelBase(string name) : IAudioChannel
{
    public string name { get; set; } = name;
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public float spatialBlend { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public virtual AudioClip? clip { get; set; }
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }
    public Vector3 position { get; set; }

    public abstract bool isPlaying { get; }

    public abstract void Play();
    public abstract void Stop();
    public abstract void Pause();
    public abstract void UnPause();
    public abstract void Dispose();
}

/// <summary>The sound card, or silence.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when no output device could be opened (everything plays as silence).</summary>
    bool IsAvailable { get; }

    IAudioChannel CreateChannel(string name);

    /// <summary>Per-frame upkeep (restarting looped sounds and the like); main thread.</summary>
    void Update();
}

/// <summary>
/// A device that plays nothing but keeps each channel's state, used when there is no sound card and in
/// tests. A channel counts as playing from <see cref="IAudioChannel.Play"/> until its clip would have ended
/// (never, when looping) or it is stopped.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentChannel> channels = new();
    private readonly Func<double> now;

    /// <param name="clock">Seconds since some start; the frame clock in the game, a field in tests.</param>
    public SilentAudioDevice(Func<double>? clock = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        now = clock ?? (() => sw.Elapsed.TotalSeconds);
    }

    public bool IsAvailable => false;

    public IReadOnlyList<SilentChannel> Channels => channels;

    public IAudioChannel CreateChannel(string name)
    {
        var c = new SilentChannel(name, now);
        channels.Add(c);
        return c;
    }

    public void Update()
    {
    }

    public void Dispose() => channels.Clear();

    public sealed class SilentChannel(string name, Func<double> now) : AudioChannelBase(name)
    {
        private double startedAt = double.NaN;
        private bool paused;

        /// <summary>How many times playback was started.</summary>
        public int PlayCount { get; private set; }

        public override bool isPlaying
        {
            get
            {
                if (double.IsNaN(startedAt) || paused) return false;
                if (loop) return true;
                float len = clip?.length ?? 0f;
                return now() - startedAt < len / Math.Max(0.01f, pitch);
            }
        }

        public bool IsDisposed { get; private set; }

        public override void Play()
        {
            startedAt = now();
            paused = false;
            PlayCount++;
        }

        public override void Stop()
        {
            startedAt = double.NaN;
            paused = false;
        }

        public override void Pause() => paused = !double.IsNaN(startedAt);

        public override void UnPause() => paused = false;

        public override void Dispose() => IsDisposed = true;
    }
}
