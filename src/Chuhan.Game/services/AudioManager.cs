/*
 * Keeps named sounds, singly and in groups, each bound to a channel made on the audio device, and
 * controls them by name or by clip. Registering and playing go through UpdateSource, which makes a
 * missing channel and copies the sound's settings onto it. The Sound object is the source of
 * truth: a setting written straight to a channel is overwritten at the next refresh. Lookups see
 * only sounds that have a channel. Update must run once per frame; it advances the fades,
 * refreshes the channels and then lets the device do its own step.
 */
using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Services;

/// <summary>
/// A registry of named sounds on one audio device. Each sound plays through its own channel, which is
/// refreshed from the sound's settings every frame (or only when changed, with
/// <see cref="updateSourcesEveryFrame"/> off). Volume fades run per frame.
/// </summary>
public class AudioManager : IDisposable
{
    /// <summary>
    /// When false, editing a Sound directly reaches its channel only at the next UpdateSource; the
    /// clip setters and fades push their changes themselves.
    /// </summary>
    public bool updateSourcesEveryFrame = true;
    /// <summary>
    /// Used for a sound without a mixer of its own. It is read at each refresh, so a new value
    /// reaches existing channels too.
    /// </summary>
    public AudioMixerGroup? fallbackMixer;
    public List<Sound> sounds = new();
    public List<SoundGroup> soundGroups = new();

    private readonly IAudioDevice device;
    /// <summary>
    /// Holds at most one fade per sound, which StartFade ensures.
    /// </summary>
    private readonly List<Fade> fades = new();

    public AudioManager(IAudioDevice device, IEnumerable<Sound>? authoredSounds = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        this.device = device;
        if (authoredSounds is not null) sounds.AddRange(authoredSounds);
        // Channels are made up front because lookups skip sounds without one; sounds marked
        // playOnAwake start here.
        foreach (Sound s in sounds) UpdateSource(s, true);
    }

    public IAudioDevice Device => device;

    public Sound? GetSoundFromName(string name)
    {
        // When names repeat, the first match wins, and single sounds come before grouped ones.
        Sound? found = Find(s => s.name == name);
        if (found is null) MyDebug.LogWarning("Clip, {0}, not found.", name);
        return found;
    }

    public Sound? GetSoundFromClip(AudioClip clip, bool addIfNotFound)
    {
        Sound? found = Find(s => ReferenceEquals(s.clip, clip));
        if (found is not null) return found;
        if (addIfNotFound)
        {
            var sound = new Sound { name = clip.name, clip = clip };
            // AddSound binds a channel, so the next lookup of this clip finds the new entry.
            AddSound(sound);
            return sound;
        }
        MyDebug.LogWarning("Clip, {0}, not found.{1}", clip.name, " Pass addIfNotFound to add it.");
        return null;
    }

    public Sound? GetSoundFromSource(IAudioChannel channel)
    {
        Sound? found = Find(s => ReferenceEquals(s.source, channel));
        if (found is null) MyDebug.LogWarning("Source, {0}, not found", channel.name);
        return found;
    }

    /// <summary>First sound with a channel that matches, in <see cref="sounds"/> and then in each group in order.</summary>
    private Sound? Find(Func<Sound, bool> match)
    {
        foreach (Sound s in sounds)
        {
            // Skipping unbound sounds is what lets callers use source! right after a successful
            // lookup.
            if (s.source is not null && match(s)) return s;
        }
        foreach (SoundGroup g in soundGroups)
        {
            foreach (Sound s in g.sounds)
            {
                if (s.source is not null && match(s)) return s;
            }
        }
        return null;
    }

    public void AddSound(Sound sound)
    {
        if (!sounds.Contains(sound)) sounds.Add(sound);
        UpdateSource(sound, true);
    }

    public void AddSoundGroup(SoundGroup group)
    {
        if (!soundGroups.Contains(group)) soundGroups.Add(group);
        foreach (Sound s in group.sounds) UpdateSource(s, true);
    }

    public void RemoveSound(Sound sound, bool destroySource = true)
    {
        sounds.Remove(sound);
        // With destroySource false the channel stays on the sound, and adding the sound again
        // reuses it.
        if (destroySource) DestroySource(sound);
    }

    public void RemoveSound(int index, bool destroySource = true)
    {
        if (index < 0 || index >= sounds.Count) return;
        RemoveSound(sounds[index], destroySource);
    }

    public void RemoveSoundGroup(SoundGroup group, bool destroySources = true)
    {
        soundGroups.Remove(group);
        if (destroySources) group.sounds.ForEach(DestroySource);
    }

    public void ClearSounds(bool destroySources = true)
    {
        // Channels go first, since the emptied list could no longer lead to them.
        if (destroySources) sounds.ForEach(DestroySource);
        sounds.Clear();
    }

    public void ClearSoundGroups(bool destroySources = true)
    {
        if (destroySources)
        {
            foreach (SoundGroup g in soundGroups) g.sounds.ForEach(DestroySource);
        }
        soundGroups.Clear();
    }

    private static void DestroySource(Sound sound)
    {
        sound.source?.Stop();
        sound.source?.Dispose();
        // Clearing the reference hides the sound from lookups and refreshes; a later UpdateSource
        // makes a new channel. A second call on the same sound does nothing.
        sound.source = null;
    }

    /// <summary>Makes the channel when missing and copies the sound's settings onto it.</summary>
    public void UpdateSource(Sound sound, bool isNewSound)
    {
        IAudioChannel channel = sound.source ??= device.CreateChannel(sound.name);
        channel.name = sound.name;
        channel.volume = sound.volume;
        channel.pitch = sound.pitch;
        channel.spatialBlend = sound.spatialBlend;
        channel.loop = sound.loop;
        channel.playOnAwake = sound.playOnAwake;
        // Assigned only when it is a different object, so the per-frame refresh does not set the
        // same clip again and again.
        if (!ReferenceEquals(channel.clip, sound.clip)) channel.clip = sound.clip;
        channel.outputAudioMixerGroup = sound.mixer ?? fallbackMixer;
        // Restricted to registration, otherwise each refresh would restart a playOnAwake sound
        // that has ended. The isPlaying test spares a sound that is added again while it plays.
        if (isNewSound && sound.playOnAwake && !channel.isPlaying) channel.Play();
    }

    public void PlaySound(Sound sound)
    {
        if (!sounds.Contains(sound)) sounds.Add(sound);
        // Has to come before Play: it makes the channel if there is none, so source is not null on
        // the next line.
        UpdateSource(sound, false);
        sound.source!.Play();
    }

    public virtual void PlaySound(string name)
    {
        Sound? s = GetSoundFromName(name);
        if (s is null) return;
        UpdateSource(s, false);
        s.source!.Play();
    }

    public void StopSound(string name)
    {
        Sound? s = GetSoundFromName(name);
        if (s is null) return;
        UpdateSource(s, false);
        s.source!.Stop();
    }

    public void PauseSound(string name)
    {
        Sound? s = GetSoundFromName(name);
        if (s is null) return;
        UpdateSource(s, false);
        s.source!.Pause();
    }

    public void ResumeSound(string name)
    {
        Sound? s = GetSoundFromName(name);
        if (s is null) return;
        // A channel that is not playing is started through PlaySound; UnPause follows in both
        // cases.
        if (s.source!.isPlaying) UpdateSource(s, false);
        else PlaySound(s);
        s.source!.UnPause();
    }

    /// <summary>
    /// Asks Find directly, so an unknown name gives false without a warning.
    /// </summary>
    public bool IsPlaying(string name) => Find(s => s.name == name)?.source?.isPlaying ?? false;

    public void SetSoundVolume(AudioClip clip, float volume) => WithClip(clip, s => s.volume = volume);

    public void SetSoundPitch(AudioClip clip, float pitch) => WithClip(clip, s => s.pitch = pitch);

    public void SetSoundLoop(AudioClip clip, bool loop) => WithClip(clip, s => s.loop = loop);

    public void SetSoundSpatialBlend(AudioClip clip, float blend) => WithClip(clip, s => s.spatialBlend = blend);

    public void SetSourcePosition(AudioClip clip, Vector3 position)
    {
        Sound? s = GetSoundFromClip(clip, false);
        // Position is not among the settings UpdateSource copies, so it is written to the channel
        // itself and is not carried over to a replacement channel.
        if (s?.source is not null) s.source.position = position;
    }

    private void WithClip(AudioClip clip, Action<Sound> change)
    {
        Sound? s = GetSoundFromClip(clip, false);
        if (s is null) return;
        change(s);
        // With per-frame refresh on, the next Update delivers the change; otherwise it is pushed
        // now.
        if (!updateSourcesEveryFrame) UpdateSource(s, false);
    }

    public void AnimateSoundVolumeTo(AudioClip clip, float toVolume, float duration, Func<float, float>? curve, Action? onComplete)
    {
        Sound? s = GetSoundFromClip(clip, false);
        if (s is null) return;
        // Starting from the current volume avoids a jump: a fade from 1 to 0 that is replaced at
        // 0.4 goes on from 0.4.
        StartFade(s, s.volume, toVolume, duration, curve, onComplete);
    }

    public void AnimateSoundVolumeFromTo(AudioClip clip, float fromVolume, float toVolume, float duration, Func<float, float>? curve, Action? onComplete)
    {
        Sound? s = GetSoundFromClip(clip, false);
        if (s is null) return;
        StartFade(s, fromVolume, toVolume, duration, curve, onComplete);
    }

    private void StartFade(Sound s, float from, float to, float duration, Func<float, float>? curve, Action? onComplete)
    {
        // A new fade of the same sound replaces the running one.
        fades.RemoveAll(f => ReferenceEquals(f.Sound, s));
        // A missing curve means linear. The onComplete of a replaced fade is not called.
        fades.Add(new Fade(s, from, to, duration, curve ?? (t => t), onComplete));
    }

    /// <summary>Per-frame step: fades advance by <paramref name="deltaTime"/>, then channels are refreshed.</summary>
    public void Update(float deltaTime)
    {
        for (int i = 0; i < fades.Count; i++)
        {
            Fade f = fades[i];
            // T is the finished share of the fade. With duration 2 and steps of 0.5, the first
            // step gives T = 0.25, so a linear fade from 1 to 0 stands at 0.75. A duration of zero
            // or less finishes on the first step.
            f.T = f.Duration <= 0 ? 1f : Math.Min(1f, f.T + deltaTime / f.Duration);
            // Clamping keeps the volume between From and To even if the curve overshoots.
            float k = Math.Clamp(f.Curve(f.T), 0f, 1f);
            f.Sound.volume = f.From + (f.To - f.From) * k;
            if (!updateSourcesEveryFrame && f.Sound.source is not null) f.Sound.source.volume = f.Sound.volume;
            if (f.T >= 1f || MathUtils.Approximately(f.T, 1f))
            {
                // Stepping the index back keeps the next fade from being skipped. Removal comes
                // before the callback, so a fade started there is appended and gets its first step
                // in this same pass.
                fades.RemoveAt(i--);
                f.OnComplete?.Invoke();
            }
        }
        if (updateSourcesEveryFrame)
        {
            // Runs after the fades so that their new volumes reach the channels in the same frame.
            foreach (Sound s in sounds) RefreshIfBound(s);
            foreach (SoundGroup g in soundGroups) g.sounds.ForEach(RefreshIfBound);
        }
        device.Update();
    }

    private void RefreshIfBound(Sound s)
    {
        // A refresh must not bind: UpdateSource would give a new channel to a sound whose channel
        // was destroyed.
        if (s.source is not null) UpdateSource(s, false);
    }

    public virtual void Dispose()
    {
        // Pending fades are dropped without calling their onComplete.
        fades.Clear();
        ClearSounds();
        ClearSoundGroups();
        GC.SuppressFinalize(this);
    }

    private sealed class Fade(Sound sound, float from, float to, float duration, Func<float, float> curve, Action? onComplete)
    {
        public Sound Sound { get; } = sound;
        public float From { get; } = from;
        public float To { get; } = to;
        public float Duration { get; } = duration;
        public Func<float, float> Curve { get; } = curve;
        public Action? OnComplete { get; } = onComplete;
        public float T { get; set; }
    }
}
