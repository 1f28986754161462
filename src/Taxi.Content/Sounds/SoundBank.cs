using Taxi.Engine;

namespace Taxi.Content.Sounds;

/// <summary>
/// Every sound of the game, made in code when the game starts (no sound files ship with it):
/// the engine hum (loops; the car follows its speed with <see cref="AudioSource.Pitch"/>), the fare chime,
/// the nitro whoosh, the collision thud, the car alarms (loop) and the two music tracks (loop).
/// Looping clips are built as circles — every note that rings past the end is folded back into the
/// start — so they repeat without a click.
/// One bank per running game: <see cref="For"/> keeps it in the app's services.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;

    /// <summary>Seed of the bank the game plays, so the game sounds the same on every run.</summary>
    public const int DefaultSeed = 7;

    public SoundBank(int seed = DefaultSeed)
    {
        Seed = seed;
        AudioClip? hum = null, chime = null, nitro = null, thud = null, wail = null, chirp = null, menu = null, drive = null;
        Parallel.Invoke(
            () => menu = MenuTrack(seed),
            () => drive = DrivingTrack(seed),
            () => hum = Hum(seed),
            () => chime = Chime(),
            () => nitro = Whoosh(seed),
            () => thud = Thud(seed),
            () => wail = AlarmWail(),
            () => chirp = AlarmChirp());
        EngineHum = hum!;
        FareChime = chime!;
        NitroWhoosh = nitro!;
        CollisionThud = thud!;
        Alarms = new[] { wail!, chirp! };
        MenuMusic = menu!;
        DrivingMusic = drive!;
        All = new[] { EngineHum, FareChime, NitroWhoosh, CollisionThud, wail!, chirp!, MenuMusic, DrivingMusic };
    }

    /// <summary>The bank of this game, made on first use and kept in <c>app.Services</c>.</summary>
    public static SoundBank For(App app)
    {
        var bank = app.Services.TryGet<SoundBank>();
        if (bank == null)
        {
            bank = new SoundBank();
            app.Services.Set(bank);
        }
        return bank;
    }

    public int Seed { get; }

    /// <summary>"engine_hum": one second of a 60 Hz engine note, loops; pitch it with the speed.</summary>
    public AudioClip EngineHum { get; }

    /// <summary>"fare_chime": two soft bell notes.</summary>
    public AudioClip FareChime { get; }

    /// <summary>"nitro": a rising and falling rush of air.</summary>
    public AudioClip NitroWhoosh { get; }

    /// <summary>"collision": a short low thud.</summary>
    public AudioClip CollisionThud { get; }

    /// <summary>The car alarms, all loop: [0] "alarm_wail" sweeps up and down, [1] "alarm_chirp" beeps fast and high.</summary>
    public AudioClip[] Alarms { get; }

    /// <summary>"music_menu": about 27 s, calm, C major, loops.</summary>
    public AudioClip MenuMusic { get; }

    /// <summary>"music_driving": about 29 s, A minor with a light beat, loops.</summary>
    public AudioClip DrivingMusic { get; }

    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>The clip of that name, or null.</summary>
    public AudioClip? Find(string name)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Name == name) return All[i];
        return null;
    }

    /// <summary>True for the clips meant to be played with <see cref="AudioSource.Loop"/>.</summary>
    public bool IsLoop(AudioClip clip)
        => clip == EngineHum || clip == MenuMusic || clip == DrivingMusic || clip == Alarms[0] || clip == Alarms[1];

    // ---- effects ----

    private static AudioClip Hum(int seed)
    {
        const int sr = SampleRate;
        var buf = new float[sr]; // one second: every whole-hertz partial closes its cycle at the seam
        ReadOnlySpan<float> levels = [1f, 0.6f, 0.45f, 0.25f, 0f, 0.15f, 0f, 0.08f];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / sr;
            double v = 0;
            for (int h = 0; h < levels.Length; h++)
                if (levels[h] != 0f) v += levels[h] * Math.Sin(2 * Math.PI * 60 * (h + 1) * t);
            // firing pulses: a gentle throb at half the note
            v *= 1.0 + 0.25 * Math.Sin(2 * Math.PI * 30 * t);
            buf[i] = (float)v;
        }
        var rumble = new float[sr];
        var noise = new NoiseSource(seed * 31 + 1);
        for (int i = 0; i < rumble.Length; i++) rumble[i] = noise.Next();
        Synth.LowPassCircular(rumble, 180, sr);
        Synth.LowPassCircular(rumble, 180, sr);
        Synth.Normalize(rumble, 0.35f);
        for (int i = 0; i < buf.Length; i++) buf[i] += rumble[i];
        Synth.Normalize(buf, 0.7f);
        return new AudioClip("engine_hum", buf, sr);
    }

    private static readonly Voice Bell = new(
        [new(1, 1f), new(2.0, 0.35f), new(3.01, 0.12f), new(4.2, 0.05f)], Attack: 0.004, DecayPerSecond: 3.2, Release: 0.25);

    private static AudioClip Chime()
    {
        const int sr = SampleRate;
        var buf = new float[Synth.Samples(1.4, sr)];
        Synth.AddNote(buf, 0, 880.0, 1.1, 0.5f, Bell, sr, circular: false);
        Synth.AddNote(buf, Synth.Samples(0.14, sr), 1318.51, 0.95, 0.5f, Bell, sr, circular: false);
        Synth.FadeEnds(buf, 0, 0.05, sr);
        Synth.Normalize(buf, 0.7f);
        return new AudioClip("fare_chime", buf, sr);
    }

    private static AudioClip Whoosh(int seed)
    {
        const int sr = SampleRate;
        double length = 1.3;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new NoiseSource(seed * 31 + 2);
        // state-variable band-pass swept up and back down
        double low = 0, band = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            double u = t / length;
            double sweep = Math.Sin(Math.PI * Math.Min(1.0, u / 0.8));
            double fc = 350 + 3300 * sweep * sweep;
            double f = 2 * Math.Sin(Math.PI * fc / sr);
            const double q = 0.9;
            double input = noise.Next();
            low += f * band;
            double high = input - low - q * band;
            band += f * high;
            double env = Math.Min(1.0, t / 0.12) * Math.Exp(-2.2 * Math.Max(0, t - 0.25));
            buf[i] = (float)(band * env);
        }
        Synth.FadeEnds(buf, 0.005, 0.08, sr);
        Synth.Normalize(buf, 0.8f);
        return new AudioClip("nitro", buf, sr);
    }

    private static AudioClip Thud(int seed)
    {
        const int sr = SampleRate;
        var buf = new float[Synth.Samples(0.45, sr)];
        var noise = new NoiseSource(seed * 31 + 3);
        double phase = 0, lp = 0;
        double a = 1 - Math.Exp(-2 * Math.PI * 700.0 / sr);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            double f = 40 + 80 * Math.Exp(-t * 14);
            phase += 2 * Math.PI * f / sr;
            double body = Math.Sin(phase) * Math.Exp(-t * 9);
            lp += a * (noise.Next() - lp);
            double crack = lp * Math.Exp(-t * 40);
            buf[i] = (float)(body + 1.6 * crack);
        }
        Synth.FadeEnds(buf, 0.001, 0.03, sr);
        Synth.Normalize(buf, 0.9f);
        return new AudioClip("collision", buf, sr);
    }

    private static AudioClip AlarmWail()
    {
        const int sr = SampleRate;
        double length = 3.2, sweep = 1.6;
        int n = Synth.Samples(length, sr);
        var freq = new double[n];
        double cycles = 0;
        for (int i = 0; i < n; i++)
        {
            double u = (i / (double)sr % sweep) / sweep;
            double tri = u < 0.5 ? u * 2 : 2 - u * 2;
            freq[i] = 620 + 640 * tri;
            cycles += freq[i] / sr;
        }
        // stretch the pitch a hair so the loop holds a whole number of cycles and the wave meets itself
        double k = Math.Round(cycles) / cycles;
        var buf = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double p = 2 * Math.PI * phase;
            buf[i] = (float)(Math.Sin(p) + 0.3 * Math.Sin(3 * p) + 0.12 * Math.Sin(5 * p));
            phase += freq[i] * k / sr;
            if (phase >= 1) phase -= 1;
        }
        Synth.Normalize(buf, 0.75f);
        return new AudioClip("alarm_wail", buf, sr);
    }

    private static AudioClip AlarmChirp()
    {
        const int sr = SampleRate;
        int n = Synth.Samples(2.0, sr);
        var buf = new float[n];
        int pulse = Synth.Samples(0.2, sr), on = Synth.Samples(0.12, sr);
        int rampIn = Synth.Samples(0.003, sr), rampOut = Synth.Samples(0.006, sr);
        for (int start = 0; start + pulse <= n; start += pulse)
        {
            double phase = 0;
            for (int i = 0; i < on; i++)
            {
                double f = 2500 + 1000 * i / (double)on;
                phase += f / sr;
                double gate = Math.Min(1.0, Math.Min(i / (double)rampIn, (on - 1 - i) / (double)rampOut));
                buf[start + i] = (float)(Math.Sin(2 * Math.PI * phase) * gate);
            }
        }
        Synth.Normalize(buf, 0.7f);
        return new AudioClip("alarm_chirp", buf, sr);
    }

    // ---- music ----

    private static readonly Voice Pad = new(
        [new(1, 1f), new(1.004, 0.5f), new(2, 0.25f), new(3, 0.08f)], Attack: 0.7, DecayPerSecond: 0.05, Release: 1.4);

    private static readonly Voice Bass = new(
        [new(1, 1f), new(2, 0.35f), new(3, 0.1f)], Attack: 0.01, DecayPerSecond: 1.6, Release: 0.15);

    private static readonly Voice PluckBass = new(
        [new(1, 1f), new(2, 0.4f), new(3, 0.15f)], Attack: 0.006, DecayPerSecond: 4.0, Release: 0.08);

    private static readonly Voice Lead = new(
        [new(1, 1f), new(2, 0.2f), new(3, 0.12f), new(4, 0.05f)], Attack: 0.01, DecayPerSecond: 1.8, Release: 0.3);

    private static readonly Voice SoftBell = new(
        [new(1, 1f), new(2, 0.3f), new(3, 0.1f)], Attack: 0.004, DecayPerSecond: 3.0, Release: 0.4);

    /// <summary>A loop of whole beats; every note is written around the circle.</summary>
    private sealed class Score
    {
        public Score(int beats, int beatSamples)
        {
            BeatSamples = beatSamples;
            Buffer = new float[beats * beatSamples];
        }

        public float[] Buffer { get; }
        public int BeatSamples { get; }
        public double BeatSeconds => BeatSamples / (double)SampleRate;

        public void Note(double beat, double beats, int midi, Voice voice, float level)
            => Synth.AddNote(Buffer, (int)Math.Round(beat * BeatSamples), Synth.MidiToHz(midi), beats * BeatSeconds,
                level, voice, SampleRate, circular: true);

        public void Hit(double beat, float[] sound, float level)
        {
            int n = Buffer.Length;
            int at = (int)Math.Round(beat * BeatSamples) % n;
            for (int i = 0; i < sound.Length; i++)
            {
                Buffer[at] += sound[i] * level;
                if (++at == n) at = 0;
            }
        }
    }

    private static AudioClip MenuTrack(int seed)
    {
        int[][] menuChords = [
            [60, 64, 67, 71], // C major 7
            [57, 60, 64, 67], // A minor 7
            [53, 57, 60, 64], // F major 7
            [55, 59, 62, 67], // G
        ];
        int[] menuBass = [48, 45, 41, 43];
        int[] cPentatonic = [72, 74, 76, 79, 81, 84, 86];
        double[][] calmRhythms = [[2, 1, 1], [1, 1, 2], [1.5, 0.5, 2], [3, 1], [1, 1, 1, 1], [4]];
        // 72 beats a minute: 36750 samples a beat; 8 bars, each chord held for two
        var score = new Score(32, SampleRate * 60 / 72);
        var random = new Random(seed * 7919 + 11);
        for (int bar = 0; bar < 8; bar++)
        {
            int chordIndex = bar / 2;
            var chord = menuChords[chordIndex];
            double b0 = bar * 4;
            if (bar % 2 == 0)
                foreach (int note in chord) score.Note(b0, 7.3, note, Pad, 0.11f);
            int root = menuBass[chordIndex];
            score.Note(b0, 1.8, root, Bass, 0.38f);
            score.Note(b0 + 2, 0.9, root, Bass, 0.3f);
            score.Note(b0 + 3, 0.9, root + 7, Bass, 0.26f);
            // a quiet bell arpeggio, one chord tone a beat
            for (int beat = 0; beat < 4; beat++)
                score.Note(b0 + beat + 0.5, 0.6, chord[(beat + bar) % chord.Length] + 12, SoftBell, 0.06f);
        }
        Melody(score, random, cPentatonic, menuChords, bars: 8, firstBar: 2, barsPerChord: 2, calmRhythms, 0.2f);
        Synth.Normalize(score.Buffer, 0.7f);
        return new AudioClip("music_menu", score.Buffer, SampleRate);
    }

    private static AudioClip DrivingTrack(int seed)
    {
        int[][] drivingChords = [
            [57, 60, 64], // A minor
            [53, 57, 60], // F
            [55, 60, 64], // C
            [55, 59, 62], // G
        ];
        int[] drivingBass = [45, 41, 48, 43];
        int[] aPentatonic = [69, 72, 74, 76, 79, 81, 84];
        double[][] drivingRhythms = [[1, 0.5, 0.5, 2], [0.5, 0.5, 1, 1, 1], [1.5, 0.5, 1, 1], [2, 1, 1], [1, 1, 1, 0.5, 0.5]];
        // 98 beats a minute: 27000 samples a beat; 12 bars, one chord a bar
        var score = new Score(48, SampleRate * 60 / 98);
        var random = new Random(seed * 7919 + 23);
        var noise = new NoiseSource(seed * 31 + 4);
        var hat = HatSound(ref noise);
        var kick = KickSound();
        for (int bar = 0; bar < 12; bar++)
        {
            int chordIndex = bar % 4;
            double b0 = bar * 4;
            foreach (int note in drivingChords[chordIndex]) score.Note(b0, 3.6, note, Pad, 0.09f);
            int root = drivingBass[chordIndex];
            ReadOnlySpan<int> steps = [0, 0, 12, 0, 7, 0, 12, 7];
            for (int e = 0; e < 8; e++) score.Note(b0 + e * 0.5, 0.4, root - 12 + steps[e], PluckBass, e % 2 == 0 ? 0.34f : 0.24f);
            for (int beat = 0; beat < 4; beat++)
            {
                score.Hit(b0 + beat + 0.5, hat, 0.05f);
                if (beat % 2 == 0) score.Hit(b0 + beat, kick, 0.32f);
            }
        }
        Melody(score, random, aPentatonic, drivingChords, bars: 12, firstBar: 2, barsPerChord: 1, drivingRhythms, 0.17f);
        Synth.Normalize(score.Buffer, 0.7f);
        return new AudioClip("music_driving", score.Buffer, SampleRate);
    }

    /// <summary>
    /// A simple tune over the chords: a seeded walk over the scale that lands on a chord tone at the start of
    /// every bar, resting in the last beat before the loop closes.
    /// </summary>
    private static void Melody(Score score, Random random, int[] scale, int[][] chords, int bars, int firstBar,
        int barsPerChord, double[][] rhythms, float level)
    {
        int at = scale.Length / 2;
        for (int bar = firstBar; bar < bars; bar++)
        {
            var chord = chords[(bar / barsPerChord) % chords.Length];
            var rhythm = rhythms[random.Next(rhythms.Length)];
            double beat = bar * 4;
            for (int i = 0; i < rhythm.Length; i++)
            {
                if (i == 0) at = NearestChordTone(scale, chord, at);
                else at = Math.Clamp(at + random.Next(-2, 3), 0, scale.Length - 1);
                double length = rhythm[i];
                bool lastNote = bar == bars - 1 && i == rhythm.Length - 1;
                if (!lastNote) score.Note(beat, length * 0.9, scale[at], Lead, level);
                beat += length;
            }
        }
    }

    private static int NearestChordTone(int[] scale, int[] chord, int from)
    {
        for (int d = 0; d < scale.Length; d++)
            foreach (int i in (ReadOnlySpan<int>)[from - d, from + d])
                if (i >= 0 && i < scale.Length)
                    foreach (int c in chord)
                        if ((scale[i] - c) % 12 == 0) return i;
        return from;
    }

    private static float[] HatSound(ref NoiseSource noise)
    {
        var s = new float[Synth.Samples(0.05, SampleRate)];
        float prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float x = noise.Next();
            s[i] = (x - prev) * MathF.Exp(-i / (0.012f * SampleRate)); // first difference: bright, no rumble
            prev = x;
        }
        Synth.FadeEnds(s, 0.0005, 0.005, SampleRate);
        return s;
    }

    private static float[] KickSound()
    {
        var s = new float[Synth.Samples(0.25, SampleRate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)SampleRate;
            phase += 2 * Math.PI * (45 + 55 * Math.Exp(-t * 25)) / SampleRate;
            s[i] = (float)(Math.Sin(phase) * Math.Exp(-t * 14));
        }
        Synth.FadeEnds(s, 0.001, 0.02, SampleRate);
        return s;
    }
}
