/*
 * Exercises the sound, music and vibration services against an audio device that records instead
 * of playing. Rig fills the preferences, builds a world with two scenes and loads the first; tests
 * then call the SoundManager and advance time with Step, or use InFrame to act during a frame's
 * Update. The sound, music and vibration switches live in the preference store as integers, while
 * the vibration request count is static and has to be reset before it is measured. The last test
 * plays whole attempts through the game Harness instead.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Game.Tests;

public sealed class SoundManagerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Runs a callback inside a frame's Update, where the game's own calls happen.</summary>
    private sealed class Poke : Component
    {
        public Action? Next;

        protected override void Update()
        {
            // Next is cleared before the call, so an action runs once and may queue another one
            // for the following frame.
            var act = Next;
            Next = null;
            act?.Invoke();
        }
    }

    /// <summary>Two scenes that both carry the services holder; the first also has a shaking camera.</summary>
    private sealed class Rig
    {
        public World World { get; }
        public NullAudioDevice Device { get; }
        public PreferenceStore Prefs => World.Prefs;

        public Rig(params (string Key, int Value)[] stored)
        {
            var log = new Log(null, LogLevel.Warning, TextWriter.Null);
            var prefs = new PreferenceStore(null, log);
            // Stored values go in before the world exists, so the sound manager sees them as it
            // would see those of an earlier run.
            foreach (var (key, value) in stored) prefs.SetInt(key, value);
            World = new World(1, prefs, log) { RethrowFaults = true };
            Device = new NullAudioDevice();
            // Set before the scene loads, so whatever the new audio sources do from the start
            // reaches the recording device.
            World.Audio = Device;
            World.Scenes.Register("A", w =>
            {
                ServicesHolder.AddTo(w);
                var camera = w.CreateObject("Main Camera");
                camera.AddComponent<Camera>();
                camera.AddComponent<ScreenShake>();
                camera.AddComponent<Poke>();
            });
            // Scene B has no camera and no Poke, so Camera and InFrame cannot be used once it is
            // loaded.
            World.Scenes.Register("B", ServicesHolder.AddTo);
            World.Scenes.LoadNow("A");
        }

        /// <summary>
        /// Looked up through the static instance on each access, so it follows whichever holder
        /// currently serves the run.
        /// </summary>
        public SoundManager Sound => ServicesManager.Instance!.SoundManager;
        public AudioSource Music => Sound.musicSource!;
        public Camera Camera => World.FindObjectOfType<Camera>()!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Tick(Dt);
        }

        /// <summary>
        /// The action has already run when this returns, because the step that carries it is taken
        /// here.
        /// </summary>
        public void InFrame(Action act)
        {
            World.FindObjectOfType<Poke>()!.Next = act;
            Step();
        }

        /// <summary>
        /// Counts through the world's own search, which lets a test prove that a duplicate service
        /// has gone.
        /// </summary>
        public int Count<T>() where T : Component
        {
            var list = new List<T>();
            World.FindObjectsOfType(list);
            return list.Count;
        }
    }

    private static readonly string[] Keys = { SoundManager.Sound_PPK, SoundManager.Music_PPK, SoundManager.Vibrate_PPK };

    /// <summary>
    /// A key that is neither sound nor music counts as vibration, here and in Toggle, so a new
    /// switch needs its own case in both.
    /// </summary>
    private static bool IsOff(SoundManager sound, string key) => key switch
    {
        SoundManager.Sound_PPK => sound.IsSoundOff(),
        SoundManager.Music_PPK => sound.IsMusicOff(),
        _ => sound.IsVibrateOff(),
    };

    private static void Toggle(SoundManager sound, string key)
    {
        if (key == SoundManager.Sound_PPK) sound.ToggleSound();
        else if (key == SoundManager.Music_PPK) sound.ToggleMusic();
        else sound.ToggleVibrate();
    }

    [Fact]
    public void OnTheFirstRunEverySwitchIsOnAndTheFirstFrameStoresIt()
    {
        var rig = new Rig();
        // Before the first frame a missing key already reads as on, though nothing has been
        // written.
        foreach (var key in Keys)
        {
            Assert.False(IsOff(rig.Sound, key), key);
            Assert.False(rig.Prefs.HasKey(key), key);
        }
        rig.Step();
        // The fallback of -99 makes a key that is still missing fail the check and not pass for a
        // stored 1.
        foreach (var key in Keys) Assert.Equal(1, rig.Prefs.GetInt(key, -99));
    }

    [Fact]
    public void EachMissingKeyIsWrittenOnItsOwnAndStoredOnesAreKept()
    {
        // The 7 shows that an odd stored value is left alone and not normalised to 1.
        var rig = new Rig((SoundManager.Sound_PPK, 0), (SoundManager.Vibrate_PPK, 7));
        rig.Step();
        Assert.Equal(0, rig.Prefs.GetInt(SoundManager.Sound_PPK));
        Assert.Equal(1, rig.Prefs.GetInt(SoundManager.Music_PPK));
        Assert.Equal(7, rig.Prefs.GetInt(SoundManager.Vibrate_PPK));
    }

    /// <summary>
    /// Switches are integers, and 2 or -1 count as on just like 1. A toggle therefore turns them
    /// into 0, while a stored 0 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, false, 0)]
    [InlineData(2, false, 0)]
    [InlineData(-1, false, 0)]
    public void OnlyZeroIsOffAndAToggleWritesOneOrZero(int stored, bool off, int afterToggle)
    {
        foreach (var key in Keys)
        {
            // A new rig per key keeps one switch's toggle from touching the check of the next.
            var rig = new Rig((key, stored));
            rig.Step();
            Assert.True(off == IsOff(rig.Sound, key), $"{key}={stored}");
            Toggle(rig.Sound, key);
            Assert.Equal(afterToggle, rig.Prefs.GetInt(key));
            Assert.True(off != IsOff(rig.Sound, key), $"{key} after the toggle");
        }
    }

    [Fact]
    public void OneShotsOverlapAndTheSoundSwitchMutesThemAtTheSource()
    {
        var rig = new Rig();
        rig.Step();
        var sound = rig.Sound;
        var jump = sound.jump!.AudioClip!;
        sound.PlayOneSound(sound.jump);
        sound.PlayOneSound(sound.jump);
        // Two plays without a frame between them both count, so the second does not cut off the
        // first.
        Assert.Equal(2, rig.Device.AudibleOneShotCount(jump));

        sound.ToggleSound();
        Assert.True(sound.soundSource!.Mute);
        sound.PlayOneSound(sound.jump); // still played: the switch works through the mute
        Assert.Equal(3, rig.Device.OneShotCount(jump));
        Assert.Equal(2, rig.Device.AudibleOneShotCount(jump));

        sound.ToggleSound();
        sound.PlayOneSound(sound.jump);
        // Two plays before the mute and one after it make three audible; the muted one is not
        // heard later, though it is part of the total of four.
        Assert.Equal(3, rig.Device.AudibleOneShotCount(jump));
        // Neither null nor a SoundClip without an audio clip reaches the device, so the total
        // stays at four.
        sound.PlayOneSound(null);
        sound.PlayOneSound(new SoundClip());
        Assert.Equal(4, rig.Device.TotalOneShots);
    }

    [Fact]
    public void ASoundSwitchedOffInAnEarlierRunStartsMuted()
    {
        var rig = new Rig((SoundManager.Sound_PPK, 0));
        var sound = rig.Sound;
        // Checked without stepping a frame: the stored switch must act during the load, or a sound
        // played at once would be heard.
        Assert.True(sound.soundSource!.Mute);
        sound.PlayOneSound(sound.button);
        Assert.Equal(0, rig.Device.AudibleOneShotCount(sound.button!.AudioClip!));

        sound.ToggleSound();
        sound.PlayOneSound(sound.button);
        Assert.Equal(1, rig.Device.AudibleOneShotCount(sound.button.AudioClip!));
    }

    [Fact]
    public void TheFadeInReachesFullMusicVolumeOnTheFrameItsTimeIsUpAndNeverMore()
    {
        var rig = new Rig();
        rig.Step();
        var sound = rig.Sound;
        sound.PlayMusic(sound.background, 0.5f);
        Assert.Same(sound.background!.AudioClip, rig.Device.MusicClip);
        Assert.True(rig.Music.Loop);

        // The routine's first step runs inside PlayMusic; then one step a frame, adding the frame's time.
        float elapsed = Dt;
        // Repeats the routine's own additions to find its number of steps, because the rounding of
        // a summed 1/60 can move the end by a frame, which a fixed 30 would miss.
        int steps = 1;
        while (elapsed < 0.5f) { elapsed += Dt; steps++; }
        var volumes = new List<float> { rig.Music.Volume };
        // Five frames beyond the end show that the volume stays at its maximum.
        for (int i = 0; i < steps + 5; i++)
        {
            rig.Step();
            volumes.Add(rig.Music.Volume);
        }
        for (int i = 1; i < volumes.Count; i++) Assert.True(volumes[i] >= volumes[i - 1], $"frame {i}: the fade only rises");
        Assert.All(volumes, v => Assert.True(v <= SoundManager.MaxMusicVolume));
        // Entry k of the list is the volume after k + 1 steps, since the first was taken inside
        // PlayMusic. With 30 steps, entry 28 is still below the maximum and entry 29 is exactly on
        // it.
        Assert.True(volumes[steps - 2] < SoundManager.MaxMusicVolume);
        Assert.Equal(SoundManager.MaxMusicVolume, volumes[steps - 1]);
        Assert.Equal(SoundManager.MaxMusicVolume, rig.Device.MusicVolume);
        Assert.True(rig.Device.MusicPlaying);
    }

    [Fact]
    public void AFadeOfNoTimeLeavesTheMusicSilent()
    {
        var rig = new Rig();
        rig.Step();
        // With a duration of 0 the clip starts but its volume is never raised from 0, so a caller
        // who wants to hear music has to pass a positive time.
        rig.Sound.PlayMusic(rig.Sound.background, 0f);
        rig.Step(10);
        Assert.True(rig.Music.IsPlaying);
        Assert.Equal(0f, rig.Music.Volume);
    }

    [Fact]
    public void StopMusicStopsAtOnceFadesTheVolumeOutAndTheNextPlayStartsFromSilence()
    {
        var rig = new Rig();
        rig.Step();
        var sound = rig.Sound;
        sound.PlayMusic(sound.background, 0.5f);
        // Forty frames are about 0.67 s, enough to finish the 0.5 s fade-in before the stop.
        rig.Step(40);
        sound.StopMusic(0.5f);
        // Playback ends within the call, while the source's volume goes on falling over the given
        // time.
        Assert.False(rig.Music.IsPlaying);
        Assert.False(rig.Device.MusicPlaying);
        rig.Step(15);
        // Fifteen frames are half of the fade, so the volume must be somewhere in between; the
        // wide range leaves the exact curve open.
        Assert.InRange(rig.Music.Volume, 0.05f, 0.65f);
        rig.Step(20);
        Assert.Equal(0f, rig.Music.Volume);

        // Played again while the fade-out still runs: the fade-in alone decides the volume.
        sound.StopMusic(0.5f);
        rig.Step(2);
        sound.PlayMusic(sound.background, 0.5f);
        // The new fade has taken one step of about thirty, so the volume is still close to
        // silence.
        Assert.True(rig.Music.Volume < 0.1f);
        rig.Step(40);
        // A fade-out that was still running would pull the volume below the maximum here.
        Assert.Equal(SoundManager.MaxMusicVolume, rig.Music.Volume);
        Assert.True(rig.Device.MusicPlaying);
    }

    [Fact]
    public void WithMusicOffPlayMusicDoesNothingAndSwitchingItOnOnlyUnpauses()
    {
        var rig = new Rig((SoundManager.Music_PPK, 0));
        rig.Step();
        var sound = rig.Sound;
        sound.PlayMusic(sound.background, 0.5f);
        rig.Step(40);
        // With music off the request is dropped, not kept for later: the source does not even
        // receive the clip.
        Assert.Null(rig.Music.Clip);
        Assert.False(rig.Music.IsPlaying);
        Assert.Null(rig.Device.Music);

        sound.ToggleMusic();
        rig.Step();
        Assert.False(rig.Music.IsPlaying, "switching music on starts nothing");
        sound.PlayMusic(sound.background, 0.5f);
        rig.Step(40);
        Assert.True(rig.Device.MusicPlaying);

        // Off while playing pauses; on again resumes where it was, at its volume.
        sound.ToggleMusic();
        // The pause takes effect inside the toggle, with no frame in between.
        Assert.True(rig.Device.MusicPaused);
        rig.Step(10);
        sound.ToggleMusic();
        Assert.True(rig.Device.MusicPlaying);
        // The volume is at its maximum right after resuming, so switching music back on does not
        // start a new fade.
        Assert.Equal(SoundManager.MaxMusicVolume, rig.Device.MusicVolume);

        sound.PauseMusic();
        Assert.True(rig.Music.IsPaused);
        sound.ResumeMusic();
        Assert.True(rig.Music.IsPlaying);
    }

    [Fact]
    public void TheFirstHolderServesTheRunAndALaterOneIsGoneAtOnce()
    {
        var rig = new Rig();
        rig.Step();
        var first = ServicesManager.Instance!;
        var sound = rig.Sound;
        sound.PlayMusic(sound.background, 0.5f);
        rig.Step(10);
        // Ten frames into a fade of 0.5 s, so a fade that stopped or restarted at the scene change
        // would show in the volume.
        float midFade = rig.Music.Volume;
        // With the keys gone, a second sound manager that got as far as its first frame would write them back.
        foreach (var key in Keys) rig.Prefs.DeleteKey(key);

        rig.World.Scenes.LoadNow("B");
        Assert.Same(first, ServicesManager.Instance);
        Assert.Equal(1, rig.Count<ServicesManager>());
        Assert.Equal(1, rig.Count<SoundManager>());
        // One source for music and one for sounds, both from the first holder.
        Assert.Equal(2, rig.Count<AudioSource>());

        rig.Step(30);
        foreach (var key in Keys) Assert.False(rig.Prefs.HasKey(key), key);
        // The music and its fade carried on through the load.
        Assert.True(rig.Music.Volume > midFade);
        Assert.Equal(SoundManager.MaxMusicVolume, rig.Music.Volume);
        Assert.True(rig.Device.MusicPlaying);
        // Still the first play: the scene change did not restart the music.
        Assert.Equal(1, rig.Device.Music!.PlayCount);
        Assert.Same(first, ServicesManager.Instance);
    }

    /// <summary>
    /// Frames fall at 0, 16.7, 33.3, 50, 66.7 and 83.3 ms after the request, and a frame shakes
    /// while its time is below the duration. So 15 ms covers one frame, 40 ms three and 90 ms six,
    /// and 0 ms none.
    /// </summary>
    [Theory]
    // Frames start every 16.7 ms; the times stay clear of those edges.
    [InlineData(15, 1)]
    [InlineData(40, 3)]
    [InlineData(90, 6)]
    [InlineData(0, 0)]
    public void AVibrationShakesThePictureForItsTimeThenSettles(long milliseconds, int frames)
    {
        var rig = new Rig();
        rig.Step();
        // The count is static and would otherwise include requests made before this point.
        Vibration.ResetCount();
        var offsets = new List<Vector2>();
        rig.InFrame(() => Vibration.Vibrate(milliseconds));
        // The first sample belongs to the frame that made the request, so the shake has to be
        // visible in that same frame.
        offsets.Add(rig.Camera.ShakeOffset);
        for (int i = 0; i < 12; i++)
        {
            rig.Step();
            offsets.Add(rig.Camera.ShakeOffset);
        }
        Assert.Equal(1, Vibration.RequestCount);
        // Counts the unbroken run of shaken frames from the start; the check after it then rules
        // out any later movement.
        int shaken = offsets.TakeWhile(o => o != Vector2.Zero).Count();
        Assert.Equal(frames, shaken);
        Assert.All(offsets.Skip(shaken), o => Assert.Equal(Vector2.Zero, o));
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 4f && MathF.Abs(o.Y) <= 4f));
    }

    [Fact]
    public void APatternShakesInItsPulsesRepeatsFromItsIndexAndCancelStopsIt()
    {
        var rig = new Rig();
        rig.Step();
        Vibration.ResetCount();
        // 45 ms pauses and pulses, against frames every 16.7 ms.
        bool[] Run(long[] pattern, int repeat, int frames)
        {
            var shaking = new bool[frames];
            // Starting inside a frame makes that frame time 0 of the pattern, so the first
            // character of the result is the request's own frame.
            rig.InFrame(() => Vibration.Vibrate(pattern, repeat));
            shaking[0] = rig.Camera.ShakeOffset != Vector2.Zero;
            for (int i = 1; i < frames; i++)
            {
                rig.Step();
                shaking[i] = rig.Camera.ShakeOffset != Vector2.Zero;
            }
            return shaking;
        }
        string Bits(bool[] b) => string.Concat(b.Select(x => x ? '1' : '0'));

        // Entries alternate between pause and pulse, pause first, so the pulses last from 45 to 90
        // ms and from 135 to 180 ms. Frames 3 to 5 (50 to 83.3 ms) and 9 to 10 (150 and 166.7 ms)
        // fall inside them; -1 means no repeat.
        Assert.Equal("000111000110000000", Bits(Run(new long[] { 45, 45, 45, 45 }, -1, 18)));
        // Repeating from index 2 goes back to the third entry, a pause, at 180 ms. The next pulse
        // runs from 225 to 270 ms and covers frames 14 to 16.
        Assert.Equal("000111000110001110", Bits(Run(new long[] { 45, 45, 45, 45 }, 2, 18)));
        // A repeating pattern has no end of its own, so it has to be cancelled before the camera
        // can settle.
        Vibration.Cancel();
        rig.Step(2);
        Assert.Equal(Vector2.Zero, rig.Camera.ShakeOffset);
        // The two patterns count as one request each, however many pulses they hold, and Cancel
        // adds none.
        Assert.Equal(2, Vibration.RequestCount);
        Assert.True(Vibration.HasVibrator());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void WithVibrationOffPlayMakesNoVibrationRequests(int vibrate, bool expectRequests)
    {
        var log = new Log(null, LogLevel.Warning, TextWriter.Null);
        // A full attempt with the built-in player (bounces and smashed stacks), then one held down until the
        // ball lands on a deadly part (a death).
        foreach (bool hold in new[] { false, true })
        {
            // Each pass gets its own store, so progress saved by the first attempt cannot affect
            // the second.
            var prefs = new PreferenceStore(null, log);
            prefs.SetInt(SoundManager.Vibrate_PPK, vibrate);
            var h = new Harness(seed: 3, testingLevel: 12, prefs: prefs, autoplay: !hold);
            h.Step();
            // Reset after the first frame, so requests made while the level starts are left out.
            Vibration.ResetCount();
            // The limit of 7200 frames, 120 s at 60 frames per second, turns an attempt that never
            // ends into a failed state check and not an endless loop.
            for (int f = 0; f < 60 * 120 && h.Manager.IngameState == IngameState.Ingame_Playing; f++)
            {
                if (hold) h.World.Input.Press();
                h.Step();
            }
            var end = hold ? IngameState.Ingame_Revive : IngameState.Ingame_CompletedLevel;
            // Proves that the attempt reached its completion or death; without it, a count of zero
            // with vibration off could come from a game that barely ran.
            Assert.Equal(end, h.Manager.IngameState);
            Assert.True(expectRequests == (Vibration.RequestCount > 0), $"hold {hold}: {Vibration.RequestCount} requests");
        }
    }
}
