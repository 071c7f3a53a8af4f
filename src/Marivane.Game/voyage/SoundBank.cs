/*
 * Builds each sound as an array of float samples, computed from sines, noise and decay curves,
 * with time in seconds taken as sample index over SampleRate. Two lazy fields keep the results:
 * Warm fills both ahead of time, while Effects and MusicLoop fill their own on first use and then
 * return the same arrays. SoundHandler.Awake registers these arrays with the audio service and
 * derives clip lengths from them. The generators share only constants, and their noise is seeded
 * with fixed values, so they can run in any order and give repeatable output.
 */
namespace Marivane.Voyage;

/// <summary>
/// Every sound of the voyage, synthesised at start-up so no audio files ship with the game:
/// the effects by <see cref="SFX"/> order, a coin jingle and a gentle background loop.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;
    /// <summary>
    /// SoundHandler picks the jingle out by this name and keeps it out of allSfx, so it needs no
    /// SFX value.
    /// </summary>
    public const string Coins = "sfx_coins";
    public const string Music = "music_bg";

    const float Tau = MathF.PI * 2f;

    // Synthesising takes tens of milliseconds: once per process, and off the main thread
    // when the loading screen asks for it.
    static readonly Lazy<(string name, float[] samples)[]> _effects = new(() => MakeEffects().ToArray());
    static readonly Lazy<float[]> _music = new(MakeMusicLoop);

    /// <summary>Makes every sound now, if not made yet (safe from any thread).</summary>
    public static void Warm()
    {
        // Reading Value runs the factory, and the Lazy keeps the result. A thread that asks
        // meanwhile waits for that same run instead of starting a second one.
        _ = _effects.Value;
        _ = _music.Value;
    }

    /// <summary>The effects in <see cref="SFX"/> order, then the coin jingle (shared: not to be written to).</summary>
    public static IEnumerable<(string name, float[] samples)> Effects() => _effects.Value;

    /// <summary>
    /// As an iterator this would synthesise again on each enumeration; the ToArray in _effects runs
    /// it once and stores the buffers.
    /// </summary>
    static IEnumerable<(string name, float[] samples)> MakeEffects()
    {
        // SoundHandler adds clips to allSfx in this order and indexes them by SFX value, so
        // position 0 must be PASS_SPAWN and position 11 SPARKLE. A sound inserted midway needs the
        // enum changed to match.
        yield return ("sfx_pass_spawn", Whoosh(0.35f, 1800f, 500f));
        yield return ("sfx_ship_board", Horn(1.4f));
        yield return ("sfx_click", Click());
        yield return ("sfx_wrong", Wrong());
        yield return ("sfx_drill", Drill());
        yield return ("sfx_hammer1", Hammer(0.9f, 1));
        yield return ("sfx_hammer2", Hammer(1.1f, 2));
        yield return ("sfx_hammer3", Hammer(0.8f, 3));
        yield return ("sfx_hammer4", Hammer(1.25f, 4));
        yield return ("sfx_lathe", Lathe());
        yield return ("sfx_rub", Rub());
        yield return ("sfx_sparkle", Sparkle());
        yield return (Coins, CoinJingle());
    }

    /// <summary>
    /// The length is truncated: 0.07 s gives 1543 samples. The array starts zeroed, which Sparkle
    /// and CoinJingle rely on when they add notes with +=.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Deterministic white noise in -1..1 (xorshift; not a gameplay random choice).</summary>
    struct Noise(uint seed)
    {
        /// <summary>
        /// Xorshift can't leave a zero state, so a zero seed is replaced; otherwise Next would
        /// return -1 forever.
        /// </summary>
        uint _s = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>
        /// Advances the struct in place: keep it in a mutable local, since a copy would repeat the
        /// same sequence.
        /// </summary>
        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            // The low 24 bits, 0 to 16777215, are scaled to 0..2 and shifted down to -1..1.
            return (_s & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }

    /// <summary>
    /// Linear rise over attack multiplied by a linear fall to zero at length. Env(0.015, 0.03, 0.6)
    /// is 0.5 * 0.975, about 0.49. The floor on attack avoids dividing by zero.
    /// </summary>
    static float Env(float t, float attack, float length) =>
        MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Max(0f, 1f - t / length);

    static float[] Click()
    {
        var s = Buffer(0.07f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Because f is multiplied by t again in the phase, the heard pitch falls twice as fast
            // as f, from 1400 Hz to about 140 Hz at 0.07 s.
            float f = 1400f - 9000f * t;
            s[i] = 0.45f * MathF.Sin(Tau * f * t) * MathF.Exp(-t * 70f);
        }
        return s;
    }

    static float[] Whoosh(float seconds, float from, float to)
    {
        var s = Buffer(seconds);
        var noise = new Noise(7);
        float low = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = from + (to - from) * (t / seconds);
            // Turns the cutoff in Hz into the filter's step size: about 0.51 at 1800 Hz and 0.14
            // at 500 Hz.
            float f = 2f * MathF.Sin(MathF.PI * cutoff / SampleRate);
            // State-variable filter: a band of noise sweeping down.
            float high = noise.Next() - low - 0.5f * band;
            // Order matters: band uses the new high and low uses the new band, and both carry over
            // to the next sample.
            band += f * high;
            low += f * band;
            float env = MathF.Sin(MathF.PI * t / seconds);
            s[i] = 0.6f * band * env;
        }
        return s;
    }

    static float[] Horn(float seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Full level lasts from 0.08 s until 0.35 s before the end; the ramps keep the horn
            // from starting or stopping abruptly.
            float env = MathF.Min(1f, t / 0.08f) * MathF.Min(1f, (seconds - t) / 0.35f);
            float v = 0;
            foreach (float f in (ReadOnlySpan<float>)[110f, 138.6f])
                for (int h = 1; h <= 4; h++)
                    v += MathF.Sin(Tau * f * h * t) / (h * h);
            // Harmonic weights 1/h² sum to about 1.42 per note, so two notes times 0.3 peak below
            // 0.86.
            s[i] = 0.3f * env * v;
        }
        return s;
    }

    static float[] Wrong()
    {
        var s = Buffer(0.45f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.2f ? 220f : 165f;
            float square = MathF.Sign(MathF.Sin(Tau * f * t));
            // The envelope restarts every 0.2 s, so the switch from 220 to 165 Hz falls where the
            // level is near zero.
            float env = Env(t % 0.2f, 0.005f, 0.2f);
            s[i] = 0.18f * square * env;
        }
        return s;
    }

    static float[] Drill()
    {
        var s = Buffer(0.6f);
        var noise = new Noise(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The 9 Hz wobble is multiplied by t inside the phase, so the pitch swing widens as
            // the drill runs.
            float whine = MathF.Sin(Tau * (900f + 60f * MathF.Sin(Tau * 9f * t)) * t);
            s[i] = (0.22f * whine + 0.08f * noise.Next()) * Env(t, 0.03f, 0.6f);
        }
        return s;
    }

    static float[] Hammer(float pitch, uint seed)
    {
        var s = Buffer(0.22f);
        var noise = new Noise(seed * 31);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float body = MathF.Sin(Tau * 180f * pitch * t) * MathF.Exp(-t * 30f);
            float ping = MathF.Sin(Tau * 1250f * pitch * t) * MathF.Exp(-t * 45f);
            float knock = noise.Next() * MathF.Exp(-t * 90f);
            // The noise knock dies fastest, then the ping, then the body. The weights add up to 1,
            // which keeps the mix within -1..1.
            s[i] = 0.5f * body + 0.2f * ping + 0.3f * knock;
        }
        return s;
    }

    static float[] Lathe()
    {
        var s = Buffer(0.9f);
        var noise = new Noise(23);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 320f + 80f * MathF.Min(1f, t * 3f);
            float tone = MathF.Sin(Tau * f * t) + 0.4f * MathF.Sin(Tau * 2 * f * t);
            // Swells the noise between silence and full 30 times a second.
            float grit = noise.Next() * (0.5f + 0.5f * MathF.Sin(Tau * 30f * t));
            s[i] = (0.16f * tone + 0.06f * grit) * Env(t, 0.05f, 0.9f);
        }
        return s;
    }

    static float[] Rub()
    {
        var s = Buffer(0.4f);
        var noise = new Noise(5);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // One-pole low-pass: low moves 8% of the way to each new noise value, which dulls and
            // weakens it, hence the 1.4 gain below.
            low += 0.08f * (noise.Next() - low);
            float strokes = 0.5f + 0.5f * MathF.Sin(Tau * 6f * t);
            s[i] = 1.4f * low * strokes * Env(t, 0.02f, 0.4f);
        }
        return s;
    }

    static float[] Sparkle()
    {
        var s = Buffer(0.7f);
        float[] notes = [1568f, 2093f, 2637f, 3136f, 4186f];
        for (int n = 0; n < notes.Length; n++)
        {
            // Notes enter 0.07 s apart, the fifth at 0.28 s, and each rings on to the buffer's end
            // over the earlier ones.
            int start = (int)(n * 0.07f * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                s[i] += 0.12f * MathF.Sin(Tau * notes[n] * t) * MathF.Exp(-t * 9f);
            }
        }
        return s;
    }

    static float[] CoinJingle()
    {
        var s = Buffer(0.5f);
        (float at, float f)[] dings = [(0f, 1976f), (0.09f, 2637f)];
        foreach (var (at, f) in dings)
        {
            int start = (int)(at * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                s[i] += 0.22f * (MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2 * f * t)) * MathF.Exp(-t * 12f);
            }
        }
        return s;
    }

    /// <summary>
    /// A calm, seaside loop: sustained chords, a soft bass on the beat and a plucked melody,
    /// eight bars at 96 beats a minute that join without a click.
    /// </summary>
    public static float[] MusicLoop() => _music.Value;

    static float[] MakeMusicLoop()
    {
        const float bpm = 96f;
        float beat = 60f / bpm;
        int bars = 8;
        // 8 bars of 4 beats at 0.625 s make 20 s, or 441000 samples.
        float seconds = bars * 4 * beat;
        var s = Buffer(seconds);
        // I – vi – IV – V in C, twice.
        float[][] chords =
        [
            [261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f],
            [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f],
        ];
        float[] bass = [65.41f, 55.00f, 43.65f, 49.00f];
        // Sixteen notes of two beats each fill the 20 s exactly; changing the tempo keeps this,
        // changing bars doesn't.
        float[] melody = [659.25f, 587.33f, 523.25f, 587.33f, 659.25f, 783.99f, 659.25f, 587.33f,
                          523.25f, 440.00f, 523.25f, 587.33f, 493.88f, 587.33f, 783.99f, 659.25f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // At t = 6 s, with 2.5 s bars, bar is 2, chord is 2 and inBar is 1 s.
            int bar = (int)(t / (4 * beat)) % bars;
            int chord = bar % chords.Length;
            float inBar = t - bar * 4 * beat;
            float pad = 0;
            foreach (float f in chords[chord])
                pad += MathF.Sin(Tau * f * t) + 0.25f * MathF.Sin(Tau * 2 * f * t);
            // The pad fades to zero at both edges of each bar, which hides the chord change and
            // the loop's join.
            float padEnv = MathF.Min(1f, inBar / 0.4f) * MathF.Min(1f, (4 * beat - inBar) / 0.4f);
            float inBeat = t % beat;
            float b = MathF.Sin(Tau * bass[chord] * t) * MathF.Exp(-inBeat * 3f);
            float half = beat * 2f;
            int note = (int)(t / half) % melody.Length;
            float inNote = t % half;
            // The phase runs on t and isn't reset per note, so the 10 ms ramp starts each note
            // from silence.
            float pluck = MathF.Sin(Tau * melody[note] * t) * MathF.Exp(-inNote * 4f) * MathF.Min(1f, inNote / 0.01f);
            // The three weighted layers peak at about 0.51 together, leaving headroom below 1.
            s[i] = 0.05f * pad * padEnv + 0.2f * b + 0.12f * pluck;
        }
        return s;
    }
}
