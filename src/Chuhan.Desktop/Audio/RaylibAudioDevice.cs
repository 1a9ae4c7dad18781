/*
 * Plays clips as Raylib sounds, or hands out a silent device when Raylib cannot open an output.
 * OpenOrSilence makes that choice, and CreateChannel registers each new channel so that Update can
 * tick it and Dispose can release it. A channel loads its sound when a clip is set, and records in
 * two flags whether it should be playing and whether it is paused. Tick compares those flags with
 * what Raylib reports, to restart loops and to notice sounds that have ended. Update has to be
 * called regularly for loops and volume changes to take effect.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Raylib_cs;

namespace Chuhan.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each channel owns one Raylib sound made from its clip's samples.
/// Raylib sounds do not loop on their own: <see cref="Update"/> restarts looping channels that ended.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<Channel> channels = new();

    private RaylibAudioDevice()
    {
    }

    public bool IsAvailable => true;

    /// <summary>The sound card, or silence (with one log line) when none can be opened.</summary>
    public static IAudioDevice OpenOrSilence()
    {
        string reason = "no output device";
        try
        {
            QuietAlsa();
            // Without a sound card the library and ALSA print dozens of lines; the one below says it all.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            // Restored before the readiness test, so later warnings from Raylib show whichever
            // device is returned.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or entry point replaces the default reason. A device that
            // is merely not ready falls through with "no output device".
            reason = e.Message;
        }
        MyDebug.Log("audio: {0}, playing silently", reason);
        return new SilentAudioDevice();
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AlsaErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    // Held for the life of the process: ALSA keeps the pointer.
    private static readonly AlsaErrorHandler silentAlsa = (_, _, _, _, _) => { };

    /// <summary>
    /// The library is looked up at the first call, not when the class loads, so its absence shows
    /// up as an exception inside QuietAlsa and is caught there.
    /// </summary>
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    /// <summary>ALSA writes its errors to the terminal itself; the device's answer is what counts.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(silentAlsa));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, nothing to quieten.
        }
    }

    public IAudioChannel CreateChannel(string name)
    {
        var c = new Channel(name);
        channels.Add(c);
        return c;
    }

    public void Update()
    {
        foreach (Channel c in channels) c.Tick();
    }

    public void Dispose()
    {
        // The sounds are unloaded while the device is still open, and the device is closed last.
        foreach (Channel c in channels) c.Dispose();
        channels.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private sealed class Channel(string name) : AudioChannelBase(name)
    {
        private Raylib_cs.Sound sound;
        private bool loaded;
        private AudioClip? current;
        /// <summary>
        /// Set by Play and cleared by Stop, by unloading, or by Tick once a sound without loop has
        /// ended. It stays set during a pause.
        /// </summary>
        private bool wantPlaying;
        private bool paused;
        /// <summary>
        /// The values last sent to Raylib. A volume is clamped to 0..1, so -1 cannot match it and
        /// forces the first send.
        /// </summary>
        private float appliedVolume = -1f, appliedPitch = -1f;

        public override AudioClip? clip
        {
            get => current;
            set
            {
                // Setting the same clip again keeps the loaded sound and does not interrupt it. A
                // different clip, or null, unloads the old sound first.
                if (ReferenceEquals(current, value)) return;
                Unload();
                current = value;
                if (value is not null) Load(value);
            }
        }

        /// <summary>
        /// A looping sound that has just ended still counts as playing until the next Tick restarts
        /// it, so callers see no gap.
        /// </summary>
        public override bool isPlaying => loaded && !paused && (Raylib.IsSoundPlaying(sound) || (loop && wantPlaying));

        public override void Play()
        {
            if (!loaded) return;
            Apply();
            Raylib.PlaySound(sound);
            wantPlaying = true;
            paused = false;
        }

        public override void Stop()
        {
            wantPlaying = false;
            paused = false;
            if (loaded) Raylib.StopSound(sound);
        }

        public override void Pause()
        {
            if (!loaded || !wantPlaying) return;
            Raylib.PauseSound(sound);
            paused = true;
        }

        public override void UnPause()
        {
            if (!loaded || !paused) return;
            Raylib.ResumeSound(sound);
            paused = false;
        }

        public void Tick()
        {
            if (!loaded) return;
            Apply();
            // Raylib reports a paused sound as not playing. Without the paused test a pause would
            // look like the end of the sound, and a loop would start over.
            if (wantPlaying && !paused && !Raylib.IsSoundPlaying(sound))
            {
                if (loop) Raylib.PlaySound(sound);
                else wantPlaying = false;
            }
        }

        private void Apply()
        {
            // Channel volume times mixer group volume, with 1 when there is no group. For example
            // 0.8 * 0.5 sends 0.4.
            float v = Math.Clamp(volume * (outputAudioMixerGroup?.volume ?? 1f), 0f, 1f);
            if (!MathUtils.Approximately(v, appliedVolume)) Raylib.SetSoundVolume(sound, appliedVolume = v);
            if (!MathUtils.Approximately(pitch, appliedPitch)) Raylib.SetSoundPitch(sound, appliedPitch = pitch);
        }

        private unsafe void Load(AudioClip c)
        {
            int frames = c.samples.Length;
            // An empty clip leaves loaded false, so Play, Pause and Tick return without touching
            // Raylib.
            if (frames == 0) return;
            short* pcm = (short*)NativeMemory.Alloc((nuint)frames, sizeof(short));
            try
            {
                // Clamped first, because a sample beyond 1 would not fit in 16 bits. 0.5 becomes
                // 16383, and -1 becomes -32767.
                for (int i = 0; i < frames; i++) pcm[i] = (short)(Math.Clamp(c.samples[i], -1f, 1f) * short.MaxValue);
                var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)c.sampleRate, SampleSize = 16, Channels = 1, Data = pcm };
                sound = Raylib.LoadSoundFromWave(wave);
                loaded = sound.FrameCount > 0;
                // The new sound starts with Raylib's own volume and pitch, so the remembered
                // values are dropped and the next Apply sends both.
                appliedVolume = appliedPitch = -1f;
            }
            finally
            {
                // Raylib converts the wave into a buffer of its own, so the samples can be freed
                // as soon as the sound is made.
                NativeMemory.Free(pcm);
            }
        }

        private void Unload()
        {
            if (loaded) Raylib.UnloadSound(sound);
            loaded = false;
            wantPlaying = false;
        }

        public override void Dispose() => Unload();
    }
}
