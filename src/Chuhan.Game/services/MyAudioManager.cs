using Chuhan.Game.Storage;

namespace Chuhan.Game.Services;

/// <summary>The game's sound service: the fixed sound names and the player's sound and music switches.</summary>
public class MyAudioManager : AudioManager
{
    public const string CLICK = "Click";
    public const string REPLAY = "Replay";
    public const string MOVE = "Move";
    public const string CAPTURED = "Captured";
    public const string MOVE_FINISH = "MoveFinish";
    public const string WRONG = "Wrong";
    public const string DRAW = "Draw";
    public const string KING_CHECK = "KingCheck";
    public const string HINT_FOUND = "HintFound";
    public const string WIN = "Win";
    public const string LOSE = "Lose";
    public const string BG_MUSIC = "BG_Music";

    /// <summary>While set, every named effect is suppressed.</summary>
    public bool _blockSound;

    private readonly bool ownMusicFlag;
    private bool musicPlaying;

    /// <param name="ownMusicFlag">keep whether the music plays to this instance rather than the process-wide
    /// <see cref="GameData.isPlayBGMusic"/>, so instances side by side (tests) do not see each other's music</param>
    public MyAudioManager(IAudioDevice device, IEnumerable<Sound>? authoredSounds = null, bool ownMusicFlag = false)
        : base(device, authoredSounds)
    {
        this.ownMusicFlag = ownMusicFlag;
    }

    /// <summary>Whether the background music was last started rather than stopped.</summary>
    public bool isPlayBGMusic
    {
        get => ownMusicFlag ? musicPlaying : GameData.isPlayBGMusic;
        private set
        {
            if (ownMusicFlag) musicPlaying = value;
            else GameData.isPlayBGMusic = value;
        }
    }

    /// <summary>Plays only while sound effects are switched on.</summary>
    public override void PlaySound(string name)
    {
        if (!GameData.IsSoundFXOn()) return;
        base.PlaySound(name);
    }

    /// <summary>Plays only while music is switched on; remembers whether it did.</summary>
    public void PlayBG(string name)
    {
        bool on = GameData.IsMusicOn();
        if (on) base.PlaySound(name);
        isPlayBGMusic = on;
    }

    public void StopBG(string name)
    {
        isPlayBGMusic = false;
        StopSound(name);
    }

    public void _CheckPlayBGMusic(FirbaseRemoteConfigManager remoteConfig)
    {
        if (remoteConfig.CanPlayBG() && !isPlayBGMusic) PlayBG(BG_MUSIC);
    }

    public void _CheckPlayBGMusicManual(FirbaseRemoteConfigManager remoteConfig, bool play)
    {
        if (!remoteConfig.CanPlayBG()) return;
        if (play && !isPlayBGMusic) PlayBG(BG_MUSIC);
        else if (!play && isPlayBGMusic) StopBG(BG_MUSIC);
    }

    public void _PlaySoundClick() => PlayEffect(CLICK);
    public void _PlaySoundReplay() => PlayEffect(REPLAY);
    public void _PlaySoundMove() => PlayEffect(MOVE);
    public void _PlaySoundCaptured() => PlayEffect(CAPTURED);
    public void _PlaySoundMoveFinish() => PlayEffect(MOVE_FINISH);
    public void _PlaySoundClickWrong() => PlayEffect(WRONG);
    public void _PlaySoundDraw() => PlayEffect(DRAW);
    public void _PlaySoundChecking() => PlayEffect(KING_CHECK);
    public void _PlaySoundHintFound() => PlayEffect(HINT_FOUND);
    public void _PlaySoundWin() => PlayEffect(WIN);
    public void _PlaySoundLose() => PlayEffect(LOSE);

    private void PlayEffect(string name)
    {
        if (_blockSound) return;
        PlaySound(name);
    }
}
