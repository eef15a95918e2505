namespace Vellora.Engine;

/// <summary>What one voice of a <see cref="NullAudioDevice"/> is doing.</summary>
public sealed class RecordedVoice
{
    internal RecordedVoice(int id) => Id = id;

    public int Id { get; }
    public AudioClip? Clip { get; internal set; }
    public bool Loop { get; internal set; }
    public float Volume { get; internal set; } = 1f;
    /// <summary>Playing or paused, not yet stopped or ended.</summary>
    public bool IsPlaying { get; internal set; }
    public bool IsPaused { get; internal set; }
    /// <summary>Seconds into the main clip (advanced by <see cref="NullAudioDevice.Update"/> while it plays).</summary>
    public float Position { get; internal set; }
    public int PlayCount { get; internal set; }
}

/// <summary>
/// Plays nothing and records what it was asked, so headless runs and tests can see the game's sound:
/// one-shots counted per clip (and how many of them could be heard), and every voice's clip, volume and state.
/// Allocates only when it meets a new voice or a clip it was not given to load.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private sealed class ShotCounts { public int All, Audible; }

    // Room for a game's few voices and clips from the start, so meeting the music later does not grow a table.
    private readonly Dictionary<int, RecordedVoice> _voices = new(8);
    private readonly Dictionary<AudioClip, ShotCounts> _shots = new(16, ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _loaded = new(16, ReferenceEqualityComparer.Instance);
    private int _nextVoice;
    private RecordedVoice? _music;

    public bool IsAudible => false;

    public int LoadedClipCount => _loaded.Count;
    public int OpenVoiceCount => _voices.Count;
    public int TotalOneShots { get; private set; }

    /// <summary>One-shots asked for with this clip, heard or not.</summary>
    public int OneShotCount(AudioClip clip) => _shots.TryGetValue(clip, out var c) ? c.All : 0;

    /// <summary>One-shots of clips with this name.</summary>
    public int OneShotCount(string clipName)
    {
        int n = 0;
        foreach (var (clip, c) in _shots) if (clip.Name == clipName) n += c.All;
        return n;
    }

    /// <summary>One-shots of this clip that started at a volume above 0 (not muted).</summary>
    public int AudibleOneShotCount(AudioClip clip) => _shots.TryGetValue(clip, out var c) ? c.Audible : 0;

    public RecordedVoice? Voice(int voice) => _voices.GetValueOrDefault(voice);

    /// <summary>The last voice that was given a looping clip: the music.</summary>
    public RecordedVoice? Music => _music is { } m && _voices.ContainsKey(m.Id) ? m : null;
    public AudioClip? MusicClip => Music?.Clip;
    public float MusicVolume => Music?.Volume ?? 0f;
    public bool MusicPlaying => Music is { IsPlaying: true, IsPaused: false };
    public bool MusicPaused => Music is { IsPlaying: true, IsPaused: true };

    public void ResetCounts()
    {
        // Zeroed, not dropped: a loaded clip keeps its counts, so its next one-shot allocates nothing.
        foreach (var c in _shots.Values) c.All = c.Audible = 0;
        TotalOneShots = 0;
    }

    public void Load(AudioClip clip)
    {
        _loaded.Add(clip);
        CountsOf(clip);
    }

    private ShotCounts CountsOf(AudioClip clip)
    {
        if (!_shots.TryGetValue(clip, out var c)) _shots[clip] = c = new ShotCounts();
        return c;
    }

    public int OpenVoice()
    {
        int id = ++_nextVoice;
        _voices[id] = new RecordedVoice(id);
        return id;
    }

    public void CloseVoice(int voice) => _voices.Remove(voice);

    public void Play(int voice, AudioClip clip, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        _loaded.Add(clip);
        v.Clip = clip;
        v.Loop = loop;
        v.IsPlaying = true;
        v.IsPaused = false;
        v.Position = 0f;
        v.PlayCount++;
        if (loop) _music = v;
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.IsPlaying = v.IsPaused = false;
        v.Position = 0f;
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.IsPlaying) v.IsPaused = true;
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.IsPaused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = System.Math.Clamp(volume, 0f, 1f);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.IsPlaying;

    public void PlayOneShot(int voice, AudioClip clip, float volumeScale)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        _loaded.Add(clip);
        var c = CountsOf(clip);
        c.All++;
        if (v.Volume * volumeScale > 0f) c.Audible++;
        TotalOneShots++;
    }

    public void Update(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        foreach (var v in _voices.Values)
        {
            if (!v.IsPlaying || v.IsPaused || v.Clip is null) continue;
            float length = v.Clip.Length;
            v.Position += deltaTime;
            if (v.Position < length) continue;
            if (v.Loop && length > 0f) v.Position %= length;
            else { v.IsPlaying = false; v.Position = 0f; }
        }
    }
}
