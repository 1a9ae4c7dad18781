namespace Chuhan.Game.Framework;

/// <summary>
/// The game's one clock. Its time moves only when a frame is processed, by the real frame time times
/// <see cref="TimeScale"/>; animations, delays and fixed steps all read this scaled time. Main thread only.
/// </summary>
public sealed class FrameClock
{
    private double timeScale = 1.0;

    /// <summary>Scaled seconds since the clock was made.</summary>
    public double CurrentTime { get; private set; }

    /// <summary>Real (unscaled) seconds since the clock was made.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled length of the last frame, in seconds.</summary>
    public double ElapsedFrameTime { get; private set; }

    public double UnscaledFrameTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Speed of game time: 1 is normal, 0 freezes animations and delays (replay speeds use 1.2 and 1.5).</summary>
    public double TimeScale
    {
        get => timeScale;
        set
        {
            MyDebug.Assert(value >= 0 && double.IsFinite(value), "Time scale must be finite and not negative");
            timeScale = value;
        }
    }

    /// <summary>Advances by one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void ProcessFrame(double realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0) || double.IsInfinity(realDeltaSeconds)) realDeltaSeconds = 0;
        UnscaledFrameTime = realDeltaSeconds;
        ElapsedFrameTime = realDeltaSeconds * timeScale;
        UnscaledTime += realDeltaSeconds;
        CurrentTime += ElapsedFrameTime;
        FrameCount++;
    }
}
