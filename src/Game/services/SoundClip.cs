using Vellora.Engine;

namespace Vellora;

/// <summary>One of the game's sounds, as the scene fills it in.</summary>
public sealed class SoundClip
{
    public AudioClip? audioClip;

    public SoundClip() { }

    public SoundClip(AudioClip audioClip) => this.audioClip = audioClip;

    public AudioClip? AudioClip => audioClip;
}
