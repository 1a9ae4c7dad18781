namespace Chuhan.Game.Services;

/// <summary>
/// The game's sounds, synthesised at start-up (no recordings): struck-wood clicks for the pieces, bell
/// tones for events, and a plucked-zither loop for the background. Deterministic: the same clips every run.
/// </summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 22050;

    /// <summary>The authored sound list of <see cref="MyAudioManager"/>.</summary>
    public static List<Sound> CreateGameSounds() => new()
    {
        new Sound(MyAudioManager.CLICK, Click(), 0.7f),
        new Sound(MyAudioManager.REPLAY, Shuffle(), 0.8f),
        new Sound(MyAudioManager.MOVE, WoodKnock("Move", 0.09f, new[] { 620f, 1480f, 2650f }, 0.55f, 0.35f), 0.8f),
        new Sound(MyAudioManager.CAPTURED, Captured(), 0.9f),
        new Sound(MyAudioManager.MOVE_FINISH, WoodKnock("MoveFinish", 0.14f, new[] { 410f, 1020f, 1900f }, 0.9f, 0.25f), 0.9f),
        new Sound(MyAudioManager.WRONG, Wrong(), 0.7f),
        new Sound(MyAudioManager.DRAW, Bells("Draw", new[] { 659.3f, 523.3f }, 0.28f, 1.0f), 0.8f),
        new Sound(MyAudioManager.KING_CHECK, Bells("KingCheck", new[] { 880f, 1174.7f, 880f, 1174.7f }, 0.11f, 0.35f), 0.85f),
        new Sound(MyAudioManager.HINT_FOUND, Bells("HintFound", new[] { 1046.5f, 1318.5f, 1568f }, 0.07f, 0.5f), 0.7f),
        new Sound(MyAudioManager.WIN, Bells("Win", new[] { 523.3f, 659.3f, 784f, 1046.5f }, 0.16f, 1.2f), 0.9f),
        new Sound(MyAudioManager.LOSE, Bells("Lose", new[] { 392f, 311.1f, 261.6f }, 0.30f, 1.3f), 0.8f),
        new Sound(MyAudioManager.BG_MUSIC, Music(), 0.35f, loop: true),
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SAMPLE_RATE)];

    /// <summary>A small tick: a short high partial with a fast decay.</summary>
    public static AudioClip Click()
    {
        float[] b = Buffer(0.05f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            b[i] = 0.6f * MathF.Exp(-t * 160f) * MathF.Sin(2 * MathF.PI * 1850f * t)
                   + 0.25f * MathF.Exp(-t * 90f) * MathF.Sin(2 * MathF.PI * 3700f * t);
        }
        return Finish("Click", b);
    }

    /// <summary>Struck wood: a few damped partials and a short noise transient.</summary>
    public static AudioClip WoodKnock(string name, float seconds, float[] modes, float body, float noise, int seed = 7)
    {
        float[] b = Buffer(seconds);
        var rnd = new Random(seed);
        float lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            float v = 0;
            for (int m = 0; m < modes.Length; m++)
            {
                float decay = 38f + 30f * m;
                v += body / (m + 1) * MathF.Exp(-t * decay) * MathF.Sin(2 * MathF.PI * modes[m] * t);
            }
            // Low-passed noise gives the contact of the piece on the board.
            lp += 0.35f * ((float)(rnd.NextDouble() * 2 - 1) - lp);
            v += noise * MathF.Exp(-t * 260f) * lp;
            b[i] = v;
        }
        return Finish(name, b);
    }

    /// <summary>A sharper double knock.</summary>
    public static AudioClip Captured()
    {
        AudioClip a = WoodKnock("a", 0.16f, new[] { 760f, 1830f, 3100f }, 1.0f, 0.6f, 11);
        AudioClip c = WoodKnock("b", 0.12f, new[] { 540f, 1290f, 2400f }, 0.8f, 0.4f, 13);
        float[] b = Buffer(0.22f);
        Mix(b, a.samples, 0, 1f);
        Mix(b, c.samples, (int)(0.045f * SAMPLE_RATE), 0.8f);
        return Finish("Captured", b);
    }

    /// <summary>A low, rough two-step buzz.</summary>
    public static AudioClip Wrong()
    {
        float[] b = Buffer(0.26f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            float f = t < 0.12f ? 233f : 185f;
            float local = t < 0.12f ? t : t - 0.12f;
            float env = MathF.Min(1f, local * 200f) * MathF.Exp(-local * 14f);
            float s = MathF.Sin(2 * MathF.PI * f * t);
            b[i] = 0.5f * env * (s + 0.35f * MathF.Sin(6 * MathF.PI * f * t) + 0.2f * MathF.Sign(s));
        }
        return Finish("Wrong", b);
    }

    /// <summary>Bell tones, one after the other, <paramref name="step"/> seconds apart, each ringing for <paramref name="ring"/>.</summary>
    public static AudioClip Bells(string name, float[] notes, float step, float ring)
    {
        float[] b = Buffer(step * (notes.Length - 1) + ring + 0.05f);
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * SAMPLE_RATE);
            int len = (int)(ring * SAMPLE_RATE);
            for (int i = 0; i < len && start + i < b.Length; i++)
            {
                float t = i / (float)SAMPLE_RATE;
                float env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 5.5f / ring);
                float f = notes[n];
                float v = MathF.Sin(2 * MathF.PI * f * t) + 0.4f * MathF.Sin(2 * MathF.PI * f * 2.01f * t) * MathF.Exp(-t * 6f)
                          + 0.2f * MathF.Sin(2 * MathF.PI * f * 3.0f * t) * MathF.Exp(-t * 10f);
                b[start + i] += 0.35f * env * v;
            }
        }
        return Finish(name, b);
    }

    /// <summary>Pieces poured out: a quick run of small knocks.</summary>
    public static AudioClip Shuffle()
    {
        float[] b = Buffer(0.5f);
        var rnd = new Random(5);
        for (int k = 0; k < 9; k++)
        {
            float pitch = 0.8f + (float)rnd.NextDouble() * 0.5f;
            AudioClip knock = WoodKnock("k", 0.06f, new[] { 700f * pitch, 1700f * pitch }, 0.5f, 0.3f, 20 + k);
            int at = (int)((0.02f + k * 0.045f + (float)rnd.NextDouble() * 0.015f) * SAMPLE_RATE);
            Mix(b, knock.samples, at, 0.5f + (float)rnd.NextDouble() * 0.4f);
        }
        return Finish("Replay", b);
    }

    /// <summary>
    /// A quiet 16-second loop: plucked strings (Karplus-Strong) on a pentatonic scale over a soft drone.
    /// The last notes ring into the start so the loop has no seam worth hearing.
    /// </summary>
    public static AudioClip Music()
    {
        const float seconds = 16f;
        float[] b = Buffer(seconds);
        float[] scale = { 293.7f, 329.6f, 370f, 440f, 493.9f, 587.3f, 659.3f, 740f };
        var rnd = new Random(2024);
        const float beat = 0.5f;
        int beats = (int)(seconds / beat);
        int degree = 3;
        for (int k = 0; k < beats; k++)
        {
            if (k % 8 == 7 || rnd.NextDouble() < 0.18) continue;
            degree = Math.Clamp(degree + rnd.Next(-2, 3), 0, scale.Length - 1);
            float f = scale[degree];
            Pluck(b, (int)(k * beat * SAMPLE_RATE), f, 1.6f, 0.32f, rnd.Next());
            if (k % 4 == 0) Pluck(b, (int)(k * beat * SAMPLE_RATE), scale[0] / 2f, 2.4f, 0.22f, rnd.Next());
        }
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            // The drone cycles a whole number of times in the loop, so it joins seamlessly.
            b[i] += 0.05f * MathF.Sin(2 * MathF.PI * 146.83f * t) * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * t / seconds));
        }
        return Finish("BG_Music", b, 0.6f);
    }

    /// <summary>One plucked note added at <paramref name="at"/>, wrapping past the end (for loops).</summary>
    private static void Pluck(float[] b, int at, float freq, float seconds, float gain, int seed)
    {
        var rnd = new Random(seed);
        int period = Math.Max(2, (int)(SAMPLE_RATE / freq));
        var ring = new float[period];
        for (int i = 0; i < period; i++) ring[i] = (float)(rnd.NextDouble() * 2 - 1);
        int len = (int)(seconds * SAMPLE_RATE);
        int p = 0;
        for (int i = 0; i < len; i++)
        {
            int next = (p + 1) % period;
            float v = ring[p];
            ring[p] = 0.4985f * (ring[p] + ring[next]);
            p = next;
            b[(at + i) % b.Length] += gain * v;
        }
    }

    private static void Mix(float[] into, float[] from, int at, float gain)
    {
        for (int i = 0; i < from.Length && at + i < into.Length; i++) into[at + i] += gain * from[i];
    }

    /// <summary>Normalises to <paramref name="peak"/> and fades the last few milliseconds out.</summary>
    private static AudioClip Finish(string name, float[] b, float peak = 0.9f)
    {
        float max = 0;
        foreach (float v in b) max = Math.Max(max, Math.Abs(v));
        float k = max > 0 ? peak / max : 0;
        int tail = Math.Min(b.Length, SAMPLE_RATE / 200);
        for (int i = 0; i < b.Length; i++)
        {
            float fade = i >= b.Length - tail && name != "BG_Music" ? (b.Length - i) / (float)tail : 1f;
            b[i] *= k * fade;
        }
        return new AudioClip(name, SAMPLE_RATE, b);
    }
}
