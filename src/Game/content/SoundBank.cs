using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The game's seven sounds, made in code and the same on every run: a soft bounce, two smashes, the level
/// jingle, the death, the button click and a looping background track. Every clip is brought to the same
/// loudness over its loud part (the music a little under the effects) with a peak ceiling and click-free edges.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;
    public const float EffectRmsDb = -16f;
    public const float MusicRmsDb = -19f;
    public const float CeilingDb = -1f;

    private static readonly Lazy<SoundBank> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Built on first use (or by <see cref="Prepare"/>), then kept for the process: devices load a clip
    /// once per instance.</summary>
    public static SoundBank Clips => Shared.Value;

    /// <summary>Starts building the clips in the background, so that start-up work done meanwhile (opening the
    /// window) hides the few tens of milliseconds it takes; <see cref="Clips"/> then waits only for what is left.</summary>
    public static void Prepare()
    {
        if (Shared.IsValueCreated) return;
        new Thread(static () =>
        {
            // A failure is kept by the lazy value and thrown where the clips are asked for.
            try { _ = Shared.Value; }
            catch (Exception) { }
        })
        { IsBackground = true, Name = "sound bank" }.Start();
    }

    public required AudioClip Jump { get; init; }
    public required AudioClip NormalBreakStack { get; init; }
    public required AudioClip ImmortalBreakStack { get; init; }
    public required AudioClip PassedLevel { get; init; }
    public required AudioClip PlayerDied { get; init; }
    public required AudioClip Button { get; init; }
    public required AudioClip Background { get; init; }

    public IEnumerable<AudioClip> All => new[] { Jump, NormalBreakStack, ImmortalBreakStack, PassedLevel, PlayerDied, Button, Background };

    private static readonly Synth S = new(SampleRate);

    /// <summary>A fresh set (tests and timing; the game uses <see cref="Clips"/>). The music, which takes most
    /// of the time, renders on a thread of its own while the effects render here.</summary>
    public static SoundBank Build()
    {
        AudioClip? music = null;
        ExceptionDispatchInfo? failure = null;
        var worker = new Thread(() =>
        {
            try { music = Music("background", BackgroundMusic.Render(S)); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = "music synthesis" };
        worker.Start();
        var jump = Effect("jump", MakeJump());
        var normalBreak = Effect("normalBreakStack", MakeNormalBreak());
        var immortalBreak = Effect("immortalBreakStack", MakeImmortalBreak());
        var passedLevel = Effect("passedLevel", MakePassedLevel());
        var playerDied = Effect("playerDied", MakePlayerDied());
        var button = Effect("button", MakeButton());
        worker.Join();
        failure?.Throw();
        return new SoundBank
        {
            Jump = jump,
            NormalBreakStack = normalBreak,
            ImmortalBreakStack = immortalBreak,
            PassedLevel = passedLevel,
            PlayerDied = playerDied,
            Button = button,
            Background = music!,
        };
    }

    private static AudioClip Effect(string name, float[] x)
    {
        AudioLevels.Fade(x, S.Samples(0.001f), S.Samples(0.012f));
        AudioLevels.Normalise(x, EffectRmsDb, CeilingDb, loop: false, SampleRate);
        return AudioClip.FromFloats(name, x, 1, SampleRate);
    }

    private static AudioClip Music(string name, float[] x)
    {
        AudioLevels.Normalise(x, MusicRmsDb, CeilingDb, loop: true, SampleRate);
        return AudioClip.FromFloats(name, x, 1, SampleRate);
    }

    // A rubbery up-glide with a quick pluck on top and a little body underneath.
    private static float[] MakeJump()
    {
        var x = new float[S.Samples(0.15f)];
        S.Glide(x, 0, 0.15f, 240f, 520f, 0.045f, 1f, 0.05f, attack: 0.002f, vibratoHz: 28f, vibratoDepth: 0.015f, harmonic2: 0.22f);
        S.DecayingSine(x, 0, 1040f, 0.18f, 0.012f);
        S.Glide(x, 0, 0.08f, 150f, 110f, 0.05f, 0.35f, 0.02f);
        return x;
    }

    // A crisp crunch: band-passed noise and crackle grains over a pitched click and a low thud.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeNormalBreak()
    {
        var x = new float[S.Samples(0.2f)];
        var noise = new Synth.Noise(0x5A17u);
        var bright = Synth.Biquad.BandPass(2600f, 0.9f, SampleRate);
        var body = Synth.Biquad.LowPass(900f, 0.7f, SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            x[i] += (bright.Process(n) * 1.3f + body.Process(n) * 0.45f) * MathF.Exp(-t / 0.04f);
        }
        Crackle(x, ref noise, grains: 14, spread: 0.12f, centreHz: 3200f, amplitude: 0.55f);
        S.Glide(x, 0, 0.05f, 1500f, 650f, 0.012f, 0.5f, 0.01f, attack: 0.0005f);
        S.Glide(x, 0, 0.12f, 170f, 70f, 0.06f, 0.65f, 0.035f, attack: 0.001f);
        return x;
    }

    // Bigger and brighter: a boom, a wide burst that darkens as it goes, fiery crackle and a rising shimmer.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeImmortalBreak()
    {
        var x = new float[S.Samples(0.3f)];
        var noise = new Synth.Noise(0xF1E2u);
        var sweep = Synth.Biquad.LowPass(9000f, 0.8f, SampleRate);
        var hiss = Synth.Biquad.HighPass(4000f, 0.7f, SampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)SampleRate;
            if ((i & 31) == 0) sweep.RetuneLowPass(9000f * MathF.Exp(-t / 0.12f) + 1200f, 0.8f, SampleRate);
            float n = noise.Next();
            x[i] += sweep.Process(n) * 0.9f * MathF.Exp(-t / 0.08f) + hiss.Process(n) * 0.25f * MathF.Exp(-t / 0.05f);
        }
        Crackle(x, ref noise, grains: 26, spread: 0.24f, centreHz: 5200f, amplitude: 0.5f);
        S.Glide(x, 0, 0.3f, 120f, 42f, 0.12f, 0.9f, 0.08f, attack: 0.001f);
        // The shimmer: a fifth-and-octave stack climbing an octave, swelling in then out, with a flutter.
        float[] ratios = { 1f, 1.5f, 2f, 3f };
        float[] levels = { 0.45f, 0.32f, 0.25f, 0.12f };
        for (int p = 0; p < ratios.Length; p++)
        {
            double phase = 0;
            for (int i = 0; i < x.Length; i++)
            {
                float t = i / (float)SampleRate;
                float hz = 760f * ratios[p] * MathF.Pow(2f, t / 0.3f);
                phase += 2 * System.Math.PI * hz / SampleRate;
                float swell = MathF.Min(1f, t / 0.05f) * MathF.Exp(-MathF.Max(0f, t - 0.05f) / 0.09f);
                float flutter = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 22f * t);
                x[i] += levels[p] * swell * flutter * (float)System.Math.Sin(phase);
            }
        }
        return x;
    }

    // G-C-E-G up, then a ringing C major chord: bells, bright and short.
    private static float[] MakePassedLevel()
    {
        var x = new float[S.Samples(1.2f)];
        float[] arpeggio = { 67f, 72f, 76f, 79f };
        for (int k = 0; k < arpeggio.Length; k++) Bell(x, S.Samples(0.1f * k), arpeggio[k], 0.55f, 0.45f);
        int chord = S.Samples(0.42f);
        Bell(x, chord, 84f, 0.6f, 0.8f);
        Bell(x, chord + S.Samples(0.008f), 79f, 0.35f, 0.75f);
        Bell(x, chord + S.Samples(0.016f), 76f, 0.3f, 0.7f);
        Bell(x, chord + S.Samples(0.06f), 96f, 0.08f, 0.3f); // a little sparkle an octave up
        AudioLevels.Fade(x, 0, S.Samples(0.12f));
        return x;
    }

    // A pop, a wet splat, then a sad "wah" sliding down.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakePlayerDied()
    {
        var x = new float[S.Samples(0.6f)];
        S.Glide(x, 0, 0.05f, 950f, 280f, 0.03f, 0.8f, 0.014f, attack: 0.0005f);
        var noise = new Synth.Noise(0xD1EDu);
        var wet = Synth.Biquad.LowPass(1300f, 1.4f, SampleRate);
        int splatStart = S.Samples(0.012f), splatLength = S.Samples(0.22f);
        for (int k = 0; k < splatLength; k++)
        {
            float t = k / (float)SampleRate;
            float gurgle = 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * (38f - 60f * t) * t);
            x[splatStart + k] += wet.Process(noise.Next()) * 0.9f * gurgle * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.06f);
        }
        int fall = S.Samples(0.06f);
        S.Glide(x.AsSpan(fall), 0, 0.54f, 560f, 125f, 0.5f, 0.55f, 0.5f, attack: 0.02f, vibratoHz: 7f, vibratoDepth: 0.03f, harmonic3: 0.18f);
        AudioLevels.Fade(x, 0, S.Samples(0.08f));
        return x;
    }

    // A soft tick: a short high partial over a short lower one.
    private static float[] MakeButton()
    {
        var x = new float[S.Samples(0.06f)];
        S.DecayingSine(x, 0, 1150f, 1f, 0.008f, attack: 0.0004f);
        S.DecayingSine(x, 0, 2350f, 0.28f, 0.003f, attack: 0.0003f);
        S.DecayingSine(x, 0, 520f, 0.35f, 0.01f, attack: 0.0008f);
        return x;
    }

    /// <summary>A struck bell: inharmonic-leaning partials, the higher ones dying first.</summary>
    private static void Bell(Span<float> x, int start, float midi, float amplitude, float tau)
    {
        float hz = Synth.MidiToHz(midi);
        S.DecayingSine(x, start, hz, amplitude, tau, 0.0015f);
        S.DecayingSine(x, start, hz * 2f, amplitude * 0.42f, tau * 0.5f, 0.0015f);
        S.DecayingSine(x, start, hz * 3.01f, amplitude * 0.2f, tau * 0.25f, 0.001f);
        S.DecayingSine(x, start, hz * 4.2f, amplitude * 0.1f, tau * 0.12f, 0.001f);
    }

    // Short bursts of high noise at random moments, denser and louder early: the crunch of breaking.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Crackle(float[] x, ref Synth.Noise noise, int grains, float spread, float centreHz, float amplitude)
    {
        for (int g = 0; g < grains; g++)
        {
            float u = noise.NextUnit();
            int start = S.Samples(spread * u * u);
            int length = S.Samples(0.003f + 0.006f * noise.NextUnit());
            float level = amplitude * (1f - 0.7f * u) * (0.5f + 0.5f * noise.NextUnit());
            var band = Synth.Biquad.BandPass(centreHz * (0.7f + 0.6f * noise.NextUnit()), 1.2f, SampleRate);
            for (int k = 0; k < length && start + k < x.Length; k++)
            {
                float env = MathF.Exp(-k / (0.25f * length));
                x[start + k] += band.Process(noise.Next()) * level * env * 2f;
            }
        }
    }

    /// <summary>
    /// Twelve bars at 120 beats a minute (24 s), C–G–Am–F three times: a warm pad, off-beat plucked chords, a
    /// bouncing bass, a kick-snare-hat beat with a fill into the loop point and a mallet tune in three phrases.
    /// Every sound is rendered once and pasted on an exact sample grid into a ring, so tails that run past the
    /// end sound at the start and the loop has no seam.
    /// </summary>
    private static class BackgroundMusic
    {
        private const int Bars = 12;
        private const int Eighth = SampleRate * 60 / 120 / 2;
        private const int Bar = 8 * Eighth;

        private static readonly int[] Roots = { 36, 43, 45, 41 };
        private static readonly int[][] Pad = { new[] { 55, 60, 64 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 } };
        private static readonly int[][] Stab = { new[] { 64, 67, 72 }, new[] { 62, 67, 71 }, new[] { 64, 69, 72 }, new[] { 65, 69, 72 } };

        // (eighth in the bar, semitones over the root, length in eighths)
        private static readonly (float At, int Step, float Length)[] BassLine =
            { (0, 0, 1.5f), (2, 0, 0.8f), (3, 12, 0.8f), (4, 0, 1.5f), (6, 0, 0.8f), (7, 7, 0.8f) };

        // (bar, eighth, note, length in eighths): a bright riff, a soaring answer, the riff again and a turn home.
        private static readonly (int Bar, float At, int Note, float Length)[] Tune = Compose();

        private static (int, float, int, float)[] Compose()
        {
            var riff = new (float, int, float)[][]
            {
                new (float, int, float)[] { (0, 76, 1), (1, 79, 1), (2, 84, 2), (4, 79, 1), (5, 76, 1), (6, 79, 2) },
                new (float, int, float)[] { (0, 74, 1), (1, 79, 1), (2, 83, 2), (4, 79, 1), (5, 74, 1), (6, 71, 2) },
                new (float, int, float)[] { (0, 72, 1), (1, 76, 1), (2, 81, 2), (4, 79, 1), (5, 76, 1), (6, 72, 2) },
                new (float, int, float)[] { (0, 69, 1), (1, 72, 1), (2, 77, 2), (4, 76, 1), (5, 74, 1), (6, 72, 2) },
            };
            var answer = new (float, int, float)[][]
            {
                new (float, int, float)[] { (0, 84, 3), (3, 83, 1), (4, 84, 2), (6, 88, 2) },
                new (float, int, float)[] { (0, 86, 3), (3, 84, 1), (4, 83, 2), (6, 79, 2) },
                new (float, int, float)[] { (0, 84, 3), (3, 83, 1), (4, 81, 2), (6, 76, 2) },
                new (float, int, float)[] { (0, 77, 2), (2, 81, 2), (4, 84, 3), (7, 83, 1) },
            };
            var home = new (float, int, float)[] { (0, 77, 1), (1, 76, 1), (2, 74, 1), (3, 72, 1), (4, 74, 2), (6, 67, 2) };
            var notes = new List<(int, float, int, float)>();
            for (int bar = 0; bar < Bars; bar++)
            {
                var phrase = bar == Bars - 1 ? home : bar is >= 4 and < 8 ? answer[bar % 4] : riff[bar % 4];
                foreach (var (at, note, length) in phrase) notes.Add((bar, at, note, length));
            }
            return notes.ToArray();
        }

        /// <summary>The four layers, one after another into one ring.</summary>
        public static float[] Render(Synth s)
        {
            var ring = new float[Bars * Bar];
            Chords(s, ring);
            Drums(s, ring);
            Bass(s, ring);
            Melody(s, ring);
            return ring;
        }

        private static void Chords(Synth s, float[] ring)
        {
            var pads = new float[4][];
            var stabs = new float[4][];
            for (int c = 0; c < 4; c++)
            {
                pads[c] = PadChord(s, Pad[c]);
                stabs[c] = Pluck(s, Stab[c]);
            }
            for (int bar = 0; bar < Bars; bar++)
            {
                int chord = bar % 4, at = bar * Bar;
                Synth.Paste(ring, pads[chord], at, 0.11f);
                for (int e = 1; e < 8; e += 2) Synth.Paste(ring, stabs[chord], at + e * Eighth, 0.26f);
            }
        }

        private static void Drums(Synth s, float[] ring)
        {
            var kick = Kick(s);
            var snare = Snare(s);
            var hat = Hat(s, 0.018f, 0.07f, 0x4A7u);
            var openHat = Hat(s, 0.11f, 0.35f, 0x0BE7u);
            for (int bar = 0; bar < Bars; bar++)
            {
                int at = bar * Bar;
                bool last = bar == Bars - 1;
                for (int e = 0; e < 8; e++)
                {
                    if (e == 7 && bar % 2 == 1) Synth.Paste(ring, openHat, at + e * Eighth, 0.1f);
                    else Synth.Paste(ring, hat, at + e * Eighth, e % 2 == 1 ? 0.13f : 0.08f);
                }
                // Kick on 1, 3 and the "and" of 3; the last bar leaves room for the fill that leads back to the top.
                Synth.Paste(ring, kick, at, 0.6f);
                Synth.Paste(ring, kick, at + 4 * Eighth, 0.6f);
                if (!last) Synth.Paste(ring, kick, at + 5 * Eighth, 0.45f);
                Synth.Paste(ring, snare, at + 2 * Eighth, 0.34f);
                if (last)
                    for (int k = 0; k < 4; k++) Synth.Paste(ring, snare, at + 6 * Eighth + k * Eighth / 2, 0.18f + 0.06f * k);
                else
                {
                    Synth.Paste(ring, snare, at + 6 * Eighth, 0.34f);
                    if (bar == 7) Synth.Paste(ring, snare, at + 7 * Eighth + Eighth / 2, 0.2f);
                }
            }
        }

        private static void Bass(Synth s, float[] ring)
        {
            var notes = new Dictionary<int, float[]>();
            for (int bar = 0; bar < Bars; bar++)
                foreach (var (when, step, length) in BassLine)
                {
                    int midi = Roots[bar % 4] + step, key = midi * 100 + (int)MathF.Round(length * 10f);
                    if (!notes.TryGetValue(key, out var note)) notes[key] = note = BassNote(s, midi, length);
                    Synth.Paste(ring, note, bar * Bar + (int)(when * Eighth), 0.32f);
                }
        }

        private static void Melody(Synth s, float[] ring)
        {
            var notes = new Dictionary<int, float[]>();
            foreach (var (bar, when, midi, length) in Tune)
            {
                int key = midi * 100 + (int)MathF.Round(length * 10f);
                if (!notes.TryGetValue(key, out var note)) notes[key] = note = Mallet(s, midi, length);
                Synth.Paste(ring, note, bar * Bar + (int)(when * Eighth), 0.42f);
            }
        }

        private static float[] Kick(Synth s)
        {
            var x = new float[s.Samples(0.32f)];
            s.Glide(x, 0, 0.32f, 150f, 46f, 0.07f, 1f, 0.1f, attack: 0.001f);
            s.DecayingSine(x, 0, 1800f, 0.12f, 0.002f, attack: 0.0003f);
            return x;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float[] Snare(Synth s)
        {
            var x = new float[s.Samples(0.25f)];
            var noise = new Synth.Noise(0x5EA1u);
            var band = Synth.Biquad.BandPass(1900f, 0.6f, s.SampleRate);
            var air = Synth.Biquad.HighPass(5500f, 0.7f, s.SampleRate);
            for (int i = 0; i < x.Length; i++)
            {
                float t = i / (float)s.SampleRate, n = noise.Next();
                // Three quick bursts, like a clap laid over the snare.
                float claps = t < 0.02f ? (MathF.Exp(-(t % 0.007f) / 0.0025f)) : MathF.Exp(-(t - 0.02f) / 0.07f);
                x[i] = band.Process(n) * 1.1f * claps + air.Process(n) * 0.35f * MathF.Exp(-t / 0.04f);
            }
            s.DecayingSine(x, 0, 195f, 0.45f, 0.045f);
            s.DecayingSine(x, 0, 330f, 0.2f, 0.03f);
            AudioLevels.Fade(x, 8, s.Samples(0.02f));
            return x;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float[] Hat(Synth s, float tau, float seconds, uint seed)
        {
            var x = new float[s.Samples(seconds)];
            var noise = new Synth.Noise(seed);
            var hp1 = Synth.Biquad.HighPass(7000f, 0.7f, s.SampleRate);
            var hp2 = Synth.Biquad.HighPass(7000f, 0.7f, s.SampleRate);
            for (int i = 0; i < x.Length; i++)
                x[i] = hp2.Process(hp1.Process(noise.Next())) * MathF.Exp(-i / (tau * s.SampleRate));
            AudioLevels.Fade(x, 4, s.Samples(0.01f));
            return x;
        }

        // A warm held chord: two slightly detuned partials per note, slow in, gently out past the bar line.
        private static float[] PadChord(Synth s, int[] notes)
        {
            var x = new float[Bar + s.Samples(0.45f)];
            foreach (int note in notes)
            {
                float hz = Synth.MidiToHz(note);
                s.DecayingSine(x, 0, hz * 0.9977f, 1f, 3f, attack: 0.25f);
                s.DecayingSine(x, 0, hz * 1.0023f, 1f, 3f, attack: 0.3f);
            }
            int release = x.Length - Bar + s.Samples(0.1f);
            AudioLevels.Fade(x, 0, release);
            return x;
        }

        // An off-beat chord pluck, bright at the strike and quickly gone.
        private static float[] Pluck(Synth s, int[] notes)
        {
            var x = new float[s.Samples(0.6f)];
            foreach (int note in notes)
            {
                float hz = Synth.MidiToHz(note);
                s.DecayingSine(x, 0, hz, 1f, 0.085f, attack: 0.002f);
                s.DecayingSine(x, 0, hz * 2f, 0.45f, 0.04f, attack: 0.0015f);
                s.DecayingSine(x, 0, hz * 3f, 0.18f, 0.025f, attack: 0.001f);
            }
            AudioLevels.Fade(x, 0, s.Samples(0.05f));
            return x;
        }

        private static float[] BassNote(Synth s, int midi, float eighths)
        {
            int held = (int)(eighths * Eighth);
            var x = new float[held + s.Samples(0.02f)];
            float hz = Synth.MidiToHz(midi);
            s.DecayingSine(x, 0, hz, 1f, 0.4f, attack: 0.004f);
            s.DecayingSine(x, 0, hz * 2f, 0.5f, 0.2f, attack: 0.004f);
            s.DecayingSine(x, 0, hz * 3f, 0.22f, 0.1f, attack: 0.003f);
            AudioLevels.Fade(x, 0, s.Samples(0.03f));
            return x;
        }

        private static float[] Mallet(Synth s, int midi, float eighths)
        {
            float tau = 0.16f + 0.04f * eighths;
            var x = new float[s.Samples(tau * 5f)];
            float hz = Synth.MidiToHz(midi);
            s.DecayingSine(x, 0, hz, 1f, tau, attack: 0.0015f);
            s.DecayingSine(x, 0, hz * 2f, 0.25f, tau * 0.4f, attack: 0.001f);
            s.DecayingSine(x, 0, hz * 4f, 0.18f, 0.02f, attack: 0.0008f);
            AudioLevels.Fade(x, 0, s.Samples(0.06f));
            return x;
        }
    }
}
