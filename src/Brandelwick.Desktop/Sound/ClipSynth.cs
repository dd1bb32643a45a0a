/*
 * Builds each sound as a fresh float array, computing it sample by sample from sines and noise.
 * Make picks the builder for a name. Builders size their array with Buffer, shape loudness with
 * Env or an exponential decay, and mix overlapping parts by adding into the same array, as
 * Arpeggio, Note and Tick do. Nothing is kept between calls and the noise seeds are fixed, so a
 * name yields the same samples on each call, at the full cost of computing them again. Sums may
 * pass 1; SoundSystem clamps them when it converts to 16 bits.
 */
namespace Brandelwick.Desktop.Sound;

/// <summary>
/// The game's sounds, made from sine and noise at start-up: no sound files to ship.
/// Mono samples at 22050 Hz in -1..1.
/// </summary>
public static class ClipSynth
{
    /// <summary>
    /// Turns seconds into indexes here, and SoundSystem hands the same constant to the audio
    /// library, so pitch and length hold only while both sides read it.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// SoundSystem.Start walks this list to load sounds ahead of play. A name added here needs a
    /// case in Make, or it is skipped without a message.
    /// </summary>
    public static readonly string[] Names =
        { "click", "button_click", "beep", "mission_assigned", "mission_completed", "mission_failed", "water_splash", "impact", "music", "engine" };

    /// <summary>Samples for a clip name; null for a name we cannot make.</summary>
    public static float[]? Make(string name) => name switch
    {
        "click" or "button_click" => Click(),
        "beep" => Beep(),
        "mission_assigned" => Arpeggio(new[] { 523.25f, 659.25f, 783.99f }, 0.11f, 0.35f),
        "mission_completed" => Fanfare(),
        "mission_failed" => Arpeggio(new[] { 392f, 349.23f, 293.66f, 261.63f }, 0.18f, 0.6f, square: true),
        "water_splash" => Splash(),
        "impact" => Impact(),
        "music" => Music(),
        "engine" => Engine(),
        _ => null,
    };

    /// <summary>
    /// The cast drops any fraction of a sample. The array starts at zero, which the mixing builders
    /// rely on.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Rises in a line from 0 to 1 over the attack, then falls in a line to 0 at length. With
    /// attack 0.005 and length 0.16, t = 0.0025 gives 0.5 and so does t = 0.0825. The inner Max
    /// avoids dividing by zero when length equals attack; the outer one holds 0 past the end.
    /// </summary>
    private static float Env(float t, float attack, float length) =>
        t < attack ? t / attack : MathF.Max(0f, 1f - (t - attack) / MathF.Max(0.0001f, length - attack));

    private static float[] Click()
    {
        var b = Buffer(0.06f);
        var rng = new Random(7);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // By the end of the 0.06 s the decay is down to about 0.005, so the clip stops without
            // an audible cut.
            float e = MathF.Exp(-t * 90f);
            b[i] = (MathF.Sin(MathF.Tau * 1800f * t) * 0.6f + (float)(rng.NextDouble() * 2 - 1) * 0.25f) * e * 0.7f;
        }
        return b;
    }

    private static float[] Beep()
    {
        var b = Buffer(0.16f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = MathF.Sin(MathF.Tau * 880f * t) * Env(t, 0.005f, 0.16f) * 0.5f;
        }
        return b;
    }

    private static float[] Arpeggio(float[] notes, float step, float tail, bool square = false)
    {
        var b = Buffer(step * notes.Length + tail);
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * Rate);
            // The last note gets exactly the time left in the buffer. Earlier notes last 1.6 steps
            // while the next begins after one, so neighbours overlap and must be added, not
            // assigned.
            float len = (n == notes.Length - 1 ? tail + step : step * 1.6f);
            for (int i = 0; i < (int)(len * Rate) && start + i < b.Length; i++)
            {
                float t = i / (float)Rate;
                float ph = MathF.Tau * notes[n] * t;
                float v = square ? MathF.Sign(MathF.Sin(ph)) * 0.35f + MathF.Sin(ph) * 0.3f : MathF.Sin(ph) + 0.3f * MathF.Sin(2 * ph);
                b[start + i] += v * Env(t, 0.01f, len) * 0.32f;
            }
        }
        return b;
    }

    private static float[] Fanfare()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        var b = Arpeggio(notes, 0.12f, 0.7f);
        // A held major chord under the last note.
        int start = (int)(0.36f * Rate);
        // The chord's 0.36 s offset is three steps of 0.12 s, where the fourth note begins, so it
        // must move with the step. Its envelope spans the remaining 0.82 s and reaches zero at the
        // end of the buffer.
        for (int i = 0; start + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float e = Env(t, 0.02f, (b.Length - start) / (float)Rate) * 0.14f;
            b[start + i] += (MathF.Sin(MathF.Tau * 523.25f * t) + MathF.Sin(MathF.Tau * 659.25f * t) + MathF.Sin(MathF.Tau * 783.99f * t)) * e;
        }
        return b;
    }

    private static float[] Splash()
    {
        var b = Buffer(0.9f);
        var rng = new Random(11);
        float low = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            low += (noise - low) * 0.18f; // soften the hiss into a wash
            float e = t < 0.02f ? t / 0.02f : MathF.Exp(-(t - 0.02f) * 4.5f);
            // The falling factor multiplies t inside the sine, so the heard pitch drops twice as
            // fast as the factor: 140 Hz at the start, about 32 Hz at 0.9 s.
            b[i] = (low * 0.9f + noise * 0.15f) * e * 0.8f + MathF.Sin(MathF.Tau * (140f - 60f * t) * t) * MathF.Exp(-t * 9f) * 0.3f;
        }
        return b;
    }

    /// <summary>A crash: a low thump of the body, a crunch of noise and a short metallic ring of the panels.</summary>
    private static float[] Impact()
    {
        var b = Buffer(0.7f);
        var rng = new Random(23);
        float low = 0, band = 0;
        float[] ring = { 410f, 633f, 1187f };
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            low += (noise - low) * 0.35f;
            // Taking away a fifth of the previous output favours the higher part of the noise,
            // which gives the crunch its edge.
            band = low - band * 0.2f;
            float thump = MathF.Sin(MathF.Tau * (95f - 45f * MathF.Min(t * 4f, 1f)) * t) * MathF.Exp(-t * 11f) * 0.75f;
            float crunch = band * (t < 0.004f ? t / 0.004f : MathF.Exp(-(t - 0.004f) * 16f)) * 0.7f;
            float metal = 0f;
            // Index k shifts the starting phase and speeds the decay (rates 7, 10 and 13), so the
            // highest partial dies first.
            for (int k = 0; k < ring.Length; k++) metal += MathF.Sin(MathF.Tau * ring[k] * t + k) * MathF.Exp(-t * (7f + k * 3f));
            b[i] = Math.Clamp(thump + crunch + metal * 0.09f, -1f, 1f);
        }
        return b;
    }

    /// <summary>A light 8-bar loop: bass, chords and a plucked melody at 112 beats a minute.</summary>
    private static float[] Music()
    {
        const float bpm = 112f;
        float beat = 60f / bpm;
        int bars = 8;
        // 32 beats of 60/112 s make about 17.1 s. The notes below end within 0.95 of their beat,
        // so none is cut off where the loop wraps.
        var b = Buffer(bars * 4 * beat);
        // I – vi – IV – V in C.
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f }, new[] { 196.00f, 246.94f, 293.66f },
        };
        float[] bass = { 65.41f, 55.00f, 87.31f, 98.00f };
        float[] melody = { 659.25f, 783.99f, 880f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f };
        for (int bar = 0; bar < bars; bar++)
        {
            int c = bar % 4;
            for (int q = 0; q < 4; q++)
            {
                float t0 = (bar * 4 + q) * beat;
                Note(b, t0, beat * 0.9f, bass[c], 0.22f, 0.01f, 2);
                Note(b, t0 + beat * 0.5f, beat * 0.4f, bass[c] * 2, 0.08f, 0.01f, 2);
                for (int k = 0; k < 3; k++) Note(b, t0, beat * 0.8f, chords[c][k], 0.045f, 0.02f, 0);
                // The melody falls on the half beat, on beats 0 and 2 of even bars and 1 and 3 of
                // odd ones. Bar 1, beat 1 takes index 5, 587.33 Hz.
                if ((bar + q) % 2 == 0) Note(b, t0 + beat * 0.5f, beat * 0.45f, melody[(bar * 4 + q) % melody.Length], 0.07f, 0.005f, 1);
                // A soft tick on every beat keeps time.
                Tick(b, t0, q == 0 ? 0.09f : 0.05f);
            }
        }
        return b;
    }

    /// <summary>
    /// Adds one note into b and stops at the buffer's end. Timbre 1 decays on top of the envelope
    /// like a pluck; the others hold until the envelope fades them.
    /// </summary>
    private static void Note(float[] b, float start, float length, float freq, float amp, float attack, int timbre)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float ph = MathF.Tau * freq * t;
            float v = timbre switch
            {
                1 => MathF.Sin(ph) * MathF.Exp(-t * 6f) + 0.3f * MathF.Sin(2 * ph) * MathF.Exp(-t * 9f),
                2 => MathF.Sin(ph) + 0.25f * MathF.Sin(2 * ph),
                _ => MathF.Sin(ph) + 0.15f * MathF.Sin(3 * ph),
            };
            b[s0 + i] += v * Env(t, attack, length) * amp;
        }
    }

    private static void Tick(float[] b, float start, float amp)
    {
        int s0 = (int)(start * Rate);
        // Seeding with the start sample gives each beat its own noise, yet the same noise on every
        // build.
        var rng = new Random(s0);
        for (int i = 0; i < Rate / 30 && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[s0 + i] += (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 120f) * amp;
        }
    }

    /// <summary>One second of idle engine: a low pulse with a few harmonics; the window raises its pitch with speed.</summary>
    private static float[] Engine()
    {
        var b = Buffer(1f);
        const float f = 55f; // a whole number of cycles in one second, so the loop is seamless
        var rng = new Random(3);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float ph = MathF.Tau * f * t;
            float v = MathF.Sin(ph) * 0.5f + MathF.Sin(2 * ph) * 0.3f + MathF.Sin(3 * ph + 0.5f) * 0.18f + MathF.Sin(0.5f * ph) * 0.2f;
            v += (float)(rng.NextDouble() * 2 - 1) * 0.05f;
            // Tanh rounds off the peaks and keeps the result within 0.5 of zero, however the
            // harmonics add up.
            b[i] = MathF.Tanh(v * 1.4f) * 0.5f;
        }
        return b;
    }
}
