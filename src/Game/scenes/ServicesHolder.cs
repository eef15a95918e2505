using Vellora.Engine;

namespace Vellora;

/// <summary>The services holder every scene carries: the first one made serves the run, later ones remove themselves.</summary>
public static class ServicesHolder
{
    public const string ObjectName = "ServicesManager";

    public static void AddTo(World world)
    {
        var holder = world.CreateObject(ObjectName);
        // First, so a duplicate is gone before any of its other parts wakes.
        var services = holder.AddComponent<ServicesManager>();
        var soundSource = holder.AddComponent<AudioSource>();
        var musicSource = holder.AddComponent<AudioSource>();
        musicSource.Loop = true;
        var sound = holder.AddComponent<SoundManager>();
        services.soundManager = sound;
        sound.soundSource = soundSource;
        sound.musicSource = musicSource;

        if (holder.IsDestroyed) return; // a duplicate made outside a scene build: it removed itself at once

        var bank = SoundBank.Clips;
        sound.background = new SoundClip(bank.Background);
        sound.button = new SoundClip(bank.Button);
        sound.jump = new SoundClip(bank.Jump);
        sound.normalBreakStack = new SoundClip(bank.NormalBreakStack);
        sound.immortalBreakStack = new SoundClip(bank.ImmortalBreakStack);
        sound.passedLevel = new SoundClip(bank.PassedLevel);
        sound.playerDied = new SoundClip(bank.PlayerDied);

        // The effects get ready now rather than on the frame they are first heard; the music streams when it plays.
        foreach (var clip in new[] { bank.Button, bank.Jump, bank.NormalBreakStack, bank.ImmortalBreakStack, bank.PassedLevel, bank.PlayerDied })
            world.Audio.Load(clip);
    }
}
