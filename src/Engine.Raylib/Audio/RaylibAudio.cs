using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The real sound device over raylib. Clips become raylib sounds through an in-memory WAV; overlapping
/// one-shots come from a small ring of sound aliases per clip; a voice's main clip is a music stream read
/// from the same (pinned) WAV bytes and fed every frame.
/// <para>Without a sound device raylib's audio half-works, and some of its calls then crash the process
/// outright, so in that case this device never calls raylib again: it only records, like <see cref="NullAudioDevice"/>.</para>
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    public const int DefaultAliasesPerClip = 6;
    public const string SilentWarning = "no sound device: the game runs silent";

    private static bool s_deviceOpen;
    private static readonly byte[] WavType = ".wav\0"u8.ToArray(); // raylib's file-type string, null-terminated

    private sealed class ClipData
    {
        public required AudioClip Clip;
        public required byte[] Wav;
        public GCHandle Pin;
        public Sound Sound;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int[] AliasVoice = Array.Empty<int>();
        public float[] AliasScale = Array.Empty<float>();
        public int Next;
        public bool HasSound;
    }

    private sealed class Voice
    {
        public float Volume = 1f;
        public ClipData? Clip;
        public Music Music;
        public bool HasMusic, Playing, Paused;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _voiceList = new();
    private readonly NullAudioDevice? _silent;
    private readonly int _aliasesPerClip;
    private int _nextVoice;
    private bool _disposed;

    /// <param name="log">Gets one warning when there is no sound device.</param>
    public RaylibAudio(Log log, int aliasesPerClip = DefaultAliasesPerClip)
    {
        if (s_deviceOpen) throw new InvalidOperationException("the raylib sound device is already open");
        _aliasesPerClip = System.Math.Max(1, aliasesPerClip);
        RaylibLog.QuietErrors(log, "sound", Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            _silent = new NullAudioDevice();
            log.Warning(SilentWarning);
            return;
        }
        s_deviceOpen = true;
    }

    /// <summary>A sound device is open and playing.</summary>
    public bool IsAudible => _silent is null && !_disposed;

    /// <summary>While silent, what the game asked for (else null).</summary>
    public NullAudioDevice? Recorder => _silent;

    public void Load(AudioClip clip)
    {
        if (_silent is not null) { _silent.Load(clip); return; }
        if (_disposed) return;
        var data = DataOf(clip);
        if (!data.HasSound) LoadSound(data);
    }

    public int OpenVoice()
    {
        if (_silent is not null) return _silent.OpenVoice();
        int id = ++_nextVoice;
        var v = new Voice();
        _voices[id] = v;
        _voiceList.Add(v);
        return id;
    }

    public void CloseVoice(int voice)
    {
        if (_silent is not null) { _silent.CloseVoice(voice); return; }
        if (_disposed || !_voices.Remove(voice, out var v)) return;
        _voiceList.Remove(v);
        UnloadMusic(v);
        foreach (var data in _clips.Values)
            for (int i = 0; i < data.Aliases.Length; i++)
                if (data.AliasVoice[i] == voice)
                {
                    Raylib.StopSound(data.Aliases[i]);
                    data.AliasVoice[i] = 0;
                }
    }

    public void Play(int voice, AudioClip clip, bool loop)
    {
        if (_silent is not null) { _silent.Play(voice, clip, loop); return; }
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        var data = DataOf(clip);
        if (v.HasMusic && v.Clip != data) UnloadMusic(v);
        if (!v.HasMusic)
        {
            fixed (byte* type = WavType)
                v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data.Pin.AddrOfPinnedObject(), data.Wav.Length);
            if (!Raylib.IsMusicValid(v.Music)) return;
            v.HasMusic = true;
            v.Clip = data;
        }
        else Raylib.StopMusicStream(v.Music); // rewinds, so the clip starts from its beginning
        v.Music.Looping = loop;
        Raylib.SetMusicVolume(v.Music, v.Volume);
        Raylib.PlayMusicStream(v.Music);
        v.Playing = true;
        v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (_silent is not null) { _silent.Stop(voice); return; }
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        if (v.HasMusic) Raylib.StopMusicStream(v.Music);
        v.Playing = v.Paused = false;
    }

    public void Pause(int voice)
    {
        if (_silent is not null) { _silent.Pause(voice); return; }
        if (_disposed || !_voices.TryGetValue(voice, out var v) || !v.HasMusic || !v.Playing) return;
        Raylib.PauseMusicStream(v.Music);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_silent is not null) { _silent.Resume(voice); return; }
        if (_disposed || !_voices.TryGetValue(voice, out var v) || !v.HasMusic || !v.Paused) return;
        Raylib.ResumeMusicStream(v.Music);
        v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_silent is not null) { _silent.SetVolume(voice, volume); return; }
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        v.Volume = System.Math.Clamp(volume, 0f, 1f);
        if (v.HasMusic) Raylib.SetMusicVolume(v.Music, v.Volume);
        foreach (var data in _clips.Values)
            for (int i = 0; i < data.Aliases.Length; i++)
                if (data.AliasVoice[i] == voice) Raylib.SetSoundVolume(data.Aliases[i], v.Volume * data.AliasScale[i]);
    }

    public bool IsPlaying(int voice)
    {
        if (_silent is not null) return _silent.IsPlaying(voice);
        return !_disposed && _voices.TryGetValue(voice, out var v) && v.Playing;
    }

    public void PlayOneShot(int voice, AudioClip clip, float volumeScale)
    {
        if (_silent is not null) { _silent.PlayOneShot(voice, clip, volumeScale); return; }
        if (_disposed || !_voices.TryGetValue(voice, out var v)) return;
        var data = DataOf(clip);
        if (!data.HasSound && !LoadSound(data)) return;
        int slot = FreeAlias(data);
        var alias = data.Aliases[slot];
        data.AliasVoice[slot] = voice;
        data.AliasScale[slot] = volumeScale;
        Raylib.SetSoundVolume(alias, System.Math.Clamp(v.Volume * volumeScale, 0f, 1f));
        Raylib.PlaySound(alias);
    }

    public void Update(float deltaTime)
    {
        if (_silent is not null) { _silent.Update(deltaTime); return; }
        if (_disposed) return;
        foreach (var v in _voiceList)
        {
            if (!v.HasMusic || !v.Playing) continue;
            Raylib.UpdateMusicStream(v.Music);
            // A clip that does not loop stops itself at its end.
            if (!v.Paused && !Raylib.IsMusicStreamPlaying(v.Music)) v.Playing = false;
        }
    }

    // A free alias if there is one; else the ring's next, which restarts the oldest ringing copy.
    private static int FreeAlias(ClipData data)
    {
        int n = data.Aliases.Length;
        for (int k = 0; k < n; k++)
        {
            int i = (data.Next + k) % n;
            if (!Raylib.IsSoundPlaying(data.Aliases[i]))
            {
                data.Next = (i + 1) % n;
                return i;
            }
        }
        int slot = data.Next;
        data.Next = (slot + 1) % n;
        return slot;
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        // The clip's array is pinned for the device's life: music streams read it in place.
        var wav = clip.ToWav();
        data = new ClipData { Clip = clip, Wav = wav, Pin = GCHandle.Alloc(wav, GCHandleType.Pinned) };
        _clips[clip] = data;
        return data;
    }

    private bool LoadSound(ClipData data)
    {
        Wave wave;
        fixed (byte* type = WavType)
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, (byte*)data.Pin.AddrOfPinnedObject(), data.Wav.Length);
        if (!Raylib.IsWaveValid(wave)) return false;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        // An alias of an invalid sound takes the process down: check before making any.
        if (!Raylib.IsSoundValid(sound)) return false;
        data.Sound = sound;
        data.HasSound = true;
        data.Aliases = new Sound[_aliasesPerClip];
        data.AliasVoice = new int[_aliasesPerClip];
        data.AliasScale = new float[_aliasesPerClip];
        for (int i = 0; i < _aliasesPerClip; i++) data.Aliases[i] = Raylib.LoadSoundAlias(sound);
        return true;
    }

    private static void UnloadMusic(Voice v)
    {
        if (!v.HasMusic) return;
        Raylib.StopMusicStream(v.Music);
        Raylib.UnloadMusicStream(v.Music);
        v.HasMusic = v.Playing = v.Paused = false;
        v.Clip = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null) return;
        foreach (var v in _voiceList) UnloadMusic(v);
        _voiceList.Clear();
        _voices.Clear();
        foreach (var data in _clips.Values)
        {
            if (data.HasSound)
            {
                foreach (var alias in data.Aliases) Raylib.UnloadSoundAlias(alias);
                Raylib.UnloadSound(data.Sound);
            }
            // Only now that no stream reads it may the array move again.
            data.Pin.Free();
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        s_deviceOpen = false;
    }
}
