namespace Vellora.Engine;

/// <summary>
/// Plays a main clip (looping or not) and overlapping one-shots through the world's <see cref="IAudioDevice"/>.
/// Mute silences both without losing the volume. <see cref="Clip"/> and <see cref="Loop"/> take effect at the
/// next <see cref="Play"/>. Disabling or destroying the source stops all it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private bool _paused;
    private IAudioDevice? _device;
    private int _voice;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>In [0, 1]; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushVolume();
        }
    }

    /// <summary>The main clip is playing and not paused.</summary>
    public bool IsPlaying => !_paused && VoiceBusy;
    /// <summary>The main clip was paused and has not been stopped since.</summary>
    public bool IsPaused => _paused && VoiceBusy;

    private bool VoiceBusy => _voice != 0 && ReferenceEquals(_device, GameObject.World?.Audio) && _device!.IsPlaying(_voice);
    private float AudibleVolume => _mute ? 0f : _volume;

    /// <summary>Starts <see cref="Clip"/> from its beginning. Nothing without a clip or on an inactive source.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled || GameObject.World is null) return;
        var device = Device();
        device.Play(_voice, Clip, Loop);
        _paused = false;
    }

    public void Stop()
    {
        _paused = false;
        if (_voice != 0) _device!.Stop(_voice);
    }

    /// <summary>Holds the main clip where it is; only a playing clip pauses.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        _device!.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voice != 0) _device!.Resume(_voice);
    }

    /// <summary>Plays a clip once over whatever this source plays, at <see cref="Volume"/> × the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled || GameObject.World is null) return;
        float scale = float.IsNaN(volumeScale) ? 0f : System.Math.Max(0f, volumeScale);
        Device().PlayOneShot(_voice, clip, scale);
    }

    // The voice opens on first use, and again if the world was given another device since.
    private IAudioDevice Device()
    {
        var current = World.Audio;
        if (_voice != 0 && ReferenceEquals(_device, current)) return current;
        CloseVoice();
        _device = current;
        _voice = current.OpenVoice();
        current.SetVolume(_voice, AudibleVolume);
        return current;
    }

    private void PushVolume()
    {
        if (_voice != 0) _device!.SetVolume(_voice, AudibleVolume);
    }

    private void CloseVoice()
    {
        if (_voice != 0) _device!.CloseVoice(_voice);
        _voice = 0;
        _device = null;
        _paused = false;
    }

    protected internal override void OnDisable() => CloseVoice();

    protected internal override void OnDestroy() => CloseVoice();

    protected internal override void OnCopied()
    {
        _voice = 0;
        _device = null;
        _paused = false;
    }
}
