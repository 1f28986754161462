using System.Collections.Immutable;

namespace Taxi.Content.Sounds;

/// <summary>One partial of a voice: frequency ratio to the note's pitch and its level.</summary>
public readonly record struct Partial(double Ratio, float Level);

/// <summary>
/// How a note sounds: its partials and its envelope (linear attack, exponential decay while held,
/// linear release after it is let go).
/// </summary>
public sealed record Voice(ImmutableArray<Partial> Partials, double Attack, double DecayPerSecond, double Release);

/// <summary>Seeded white noise (xorshift); a value type so each sound owns its own stream.</summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(int seed) => _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>
/// Small building blocks for the sounds made in code: notes summed from sine partials, circular buffers so
/// looping clips have no seam, filtered noise, normalising. Oscillators run on a rotation recurrence, so a
/// note costs a few multiplications per sample and no trigonometry.
/// </summary>
public static class Synth
{
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static int Samples(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    /// <summary>
    /// Adds a note to <paramref name="buffer"/> starting at sample <paramref name="start"/>, held for
    /// <paramref name="hold"/> seconds and then released. With <paramref name="circular"/> the note wraps
    /// around the end of the buffer into its start, so a buffer filled this way loops seamlessly.
    /// </summary>
    public static void AddNote(float[] buffer, int start, double freq, double hold, float level, Voice voice,
        int sampleRate, bool circular)
    {
        int n = buffer.Length;
        if (n == 0 || level == 0f) return;
        int holdSamples = Math.Max(1, Samples(hold, sampleRate));
        int releaseSamples = Math.Max(1, Samples(voice.Release, sampleRate));
        int attackSamples = Math.Min(holdSamples, Math.Max(1, Samples(voice.Attack, sampleRate)));
        int total = holdSamples + releaseSamples;
        double decay = Math.Exp(-voice.DecayPerSecond / sampleRate);
        if (voice.DecayPerSecond > 0)
            total = Math.Min(total, (int)(Math.Log(1e-4) / Math.Log(decay)) + 1); // stop once below -80 dB
        if (circular) total = Math.Min(total, n);
        double nyquist = sampleRate * 0.45;

        // four partials at a time share one pass over the buffer
        var partials = voice.Partials;
        Span<double> c = stackalloc double[4], s = stackalloc double[4], lv = stackalloc double[4];
        for (int group = 0; group < partials.Length; group += 4)
        {
            bool any = false;
            for (int k = 0; k < 4; k++)
            {
                int pi = group + k;
                double f = pi < partials.Length ? freq * partials[pi].Ratio : 0;
                bool audible = pi < partials.Length && f < nyquist && partials[pi].Level != 0f;
                double w = audible ? 2.0 * Math.PI * f / sampleRate : 0;
                c[k] = Math.Cos(w);
                s[k] = Math.Sin(w);
                lv[k] = audible ? partials[pi].Level : 0;
                any |= audible;
            }
            if (!any) continue;
            AddGroup(buffer, start, total, attackSamples, holdSamples, releaseSamples, decay, level, c, s, lv, circular);
        }
    }

    private static void AddGroup(float[] buffer, int start, int total, int attack, int hold, int release, double decay,
        float level, ReadOnlySpan<double> c, ReadOnlySpan<double> s, ReadOnlySpan<double> lv, bool circular)
    {
        int n = buffer.Length;
        double c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3];
        double s0 = s[0], s1 = s[1], s2 = s[2], s3 = s[3];
        double x0 = lv[0], x1 = lv[1], x2 = lv[2], x3 = lv[3];
        double y0 = 0, y1 = 0, y2 = 0, y3 = 0;
        double gain = level;
        int index = circular ? ((start % n) + n) % n : start;
        int i = 0;
        while (i < total)
        {
            if (index >= n)
            {
                if (!circular) return;
                index = 0;
            }
            // the envelope's ramp is linear within a segment: rising in the attack, flat, falling in the release
            double ramp, dRamp;
            int segmentEnd;
            if (i < attack) { ramp = (double)i / attack; dRamp = 1.0 / attack; segmentEnd = attack; }
            else if (i < hold) { ramp = 1; dRamp = 0; segmentEnd = hold; }
            else { ramp = 1.0 - (double)(i - hold) / release; dRamp = -1.0 / release; segmentEnd = total; }
            int run = Math.Min(Math.Min(segmentEnd, total) - i, n - index);
            bool write = index >= 0;
            if (!write) run = Math.Min(run, -index);
            for (int k = 0; k < run; k++)
            {
                double t;
                t = x0 * c0 - y0 * s0; y0 = x0 * s0 + y0 * c0; x0 = t;
                t = x1 * c1 - y1 * s1; y1 = x1 * s1 + y1 * c1; x1 = t;
                t = x2 * c2 - y2 * s2; y2 = x2 * s2 + y2 * c2; x2 = t;
                t = x3 * c3 - y3 * s3; y3 = x3 * s3 + y3 * c3; x3 = t;
                if (write) buffer[index + k] += (float)(gain * ramp * (y0 + y1 + y2 + y3));
                gain *= decay;
                ramp += dRamp;
            }
            i += run;
            index += run;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>
    /// One-pole low-pass over a buffer treated as a loop: run once to settle, then again for real,
    /// so the filter state at the end matches the start.
    /// </summary>
    public static void LowPassCircular(float[] buffer, double cutoffHz, int sampleRate)
    {
        if (buffer.Length == 0) return;
        float a = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / sampleRate));
        float state = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buffer.Length; i++)
            {
                state += a * (buffer[i] - state);
                if (pass == 1) buffer[i] = state;
            }
    }

    /// <summary>Short linear fades at both ends, so a one-shot starts and stops at rest.</summary>
    public static void FadeEnds(float[] buffer, double inSeconds, double outSeconds, int sampleRate)
    {
        int fi = Math.Min(buffer.Length, Samples(inSeconds, sampleRate));
        for (int i = 0; i < fi; i++) buffer[i] *= (float)i / fi;
        int fo = Math.Min(buffer.Length, Samples(outSeconds, sampleRate));
        for (int i = 0; i < fo; i++) buffer[buffer.Length - 1 - i] *= (float)i / fo;
    }
}
