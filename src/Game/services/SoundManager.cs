using System.Collections;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The game's sound effects, its fading background music and the three switches (sound, music, vibration)
/// kept in the preferences. Lives on the persistent services holder, so music and fades carry on across scenes.
/// </summary>
public sealed class SoundManager : Component
{
    public const string Sound_PPK = PlayerPrefsKey.Sound;
    public const string Music_PPK = PlayerPrefsKey.Music;
    public const string Vibrate_PPK = PlayerPrefsKey.Vibrate;

    /// <summary>Full music volume; the music sits under the effects.</summary>
    public const float MaxMusicVolume = 0.7f;

    public AudioSource? soundSource;
    public AudioSource? musicSource;

    public SoundClip? background;
    public SoundClip? button;
    public SoundClip? jump;
    public SoundClip? normalBreakStack;
    public SoundClip? immortalBreakStack;
    public SoundClip? passedLevel;
    public SoundClip? playerDied;

    // Only one fade at a time, so a quick stop-then-play never has two fades fighting over the volume.
    private Coroutine _fade;

    // The source itself holds no memory of the switch: a sound switched off in an earlier run starts muted.
    // Awake covers a holder laid out in a scene; Start one whose sources were set after it was made.
    protected override void Awake() => MuteIfSwitchedOff();

    protected override void Start()
    {
        MuteIfSwitchedOff();
        FadePool.Reserve(2); // a fade that starts while the last is still running
        var prefs = World.Prefs;
        if (!prefs.HasKey(Sound_PPK)) prefs.SetInt(Sound_PPK, 1);
        if (!prefs.HasKey(Music_PPK)) prefs.SetInt(Music_PPK, 1);
        if (!prefs.HasKey(Vibrate_PPK)) prefs.SetInt(Vibrate_PPK, 1);
    }

    private void MuteIfSwitchedOff()
    {
        if (soundSource is not null && IsSoundOff()) soundSource.Mute = true;
    }

    public bool IsSoundOff() => IsOff(Sound_PPK);
    public bool IsMusicOff() => IsOff(Music_PPK);
    public bool IsVibrateOff() => IsOff(Vibrate_PPK);

    private bool IsOff(string key) => World.Prefs.GetInt(key, 1) == 0;

    /// <summary>Once, over whatever already plays. The sound switch works through the source's mute, not here.</summary>
    public void PlayOneSound(SoundClip? clip)
    {
        if (clip?.AudioClip is not { } audio || soundSource is null) return;
        soundSource.PlayOneShot(audio, 1f);
    }

    public void PlayMusic(SoundClip? clip, float volumeUpTime)
    {
        if (IsMusicOff()) return;
        if (clip?.AudioClip is not { } audio || musicSource is null) return;
        musicSource.Clip = audio;
        musicSource.Loop = true;
        musicSource.Volume = 0f;
        musicSource.Play();
        StartFade(CRVolumeUp(volumeUpTime));
    }

    public void PauseMusic() => musicSource?.Pause();

    public void ResumeMusic() => musicSource?.UnPause();

    public void StopMusic(float volumeDownTime)
    {
        if (musicSource is null) return;
        musicSource.Stop();
        StartFade(CRVolumeDown(volumeDownTime));
    }

    public void ToggleSound()
    {
        bool wasOff = IsSoundOff();
        World.Prefs.SetInt(Sound_PPK, wasOff ? 1 : 0);
        if (soundSource is not null) soundSource.Mute = !wasOff;
    }

    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            World.Prefs.SetInt(Music_PPK, 1);
            musicSource?.UnPause();
        }
        else
        {
            World.Prefs.SetInt(Music_PPK, 0);
            musicSource?.Pause();
        }
    }

    public void ToggleVibrate() => World.Prefs.SetInt(Vibrate_PPK, IsVibrateOff() ? 1 : 0);

    public IEnumerator CRVolumeUp(float time) => Fade(0f, MaxMusicVolume, time);

    public IEnumerator CRVolumeDown(float time) => Fade(MaxMusicVolume, 0f, time);

    internal sealed class VolumeFade
    {
        public float From, To, Time;
    }

    // Every attempt fades the music in and out: the fades are made once and reused.
    private SequencePool<VolumeFade>? _fadePool;

    // A copy makes its own runs (these are bound to the component that made them).
    protected override void OnCopied() => _fadePool = null;

    private SequencePool<VolumeFade> FadePool => _fadePool ??= new SequencePool<VolumeFade>(fade => new Sequence(this).Tween(() => fade.Time, share =>
    {
        if (musicSource is not null) musicSource.Volume = fade.From + (fade.To - fade.From) * System.Math.Clamp(share, 0f, 1f);
    }));

    private Sequence Fade(float from, float to, float time)
    {
        var run = FadePool.Take(out var fade);
        (fade.From, fade.To, fade.Time) = (from, to, time);
        return run;
    }

    private void StartFade(IEnumerator fade)
    {
        _fade.Stop();
        _fade = StartCoroutine(fade);
    }
}
