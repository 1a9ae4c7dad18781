namespace Chuhan.Game.Services;

/// <summary>One named sound and the settings its channel is refreshed from.</summary>
public sealed class Sound
{
    public string name = "";
    public float volume = 1f;
    public float pitch = 1f;
    public float spatialBlend;
    public bool loop;
    public bool playOnAwake;
    public AudioClip? clip;

    /// <summary>The playback channel bound to this sound; made on demand.</summary>
    public IAudioChannel? source;

    /// <summary>Output group; may be empty.</summary>
    public AudioMixerGroup? mixer;

    public Sound()
    {
    }

    public Sound(string name, AudioClip clip, float volume = 1f, bool loop = false)
    {
        this.name = name;
        this.clip = clip;
        this.volume = volume;
        this.loop = loop;
    }
}

public sealed class SoundGroup
{
    public List<Sound> sounds = new();
}
