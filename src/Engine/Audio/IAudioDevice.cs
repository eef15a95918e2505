namespace Vellora.Engine;

/// <summary>
/// Where audio sources send their sound. Each source owns one voice: its main clip (played, stopped, paused,
/// resumed) plus the one-shots it fires, all at the voice's volume. Every call is made on the main thread;
/// a device that cannot play makes every call a no-op rather than failing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sound really reaches a speaker.</summary>
    bool IsAudible { get; }

    /// <summary>Prepares a clip ahead of its first use; loading the same clip again does nothing.</summary>
    void Load(AudioClip clip);

    /// <summary>A new voice, at volume 1, playing nothing. Ids are positive.</summary>
    int OpenVoice();

    /// <summary>Stops everything the voice plays (its one-shots too) and forgets it.</summary>
    void CloseVoice(int voice);

    /// <summary>Starts <paramref name="clip"/> from its beginning on the voice, replacing what it played.</summary>
    void Play(int voice, AudioClip clip, bool loop);

    /// <summary>Stops the voice's main clip; one-shots ring on.</summary>
    void Stop(int voice);

    void Pause(int voice);
    void Resume(int voice);

    /// <summary>The voice's volume in [0, 1]; applies at once to its main clip and its ringing one-shots.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>True from <see cref="Play"/> until it is stopped or a clip that does not loop has ended; paused counts.</summary>
    bool IsPlaying(int voice);

    /// <summary>Plays the clip once over whatever the voice already plays, at the voice's volume × the scale.</summary>
    void PlayOneShot(int voice, AudioClip clip, float volumeScale);

    /// <summary>Once a frame: feeds streamed music and retires finished sounds.</summary>
    void Update(float deltaTime);
}
