/*
 * Sounds are calculated from formulas on request, and no state is kept between calls. Render picks
 * the method for an id; that method allocates a silent buffer and lets Tone, Bell and Noise add
 * voices into it at given start times, so voices may overlap. RenderPcm16 passes the mixed floats
 * to ToPcm16, which scales the whole buffer and packs it into bytes. The seed for Noise lives in
 * the calling sound and starts at a fixed value, so an id renders the same way each time.
 */
namespace Ludo.Desktop.Audio;

/// <summary>
/// Builds every game sound in code as 16-bit mono PCM. Sound ids are the game's sound numbers
/// (0 reward … 17 beep, 18 the background music loop), so the same table serves the audio output and tests.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    public const int MusicId = 18;
    /// <summary>
    /// Sizes the caches in DesktopAudioOutput and bounds its numeric ids, so it must change
    /// together with Names and the arms of Render.
    /// </summary>
    public const int Count = 19;

    /// <summary>Names by id, used in log lines and tests.</summary>
    public static readonly string[] Names =
    [
        "CollectReward", "ButtonClick", "DialogOpen", "DiceRoll", "MovePawn", "OpenPawn", "BitePawn", "SafePlace",
        "PawnAtWinBox", "WinPlayer", "Warning", "Turn", "ClockTick", "GameStartBeep", "LetsPlay", "SearchingPlayer",
        "CollectBet", "Beep", "BackgroundMusic",
    ];

    /// <summary>Float samples in [-1, 1] for one sound id; unknown ids give an empty buffer.</summary>
    public static float[] Render(int id) => id switch
    {
        0 => CollectReward(),
        1 => ButtonClick(),
        2 => DialogOpen(),
        3 => DiceRoll(),
        4 => MovePawn(),
        5 => OpenPawn(),
        6 => BitePawn(),
        7 => SafePlace(),
        8 => PawnAtWinBox(),
        9 => WinPlayer(),
        10 => Warning(),
        11 => Turn(),
        12 => ClockTick(),
        13 => GameStartBeep(),
        14 => LetsPlay(),
        15 => SearchingPlayer(),
        16 => CollectBet(),
        17 => Beep(),
        MusicId => BackgroundMusic(),
        _ => [],
    };

    /// <summary>16-bit little-endian PCM as SoundEffect wants it; the buffer is normalised to leave headroom.</summary>
    public static byte[] RenderPcm16(int id) => ToPcm16(Render(id));

    public static byte[] ToPcm16(float[] samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        // Gain only ever lowers the level: a peak of 1.78 gives 0.5, while a peak of 0.6 keeps 1,
        // so quiet sounds stay quiet and a silent buffer causes no division by zero.
        var gain = peak > 0.89f ? 0.89f / peak : 1f;
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(MathF.Round(samples[i] * gain * short.MaxValue), short.MinValue, short.MaxValue);
            // Low byte first: 0x1234 is stored as 0x34, 0x12.
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    // ---- building blocks ----

    enum Wave { Sine, Square, Saw, Triangle }

    /// <summary>
    /// A new array is all zeros, which the voices rely on because they add to it; 0.5 s gives 11025
    /// samples.
    /// </summary>
    static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Phase counts cycles, not radians, and only its fraction matters: 2.25 acts as 0.25, where a
    /// sine is at its top. Square and saw peak at 0.7, sine and triangle at 1.
    /// </summary>
    static float Osc(Wave w, double phase)
    {
        var p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
            Wave.Square => p < 0.5 ? 0.7f : -0.7f,
            Wave.Saw => (float)(2 * p - 1) * 0.7f,
            _ => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
        };
    }

    /// <summary>Adds a tone whose pitch glides from f0 to f1, with a short attack and an exponential decay.</summary>
    static void Tone(float[] buf, double start, double dur, double f0, double f1, float amp, Wave wave = Wave.Sine,
        double attack = 0.004, double decay = 6)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(dur * SampleRate);
        var phase = 0.0;
        // A voice that runs past the buffer is cut there, and one that starts beyond it adds
        // nothing.
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = (double)i / SampleRate;
            var k = (double)i / n;
            var f = f0 + (f1 - f0) * k;
            // Summing the phase step by step keeps a glide true to its pitch. Using f * t instead
            // would overshoot: a glide from 700 to 2100 Hz would end at 3500 Hz.
            phase += f / SampleRate;
            // Three factors multiply: a linear rise over attack seconds, a decay that reaches
            // e^-decay at the end whatever the duration (about 0.25% for 6), and a 5 ms ramp down
            // that prevents a click. Attack must be above zero, or the first sample becomes 0/0,
            // which is NaN.
            var env = Math.Min(1, t / attack) * Math.Exp(-decay * t / dur) * Math.Min(1, (n - i) / (0.005 * SampleRate));
            buf[s0 + i] += (float)(Osc(wave, phase) * amp * env);
        }
    }

    /// <summary>A bell: a few inharmonic partials decaying at different rates.</summary>
    static void Bell(float[] buf, double start, double dur, double f, float amp)
    {
        // The higher partials are quieter, shorter and faster to fade, so the strike is bright and
        // the tail nearly pure. Together they can reach 1.5 times amp.
        Tone(buf, start, dur, f, f, amp, Wave.Sine, 0.002, 5);
        Tone(buf, start, dur * 0.7, f * 2.76, f * 2.76, amp * 0.35f, Wave.Sine, 0.002, 7);
        Tone(buf, start, dur * 0.4, f * 5.4, f * 5.4, amp * 0.15f, Wave.Sine, 0.001, 9);
    }

    /// <summary>Noise burst through a one-pole low-pass (cut 0..1, higher is brighter).</summary>
    static void Noise(float[] buf, double start, double dur, float amp, double cut, ref uint seed, double decay = 8)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(dur * SampleRate);
        var y = 0.0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            // The uint product wraps around by design. Because seed is passed by ref, the next
            // burst continues the sequence instead of repeating this one.
            seed = seed * 1664525u + 1013904223u;
            // The upper 24 bits are mapped to the range from -1 up to, but not including, 1.
            var white = (seed >> 8) / (double)(1 << 24) * 2 - 1;
            y += cut * (white - y);
            var t = (double)i / n;
            // The first 40 samples fade in, but there is no closing ramp as in Tone, so decay
            // alone must quiet the end: 3 leaves about 5%.
            buf[s0 + i] += (float)(y * amp * Math.Exp(-decay * t) * Math.Min(1, i / 40.0));
        }
    }

    /// <summary>
    /// Equal temperament: 69 gives 440 Hz and each 12 steps double it, so 81 gives 880 Hz.
    /// </summary>
    static double Note(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    // ---- the sounds ----

    static float[] CollectReward()
    {
        // a rising shimmer with a sparkle on top: coins pouring in
        var b = Buffer(0.8);
        uint seed = 5;
        Tone(b, 0, 0.5, 700, 2100, 0.3f, Wave.Triangle, 0.02, 1.5);
        Noise(b, 0.05, 0.6, 0.12f, 0.9, ref seed, 3);
        // The last pip starts at 0.65 s and ends at 0.77 s, just inside the buffer.
        for (var i = 0; i < 6; i++) Tone(b, 0.3 + i * 0.07, 0.12, 3000 + i * 260, 3000 + i * 260, 0.16f, Wave.Sine, 0.001, 6);
        return b;
    }

    static float[] ButtonClick()
    {
        var b = Buffer(0.06);
        uint seed = 11;
        Tone(b, 0, 0.05, 1000, 560, 0.55f, Wave.Sine, 0.001, 8);
        Noise(b, 0, 0.015, 0.3f, 0.6, ref seed, 6);
        return b;
    }

    static float[] DialogOpen()
    {
        var b = Buffer(0.3);
        uint seed = 23;
        Noise(b, 0, 0.28, 0.25f, 0.15, ref seed, 3);
        Tone(b, 0, 0.25, 420, 980, 0.35f, Wave.Triangle, 0.03, 3);
        return b;
    }

    static float[] DiceRoll()
    {
        var b = Buffer(0.6);
        uint seed = 37;
        var t = 0.0;
        for (var i = 0; i < 9; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            // Adds 0 to 39 ms to the gap, so the hits do not sound mechanical.
            var jitter = (seed >> 16) % 40 / 1000.0;
            Noise(b, t, 0.035, 0.55f, 0.45, ref seed, 10);
            Tone(b, t, 0.03, 900 + i * 40, 700, 0.2f, Wave.Triangle, 0.001, 12);
            // Gaps widen by 4 ms per hit, like a die settling. With large jitters the last hits
            // can pass 0.6 s, where the loops in Noise and Tone cut them off.
            t += 0.045 + jitter + i * 0.004;
        }
        return b;
    }

    static float[] MovePawn()
    {
        var b = Buffer(0.1);
        Tone(b, 0, 0.09, 720, 420, 0.6f, Wave.Sine, 0.002, 7);
        Tone(b, 0, 0.03, 1440, 900, 0.15f, Wave.Triangle, 0.001, 8);
        return b;
    }

    static float[] OpenPawn()
    {
        var b = Buffer(0.2);
        Tone(b, 0, 0.18, 300, 1000, 0.55f, Wave.Sine, 0.004, 4);
        Tone(b, 0.05, 0.12, 600, 1500, 0.2f, Wave.Triangle, 0.004, 5);
        return b;
    }

    static float[] BitePawn()
    {
        var b = Buffer(0.4);
        uint seed = 53;
        Tone(b, 0, 0.38, 620, 140, 0.45f, Wave.Saw, 0.002, 3);
        Noise(b, 0, 0.12, 0.5f, 0.7, ref seed, 5);
        Tone(b, 0.02, 0.3, 310, 90, 0.3f, Wave.Square, 0.002, 4);
        return b;
    }

    static float[] SafePlace()
    {
        var b = Buffer(0.5);
        // The second bell is seven semitones higher and starts while the first still rings.
        Bell(b, 0, 0.35, Note(88), 0.4f);
        Bell(b, 0.1, 0.4, Note(95), 0.35f);
        return b;
    }

    static float[] PawnAtWinBox()
    {
        var b = Buffer(0.9);
        int[] notes = [72, 76, 79, 84, 88];
        for (var i = 0; i < notes.Length; i++) Bell(b, i * 0.07, 0.55, Note(notes[i]), 0.3f);
        return b;
    }

    static float[] WinPlayer()
    {
        var b = Buffer(1.5);
        int[] notes = [67, 72, 76, 79];
        for (var i = 0; i < 3; i++) Tone(b, i * 0.14, 0.13, Note(notes[i]), Note(notes[i]), 0.3f, Wave.Square, 0.005, 2);
        // The chord enters at 0.42 s, which is 3 * 0.14, right after the three single notes.
        foreach (var n in new[] { 72, 76, 79, 84 }) Tone(b, 0.42, 1.05, Note(n), Note(n), 0.16f, Wave.Saw, 0.02, 2.5);
        Bell(b, 0.42, 1.0, Note(96), 0.2f);
        return b;
    }

    static float[] Warning()
    {
        var b = Buffer(0.62);
        for (var i = 0; i < 3; i++)
        {
            // A decay of 0.5 leaves about 61% at the end of each tone, so the two pitches
            // alternate as a steady alarm.
            Tone(b, i * 0.2, 0.1, 880, 880, 0.35f, Wave.Square, 0.003, 0.5);
            Tone(b, i * 0.2 + 0.1, 0.1, 660, 660, 0.35f, Wave.Square, 0.003, 0.5);
        }
        return b;
    }

    static float[] Turn()
    {
        var b = Buffer(0.45);
        Bell(b, 0, 0.4, Note(84), 0.45f);
        return b;
    }

    static float[] ClockTick()
    {
        var b = Buffer(0.05);
        uint seed = 71;
        Tone(b, 0, 0.04, 2600, 2200, 0.5f, Wave.Sine, 0.0005, 14);
        Noise(b, 0, 0.01, 0.25f, 0.9, ref seed, 5);
        return b;
    }

    static float[] GameStartBeep()
    {
        var b = Buffer(0.3);
        Tone(b, 0, 0.28, 1000, 1000, 0.4f, Wave.Square, 0.003, 1);
        // Adds the octave, an even harmonic that a square wave lacks.
        Tone(b, 0, 0.28, 2000, 2000, 0.1f, Wave.Sine, 0.003, 1);
        return b;
    }

    static float[] LetsPlay()
    {
        var b = Buffer(0.6);
        int[] notes = [67, 72, 76];
        for (var i = 0; i < notes.Length; i++)
            Tone(b, i * 0.11, i == 2 ? 0.35 : 0.1, Note(notes[i]), Note(notes[i]), 0.35f, Wave.Triangle, 0.004, 2.5);
        return b;
    }

    static float[] SearchingPlayer()
    {
        var b = Buffer(1.0);
        Tone(b, 0, 0.6, 1250, 1180, 0.45f, Wave.Sine, 0.003, 5);
        // This and the next tone are echoes, each 0.3 s later at about 40% of the level before;
        // the last is shortened to end with the buffer.
        Tone(b, 0.3, 0.6, 1250, 1180, 0.18f, Wave.Sine, 0.003, 5);
        Tone(b, 0.6, 0.4, 1250, 1180, 0.07f, Wave.Sine, 0.003, 5);
        return b;
    }

    static float[] CollectBet()
    {
        var b = Buffer(0.55);
        for (var i = 0; i < 3; i++)
        {
            Tone(b, i * 0.09, 0.3, 2350 + i * 120, 2350 + i * 120, 0.25f, Wave.Sine, 0.001, 6);
            Tone(b, i * 0.09, 0.2, 3950 + i * 90, 3950 + i * 90, 0.15f, Wave.Sine, 0.001, 8);
        }
        return b;
    }

    static float[] Beep()
    {
        var b = Buffer(0.16);
        Tone(b, 0, 0.15, 700, 700, 0.45f, Wave.Sine, 0.003, 0.8);
        return b;
    }

    /// <summary>
    /// Four bars at 112 bpm over C–Am–F–G: bass, arpeggio and a soft hat. Every voice is built in whole beats, so
    /// the loop ends where it began and repeats without a click.
    /// </summary>
    static float[] BackgroundMusic()
    {
        const double beat = 60.0 / 112;
        // Sixteen beats last about 8.57 s. The length must stay a whole number of bars for the
        // loop to keep time.
        var b = Buffer(16 * beat);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        uint seed = 97;
        for (var bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            var t0 = bar * 4 * beat;
            for (var q = 0; q < 4; q++)
                Tone(b, t0 + q * beat, beat * 0.95, Note(c[0] - 24), Note(c[0] - 24), 0.28f, Wave.Triangle, 0.01, 3);
            for (var e = 0; e < 8; e++)
            {
                // Cycles through the chord and moves up an octave halfway: the C bar plays 60, 64,
                // 67, 60, 76, 79, 72, 76.
                var n = c[e % 3] + (e >= 4 ? 12 : 0);
                Tone(b, t0 + e * beat / 2, beat * 0.45, Note(n), Note(n), 0.12f, Wave.Sine, 0.005, 4);
                // Off-beat hats are twice as loud as those on the beat.
                Noise(b, t0 + e * beat / 2, 0.03, e % 2 == 1 ? 0.06f : 0.03f, 0.8, ref seed, 9);
            }
            Bell(b, t0, beat * 3.5, Note(c[2] + 12), 0.05f);
        }
        // fade the last few milliseconds so the seam is silent
        var fade = (int)(0.01 * SampleRate);
        // Ramps both ends over 220 samples; at i = 0 the very first and very last samples become
        // zero, so they meet in silence when looped.
        for (var i = 0; i < fade; i++)
        {
            b[i] *= i / (float)fade;
            b[^(i + 1)] *= i / (float)fade;
        }
        return b;
    }
}
