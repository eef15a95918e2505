/*
 * Tests the engine's audio in two halves. The first plays an AudioSource into a NullAudioDevice,
 * which records voices, volumes and one-shots, so state can be read back without sound; NewSource
 * sets up the world, device and source for these tests. The second half checks sample data:
 * conversion to 16-bit and WAV, the synth's decaying sine against its formula, and loudness
 * levelling. Time moves just when a test ticks the world, so clip ends are counted in frames of
 * 1/60 s.
 */
using System.Buffers.Binary;

namespace Vellora.Engine.Tests;

public sealed class AudioTests
{
    private const float Dt = 1f / 60f;

    // 0.1 s of a quiet tone: short enough to end within a few frames.
    private static readonly AudioClip Blip = AudioClip.FromFloats("blip", Enumerable.Range(0, 4410).Select(i => 0.5f * MathF.Sin(i * 0.1f)).ToArray());
    /// <summary>
    /// Silent samples under another name, so one-shots of this clip are counted apart from the main
    /// clip.
    /// </summary>
    private static readonly AudioClip Other = AudioClip.FromFloats("other", new float[441]);

    /// <summary>
    /// The device is given to the world before the source exists. The source comes back stopped,
    /// with Blip as its clip and no voice opened by a play yet.
    /// </summary>
    private static (World world, NullAudioDevice device, AudioSource source) NewSource()
    {
        var world = WorldKit.NewWorld();
        var device = new NullAudioDevice();
        world.Audio = device;
        var source = world.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = Blip;
        return (world, device, source);
    }

    /// <summary>
    /// Voices are numbered from 1. This suits a test whose first opened voice is still the single
    /// open one; a second open voice fails the count.
    /// </summary>
    private static RecordedVoice OnlyVoice(NullAudioDevice device)
    {
        Assert.Equal(1, device.OpenVoiceCount);
        return device.Voice(1)!;
    }

    [Fact]
    public void PlayPauseResumeStopMoveTheMainClipThroughItsStates()
    {
        var (world, device, source) = NewSource();
        // Looping keeps the clip's own end out of the test, so the listed calls alone change the
        // state.
        source.Loop = true;
        Assert.False(source.IsPlaying);

        // (action, playing, paused): every transition a caller can make, including the ones that must do nothing.
        var steps = new (Action Act, string Name, bool Playing, bool Paused)[]
        {
            (source.UnPause, "un-pause before play", false, false),
            (source.Pause, "pause before play", false, false),
            (source.Play, "play", true, false),
            (source.Pause, "pause", false, true),
            (source.Pause, "pause twice", false, true),
            (source.UnPause, "un-pause", true, false),
            (source.Pause, "pause again", false, true),
            (source.Stop, "stop while paused", false, false),
            (source.UnPause, "un-pause after stop", false, false),
            (source.Play, "play again", true, false),
        };
        // The steps share one source, and each starts from the state the one before left, so their
        // order is part of the test.
        foreach (var (act, name, playing, paused) in steps)
        {
            act();
            world.Tick(Dt);
            Assert.True(playing == source.IsPlaying, $"{name}: IsPlaying");
            Assert.True(paused == source.IsPaused, $"{name}: IsPaused");
            var voice = device.Voice(1);
            // The pattern is evaluated before the ==, and a null voice does not match it. Steps
            // before the first play therefore pass with no voice open.
            Assert.True(playing == voice is { IsPlaying: true, IsPaused: false }, $"{name}: the device's voice");
        }
        // Two plays, "play" and "play again"; resuming from a pause is not counted as a play. The
        // stop in between did not lead to a second open voice.
        Assert.Equal(2, OnlyVoice(device).PlayCount);
        Assert.Same(Blip, device.MusicClip);
    }

    [Fact]
    public void AClipThatDoesNotLoopEndsAfterItsLengthAndALoopDoesNot()
    {
        var (world, _, source) = NewSource();
        source.Play();
        world.Run(5); // 83 ms of a 100 ms clip
        Assert.True(source.IsPlaying);
        // Seven frames are 117 ms, past the clip's 100 ms.
        world.Run(2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Half a second, five times the clip's length.
        world.Run(30);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void MuteSilencesMainClipAndOneShotsAndKeepsTheVolume()
    {
        var (world, device, source) = NewSource();
        source.Volume = 0.6f;
        source.Loop = true;
        source.Play();
        source.Mute = true;
        // A muted one-shot is still recorded by the device, but not as audible, which explains the
        // counts of 3 and 2 below.
        source.PlayOneShot(Other);
        Assert.Equal(0f, OnlyVoice(device).Volume);
        Assert.Equal(0.6f, source.Volume);

        source.Mute = false;
        source.PlayOneShot(Other, 0.5f);
        source.PlayOneShot(Other);
        world.Tick(Dt);
        Assert.Equal(0.6f, OnlyVoice(device).Volume);
        Assert.Equal(3, device.OneShotCount(Other));
        Assert.Equal(2, device.AudibleOneShotCount(Other));
        // The count can also be asked for by clip name and must agree with the count by clip.
        Assert.Equal(3, device.OneShotCount("other"));
        Assert.True(source.IsPlaying, "one-shots do not touch the main clip");
    }

    /// <summary>
    /// NaN has its own row because Math.Clamp would let it through; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeIsClampedToZeroToOne(float asked, float kept)
    {
        var (_, device, source) = NewSource();
        source.Volume = asked;
        // The one-shot opens a voice, so the volume that reached the device can be read without
        // playing the main clip.
        source.PlayOneShot(Blip);
        Assert.Equal(kept, source.Volume);
        Assert.Equal(kept, OnlyVoice(device).Volume);
    }

    [Fact]
    public void AnInactiveOrDestroyedSourcePlaysNothingAndFreesItsVoice()
    {
        var (world, device, source) = NewSource();
        source.Loop = true;
        source.Play();
        // The voice must be freed by this call itself: no tick runs before the check.
        source.GameObject.SetActive(false);
        Assert.Equal(0, device.OpenVoiceCount);
        Assert.False(source.IsPlaying);
        // Calls on an inactive source are dropped: no voice opens and no one-shot is recorded.
        source.Play();
        source.PlayOneShot(Blip);
        Assert.Equal(0, device.OpenVoiceCount);
        Assert.Equal(0, device.TotalOneShots);

        source.GameObject.SetActive(true);
        source.Play();
        Assert.True(source.IsPlaying);
        // Destroying also frees the voice at once, without waiting for a tick.
        world.Destroy(source.GameObject);
        Assert.Equal(0, device.OpenVoiceCount);

        var template = new GameObject("template").AddComponent<AudioSource>();
        template.Clip = Blip;
        template.Play(); // a template has no world: nothing, and no exception
        Assert.False(template.IsPlaying);
    }

    [Fact]
    public void ACopyOfAPlayingSourceHasAVoiceOfItsOwn()
    {
        var (world, device, source) = NewSource();
        source.Loop = true;
        source.Play();
        var copy = world.Instantiate(source.GameObject).GetComponent<AudioSource>()!;
        // The copy is taken while the source plays, yet it starts out stopped: the playing state
        // belongs to the source's own voice.
        Assert.False(copy.IsPlaying);
        copy.Mute = true;
        // Opens the copy's voice, the second on the device. Voice 1 keeps volume 1, so the copy's
        // mute did not reach the original.
        copy.PlayOneShot(Blip);
        Assert.Equal(2, device.OpenVoiceCount);
        Assert.Equal(1f, device.Voice(1)!.Volume);
        Assert.Equal(0, device.AudibleOneShotCount(Blip));
    }

    [Fact]
    public void ASourceMovesToANewDeviceGivenToItsWorld()
    {
        var (world, first, source) = NewSource();
        source.Volume = 0.3f;
        source.Loop = true;
        source.Play();
        var second = new NullAudioDevice();
        // Swapping the device in mid-play stops the source. Volume and loop stay on the source and
        // reach the new device at the next Play.
        world.Audio = second;
        Assert.False(source.IsPlaying, "what played on the old device is not on the new one");
        source.Play();
        Assert.Equal(0, first.OpenVoiceCount);
        Assert.Equal(0.3f, OnlyVoice(second).Volume);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ClipsComeFromFloatsRoundedAndClippedInsideACompleteWavFile()
    {
        // More samples than one vector, so both the vector loop and the scalar tail are covered.
        var floats = new float[37];
        // The marks sit at 0 to 9 and again at 27 to 36, the very end of the 37 samples, so the
        // same values are checked in both places.
        float[] marks = { 0f, 1f, -1f, 1.5f, -7f, float.NaN, 0.5f, -0.25f, 1f / 32767f, 0.49f / 32767f };
        marks.CopyTo(floats, 0);
        marks.CopyTo(floats, 27);
        // Values are clipped to -1..1, scaled by 32767 and rounded to the nearest: 0.5 gives
        // 16383.5, hence 16384, and -0.25 gives -8191.75, hence -8192. The lowest result is
        // -32767, not -32768, and NaN becomes 0.
        short[] expected = { 0, 32767, -32767, 32767, -32767, 0, 16384, -8192, 1, 0 };
        var clip = AudioClip.FromFloats("marks", floats, channels: 1, sampleRate: 22050);
        for (int i = 0; i < marks.Length; i++)
        {
            Assert.Equal(expected[i], clip.Samples[i]);
            Assert.Equal(expected[i], clip.Samples[27 + i]);
        }
        Assert.Equal(37 / 22050f, clip.Length, 6);

        var wav = AudioClip.FromPcm16("stereo", new short[] { 1, -2, 3, -4 }, channels: 2, sampleRate: 48000).ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the eight bytes of the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 48000 frames of two channels, two bytes each.
        Assert.Equal(48000 * 4, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // The samples start at byte 44, so the fourth lies at 44 + 3 * 2 = 50.
        Assert.Equal(-4, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(50)));

        // Three samples do not divide into stereo frames.
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm16("odd", new short[3], channels: 2));
        // Six samples do make a whole frame of six, so it is the channel count that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromPcm16("surround", new short[6], channels: 6));
    }

    [Theory]
    [InlineData(440f, 0.05f, 0.002f, 0)]
    [InlineData(3000f, 0.01f, 0.0005f, 11)]
    [InlineData(55f, 0.8f, 0.02f, 100)]
    public void ADecayingSineFollowsItsFormula(float hz, float tau, float attack, int start)
    {
        var synth = new Synth(44100);
        var x = new float[start + 3001]; // an odd length: the last few samples come after the vector loop
        synth.DecayingSine(x, start, hz, 0.8f, tau, attack);
        int rise = synth.Samples(attack);
        for (int k = 0; k + start < x.Length; k++)
        {
            // The reference is worked out in double: level 0.8, exponential decay with time
            // constant tau, a sine starting at phase zero, and a linear rise that reaches 1 after
            // the attack.
            double y = 0.8 * Math.Exp(-k / (tau * 44100.0)) * Math.Sin(2 * Math.PI * hz * k / 44100.0) * Math.Min(1.0, k / (double)rise);
            if (k >= synth.Samples(tau * 7f)) y = 0;
            Assert.True(Math.Abs(x[start + k] - y) < 2e-5, $"sample {k}: {x[start + k]} against {y}");
        }
        // Samples before the start offset must stay untouched.
        Assert.All(x.Take(start), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NormaliseMeetsTheLoudnessWithoutCrossingTheCeiling(bool loop)
    {
        // A quiet tone that repeats exactly over the buffer, swelling hard twice, once right before the end:
        // gain alone would clip the swells, so the limiter has to work, and on a ring it must see across the seam.
        const int n = 44100;
        var x = new float[n];
        // Exactly 350 cycles fit the buffer, so its last sample runs on smoothly into its first.
        double w = 2 * Math.PI * 350 / n;
        for (int i = 0; i < n; i++)
        {
            float swell = 0f;
            // Each swell is a raised cosine under 200 samples wide that lifts the level from 0.05
            // to 0.6. The second is over about 50 samples before the end, close enough for the
            // limiter's gain to reach across the seam.
            foreach (int centre in new[] { 20000, n - 150 })
                if (Math.Abs(i - centre) < 100) swell += 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - centre) / 100f);
            x[i] = (float)Math.Cos(w * i) * (0.05f + 0.55f * swell);
        }
        AudioLevels.Normalise(x, -16f, -1f, loop);

        Assert.InRange(AudioLevels.ToDb(AudioLevels.GatedRms(x)), -16.3f, -15.7f);
        Assert.True(AudioLevels.Peak(x) <= AudioLevels.FromDb(-1f) + 1e-6f);
        float step = 0f;
        for (int i = 1; i < n; i++) step = MathF.Max(step, MathF.Abs(x[i] - x[i - 1]));
        // At the ceiling of about 0.89, a 350-cycle tone moves at most 0.045 between samples, so
        // 0.1 leaves room for the tone but not for a jump in gain.
        Assert.True(step < 0.1f, $"the gain moves smoothly (largest step {step})");
        // On a ring the last and first samples are neighbours, so their difference is held to the
        // scale of the steps inside.
        if (loop) Assert.True(MathF.Abs(x[0] - x[^1]) <= 2 * step, $"the ring still joins at the seam ({x[0]} after {x[^1]})");
    }

    [Fact]
    public void GatedLoudnessIgnoresTheQuietTail()
    {
        // 50 ms at full level, then 950 ms at -40 dB: the loud part decides.
        var x = new float[44100];
        // Alternating signs make the RMS equal the amplitude. Without gating the result would be
        // about 0.11 instead of 0.5.
        for (int i = 0; i < x.Length; i++) x[i] = (i < 2205 ? 0.5f : 0.005f) * (i % 2 == 0 ? 1 : -1);
        Assert.Equal(0.5f, AudioLevels.GatedRms(x), 3);
    }
}
