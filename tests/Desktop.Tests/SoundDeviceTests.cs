using System.Diagnostics;
using System.Runtime.InteropServices;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop.Tests;

/// <summary>Runs only where a PulseAudio server answers; says how to get one otherwise.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the sound device tests record through PulseAudio on Linux";
        else if (!SoundDeviceTests.Pactl("info", out _))
            Skip = "no PulseAudio server (`pactl info` failed): install pulseaudio and pulseaudio-utils and start it with `pulseaudio --start --exit-idle-time=-1`";
    }
}

/// <summary>Runs only on Linux, where the process environment can be changed under the native audio libraries.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
    }
}

/// <summary>
/// Real sound through raylib: played into a PulseAudio null sink and recorded from its monitor. The window
/// collection keeps these apart from the other raylib tests (raylib has one audio device per process).
/// </summary>
[Collection("window")]
public sealed class SoundDeviceTests
{
    private const string SinkName = "vellora_null";

    [PulseAudioFact]
    public void OneShotsAndMusicAreHeardAndSilencedWhenMutedOrPaused()
    {
        using var sink = NullSink.Open();
        // Only this process's streams go to the null sink; the session's own default stays as it was.
        using var route = NativeEnv.Set("PULSE_SINK", SinkName);
        var log = new Log(null, LogLevel.Warning, TextWriter.Null);
        using var audio = new RaylibAudio(log);
        Assert.True(audio.IsAudible, "raylib found no sound device although PulseAudio is running");
        var bank = SoundBank.Clips;

        int effects = audio.OpenVoice(), music = audio.OpenVoice();
        // The jingle plays to its end (its tail would sound in the next recording); the others only as long as it takes to hear them.
        var jingle = Record(() => { audio.PlayOneShot(effects, bank.PassedLevel, 1f); Pump(audio, 1.3f); });
        audio.SetVolume(effects, 0f);
        var muted = Record(() => { audio.PlayOneShot(effects, bank.PassedLevel, 1f); Pump(audio, 0.6f); });
        var playing = Record(() => { audio.Play(music, bank.Background, loop: true); Pump(audio, 0.6f); });
        audio.Pause(music);
        var paused = Record(() => Pump(audio, 0.4f));

        Assert.True(Peak(jingle) > 2000, $"the jingle came through at a peak of {Peak(jingle)} of {jingle.Length} samples");
        Assert.True(Peak(muted) < 16, $"a muted voice is silent (peak {Peak(muted)})");
        Assert.True(Peak(playing) > 2000, $"the music came through at a peak of {Peak(playing)}");
        Assert.True(Peak(paused) < 16, $"paused music is silent (peak {Peak(paused)})");
        Assert.True(audio.IsPlaying(music), "paused still counts as playing");
        Assert.Equal(0, log.CountOf(LogLevel.Warning));
    }

    [PulseAudioFact]
    public void AFewSecondsOfAutoplayAreHeardAndSilentWithTheSwitchesOff()
    {
        using var sink = NullSink.Open();
        using var route = NativeEnv.Set("PULSE_SINK", SinkName);
        var on = Record(() => PlayAFewSeconds(switchesOff: false));
        var off = Record(() => PlayAFewSeconds(switchesOff: true));
        Assert.True(Peak(on) > 2000, $"{PlaySeconds} seconds of play came through at a peak of {Peak(on)} of {on.Length} samples");
        Assert.True(Peak(off) < 16, $"with sound and music switched off the game is silent (peak {Peak(off)})");
    }

    // The music starts at once and the ball lands within the first second: this much has both.
    private const double PlaySeconds = 1.5;

    /// <summary>The play scene in a window with the built-in player, in real time, through the real sound device.</summary>
    private static void PlayAFewSeconds(bool switchesOff)
    {
        var log = new Log(null, LogLevel.Warning, TextWriter.Null);
        var prefs = new PreferenceStore(null, log);
        if (switchesOff)
        {
            prefs.SetInt(SoundManager.Sound_PPK, 0);
            prefs.SetInt(SoundManager.Music_PPK, 0);
        }
        using var audio = new RaylibAudio(log);
        Assert.True(audio.IsAudible, "raylib found no sound device although PulseAudio is running");
        var world = new World(3, prefs, log) { Audio = audio };
        VelloraGame.Install(world, new GameOptions { TestingLevel = 2, Autoplay = true });
        world.Scenes.LoadNow(IngameScene.Name);
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = true });
        var host = new GameHost(world, backend);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < PlaySeconds) host.RunFrame();
    }

    [LinuxFact]
    public void WithoutASoundDeviceEveryCallIsSilentAndNothingCrashes()
    {
        RaylibAudio audio;
        var log = new Log(null, LogLevel.Info, TextWriter.Null);
        // No PulseAudio server and no ALSA configuration: raylib's audio start fails as it does on a machine without sound.
        using (NativeEnv.Set("PULSE_SERVER", "/nonexistent"))
        using (NativeEnv.Set("ALSA_CONFIG_PATH", "/nonexistent"))
            audio = new RaylibAudio(log);
        using (audio)
        {
            Assert.False(audio.IsAudible);
            var bank = SoundBank.Clips;
            // The calls that take the process down if they ever reach raylib without a device.
            audio.Load(bank.Jump);
            int voice = audio.OpenVoice();
            audio.PlayOneShot(voice, bank.Jump, 1f);
            audio.PlayOneShot(voice, bank.Jump, 1f);
            audio.Play(voice, bank.Background, loop: true);
            audio.SetVolume(voice, 0.4f);
            audio.Pause(voice);
            audio.Resume(voice);
            audio.Update(1f / 60f);
            audio.Stop(voice);
            audio.Play(voice, bank.Jump, loop: false);
            audio.CloseVoice(voice);

            var recorder = audio.Recorder!;
            Assert.Equal(2, recorder.OneShotCount(bank.Jump));
            Assert.Equal(0, recorder.OpenVoiceCount);
        }
        Assert.Equal(new[] { RaylibAudio.SilentWarning }, log.RecentLines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        Assert.Equal(1, log.CountOf(LogLevel.Warning));
    }

    private static void Pump(RaylibAudio audio, float seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            audio.Update(1f / 60f);
            Thread.Sleep(16);
        }
    }

    private static short[] Record(Action play)
    {
        var start = new ProcessStartInfo("parec",
            $"-d {SinkName}.monitor --raw --format=s16le --rate=44100 --channels=1 --latency-msec=20")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var recorder = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
        var bytes = new List<byte>();
        var reader = new Thread(() =>
        {
            var chunk = new byte[4096];
            var stdout = recorder.StandardOutput.BaseStream;
            int n;
            while ((n = stdout.Read(chunk, 0, chunk.Length)) > 0)
                lock (bytes) bytes.AddRange(chunk.AsSpan(0, n));
        })
        { IsBackground = true };
        reader.Start();
        // Play only once the recorder delivers, so the start of the sound is not lost while it connects.
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalSeconds < 5)
        {
            lock (bytes) if (bytes.Count > 0) break;
            Thread.Sleep(10);
        }
        play();
        Thread.Sleep(200);
        recorder.Kill();
        recorder.WaitForExit();
        reader.Join(TimeSpan.FromSeconds(5));
        byte[] raw;
        lock (bytes) raw = bytes.ToArray();
        return MemoryMarshal.Cast<byte, short>(raw.AsSpan(0, raw.Length & ~1)).ToArray();
    }

    private static int Peak(short[] samples) => samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((int)s));

    internal static bool Pactl(string arguments, out string output)
    {
        output = "";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return false;
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; } // no pactl at all
    }

    /// <summary>A null sink for the test's sound, loaded unless one is there already and unloaded after.</summary>
    private sealed class NullSink : IDisposable
    {
        private readonly string? _module;

        private NullSink(string? module) => _module = module;

        public static NullSink Open()
        {
            Assert.True(Pactl("list short sinks", out var sinks), "pactl could not list the sinks");
            if (sinks.Split('\n').Any(line => line.Split('\t').ElementAtOrDefault(1) == SinkName)) return new NullSink(null);
            Assert.True(Pactl($"load-module module-null-sink sink_name={SinkName}", out var module), "could not load a null sink");
            return new NullSink(module.Trim());
        }

        public void Dispose()
        {
            if (_module is not null) Pactl($"unload-module {_module}", out _);
        }
    }

    /// <summary>Sets a variable in the native environment (the one libpulse and ALSA read), then restores it.</summary>
    private sealed class NativeEnv : IDisposable
    {
        private readonly string _name;
        private readonly string? _old;

        private NativeEnv(string name, string? old)
        {
            _name = name;
            _old = old;
        }

        public static NativeEnv Set(string name, string value)
        {
            var old = Marshal.PtrToStringUTF8(getenv(name));
            if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv {name} failed");
            return new NativeEnv(name, old);
        }

        public void Dispose()
        {
            if (_old is null) _ = unsetenv(_name);
            else _ = setenv(_name, _old, 1);
        }

        [DllImport("libc", CharSet = CharSet.Ansi)] private static extern IntPtr getenv(string name);
        [DllImport("libc", CharSet = CharSet.Ansi)] private static extern int setenv(string name, string value, int overwrite);
        [DllImport("libc", CharSet = CharSet.Ansi)] private static extern int unsetenv(string name);
    }
}
