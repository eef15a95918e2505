namespace Vellora;

/// <summary>
/// Starts making the game's sounds and pictures on background threads, so the work overlaps the window opening
/// (which mostly waits on the graphics driver) instead of delaying the first frame. Each piece is a lazy value:
/// whoever needs one first waits only for what is left of it, and a failure surfaces there, not here.
/// </summary>
public static class GameContent
{
    public static void Prepare()
    {
        SoundBank.Prepare();
        foreach (var name in IconPictures.Makers.Keys) Start(() => IconPictures.ByName(name));
        for (int i = 0; i < CloudPictures.Count; i++)
        {
            int index = i;
            Start(() => CloudPictures.Get(index));
        }
        Start(() => EffectPictures.Splash);
        Start(() => EffectPictures.DustPuff);
    }

    private static void Start(Func<object> make) => ThreadPool.UnsafeQueueUserWorkItem(static m =>
    {
        try { _ = m(); }
        catch (Exception) { } // kept by the lazy value and thrown where the piece is asked for
    }, make, preferLocal: false);
}
