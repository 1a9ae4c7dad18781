/*
 * Exercises MyAudioManager on a SilentAudioDevice, reading play counts, volumes and playing flags
 * from its channels instead of listening to output. xUnit builds a new instance for each test, so
 * each one starts with its own preference store, device and manager. Tests set the effect and
 * music switches through GameData before calling the manager, and drive fades by calling Update
 * with a time step. Dispose then takes down the manager and the store.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Services;

/// <summary>The sound service on the silent device, whose channels count their plays.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the in-memory store is in use by the
    /// time the manager is created.
    /// </summary>
    private readonly IDisposable store = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
    private readonly SilentAudioDevice device;
    private readonly MyAudioManager audio;

    public AudioManagerTests()
    {
        // The device's function stays at 0.0; fade tests advance time through the argument of
        // Update.
        device = new SilentAudioDevice(() => 0.0);
        audio = new MyAudioManager(device, SoundSynth.CreateGameSounds(), ownMusicFlag: true);
    }

    public void Dispose()
    {
        // The manager goes first, so the in-memory store is still in use while it shuts down.
        audio.Dispose();
        store.Dispose();
    }

    /// <summary>
    /// Works only for a known name whose sound has a source; otherwise the test fails here with an
    /// exception instead of reading a misleading count.
    /// </summary>
    private SilentAudioDevice.SilentChannel Channel(string name)
        => (SilentAudioDevice.SilentChannel)audio.GetSoundFromName(name)!.source!;

    private static FirbaseRemoteConfigManager RemoteConfig() => new(null, new NoRemote());

    [Fact]
    public void EveryFixedNameHasASoundWithAClip()
    {
        string[] names =
        {
            "Click", "Replay", "Move", "Captured", "MoveFinish", "Wrong", "Draw", "KingCheck", "HintFound", "Win", "Lose", "BG_Music",
        };
        foreach (string name in names)
        {
            Sound? s = audio.GetSoundFromName(name);
            Assert.NotNull(s);
            Assert.NotNull(s!.clip);
            Assert.True(s.clip!.samples.Length > 0, name);
            // A clip of pure silence would pass the length check, so at least one sample must
            // exceed 0.1 in size.
            Assert.Contains(s.clip.samples, v => Math.Abs(v) > 0.1f);
        }
        Assert.True(audio.GetSoundFromName("BG_Music")!.loop);
    }

    [Fact]
    public void WithEffectsOffNoEffectPlaysButMusicFollowsItsSwitch()
    {
        GameData.SetSoundFX(false);
        GameData.SetMusic(true);
        audio._PlaySoundMove();
        audio.PlaySound("Click");
        Assert.Equal(0, Channel("Move").PlayCount);
        Assert.Equal(0, Channel("Click").PlayCount);

        audio.PlayBG("BG_Music");
        Assert.Equal(1, Channel("BG_Music").PlayCount);
        Assert.True(audio.isPlayBGMusic);

        GameData.SetMusic(false);
        audio.StopBG("BG_Music");
        audio.PlayBG("BG_Music");
        // Still 1: the music switch went off before the second PlayBG, so that call started
        // nothing.
        Assert.Equal(1, Channel("BG_Music").PlayCount);
        Assert.False(audio.isPlayBGMusic);
    }

    [Fact]
    public void BlockedSoundSuppressesTheNamedEffects()
    {
        GameData.SetSoundFX(true);
        // Effects are switched on, so only this flag can keep the next two counts at 0.
        audio._blockSound = true;
        audio._PlaySoundCaptured();
        audio._PlaySoundChecking();
        Assert.Equal(0, Channel("Captured").PlayCount);
        Assert.Equal(0, Channel("KingCheck").PlayCount);
        audio._blockSound = false;
        audio._PlaySoundClickWrong();
        Assert.Equal(1, Channel("Wrong").PlayCount);
    }

    [Fact]
    public void AnUnknownNameIsLoggedAndPlaysNothing()
    {
        // Tests beside this one log too: the sink is shared by the whole process.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Capture(string line) => lines.Enqueue(line);
        // The handler must come off again in the finally block, or it would go on collecting lines
        // from other tests.
        MyDebug.LineWritten += Capture;
        try
        {
            audio.PlaySound("NoSuchSound");
        }
        finally
        {
            MyDebug.LineWritten -= Capture;
        }
        Assert.Contains(lines, l => l.Contains("Clip, NoSuchSound, not found.", StringComparison.Ordinal));
        Assert.All(device.Channels, c => Assert.Equal(0, c.PlayCount));
    }

    [Fact]
    public void CheckPlayBgMusicTwiceStartsTheTrackOnce()
    {
        GameData.SetMusic(true);
        FirbaseRemoteConfigManager remote = RemoteConfig();
        audio._CheckPlayBGMusic(remote);
        audio._CheckPlayBGMusic(remote);
        Assert.Equal(1, Channel("BG_Music").PlayCount);

        audio._CheckPlayBGMusicManual(remote, false);
        Assert.False(audio.isPlayBGMusic);
        Assert.False(Channel("BG_Music").isPlaying);
        // Manual stop and start bypass the start-once rule above, so the count rises to 2.
        audio._CheckPlayBGMusicManual(remote, true);
        Assert.Equal(2, Channel("BG_Music").PlayCount);
    }

    /// <summary>
    /// The fade runs from 0.2 to 1.0. Unclamped, a curve value of 2 would give 0.2 + 0.8 * 2 = 1.8,
    /// and -1 would give -0.6. The expected 1.0 and 0.2 are the fade's own ends, so limiting the
    /// volume to 0..1 would not be enough: the second case would then give 0.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1.0f)]
    [InlineData(-1.0f, 0.2f)]
    public void AFadeWhoseCurveLeavesTheUnitRangeIsClamped(float curveValue, float expected)
    {
        Sound move = audio.GetSoundFromName("Move")!;
        bool done = false;
        audio.AnimateSoundVolumeFromTo(move.clip!, 0.2f, 1.0f, 0.5f, _ => curveValue, () => done = true);
        audio.Update(0.1f);
        Assert.Equal(expected, move.volume, 4);
        Assert.Equal(expected, move.source!.volume, 4);
        Assert.False(done);
        // One step of 0.1 left the 0.5 fade unfinished; four more bring it to its full length.
        for (int i = 0; i < 4; i++) audio.Update(0.1f);
        Assert.True(done);
    }

    [Fact]
    public void AFadeReachesItsTargetAndEndsOnce()
    {
        Sound bg = audio.GetSoundFromName("BG_Music")!;
        int completions = 0;
        audio.AnimateSoundVolumeTo(bg.clip!, 0f, 0.3f, null, () => completions++);
        // Ten steps of 0.05 add up to 0.5, well past the 0.3 fade, so a completion that fired
        // again on later updates would be counted.
        for (int i = 0; i < 10; i++) audio.Update(0.05f);
        Assert.Equal(0f, bg.volume, 5);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// With false the lookup only searches; with true it adds the missing clip. Later lookups by
    /// clip and by source must return that same object, not a copy.
    /// </summary>
    [Fact]
    public void ClipLookupCanAddASound()
    {
        var clip = new AudioClip("Extra", SoundSynth.SAMPLE_RATE, new float[100]);
        Assert.Null(audio.GetSoundFromClip(clip, false));
        Sound? added = audio.GetSoundFromClip(clip, true);
        Assert.NotNull(added);
        Assert.Same(added, audio.GetSoundFromClip(clip, false));
        Assert.Same(added, audio.GetSoundFromSource(added!.source!));
    }

    [Fact]
    public void ResumePlaysAStoppedSoundAndUnpausesAPausedOne()
    {
        GameData.SetSoundFX(true);
        audio.ResumeSound("BG_Music");
        Assert.Equal(1, Channel("BG_Music").PlayCount);
        audio.PauseSound("BG_Music");
        Assert.False(Channel("BG_Music").isPlaying);
        audio.ResumeSound("BG_Music");
        Assert.True(Channel("BG_Music").isPlaying);
        // A paused sound is not playing, so resuming starts it again from the top.
        Assert.Equal(2, Channel("BG_Music").PlayCount);
    }

    /// <summary>
    /// A remote that brings nothing: fetching and activating both report false at once, so the
    /// music tests need no network.
    /// </summary>
    private sealed class NoRemote : IRemoteConfigService
    {
        public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
        {
        }

        public Task<bool> FetchAsync(CancellationToken cancellationToken) => Task.FromResult(false);

        public bool Activate() => false;

        public string GetValue(string key) => "";
    }
}
