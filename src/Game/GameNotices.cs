using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Tells the player, on screen and not only in the log, what the game cannot do for them: progress that is not
/// being saved, and a level table edit that was refused. It also takes a reloaded level table between towers.
/// One lives for the whole run, beside the other persistent holders.
/// </summary>
public sealed class GameNotices : Component
{
    public const string ObjectName = "GameNotices";

    /// <summary>How often a lasting problem is said again, since a note fades after a few seconds.</summary>
    public float repeatSeconds = 30f;

    public GameOptions? Options;

    private bool _saveFailing;
    private float _nextSaveNote;

    /// <summary>The last note shown (for tests and the log).</summary>
    public string? LastNote { get; private set; }

    public static void AddTo(World world, GameOptions options)
    {
        if (world.FindObjectOfType<GameNotices>() is not null) return; // kept from the first scene
        var holder = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(holder);
        holder.AddComponent<GameNotices>().Options = options;
    }

    protected override void Update()
    {
        TakeLevelTable();
        WatchSaving();
    }

    /// <summary>The world's outside-event channel of level table reloads (a reload is an input of the run).</summary>
    public const int ReloadChannel = 200;

    private void TakeLevelTable()
    {
        if (Options is null) return;
        // A replay brings its reloads in its recording; a live run takes what the file watcher offers.
        object? offer = World.Playback is null ? Options.TakeOffer() : null;
        long? taken = null;
        if (offer is LevelTable fresh)
        {
            Options.TakenTables.Add(fresh);
            taken = Options.TakenTables.Count - 1;
        }
        if (World.External(ReloadChannel, taken) is { } index && index >= 0 && index < Options.TakenTables.Count)
        {
            var table = Options.TakenTables[(int)index];
            Options.Levels = table;
            World.Log.Info($"level table reloaded from {table.Source}; the next tower is built from it");
            Show("Level table reloaded: the next tower uses it");
        }
        else if (offer is not null)
        {
            World.Log.Warning($"the edited level table {Options.Levels.Source} is refused, the game keeps the one it has: {offer}");
            // Said again with the save note's next turn rather than hidden under it.
            _nextSaveNote = Math.Max(_nextSaveNote, World.Time.Time + 4f);
            Show("Level table edit refused: " + Shorten(offer.ToString()!, 140));
        }
    }

    private void WatchSaving()
    {
        bool failing = World.Prefs.SaveProblem is not null;
        float now = World.Time.Time;
        if (failing && (!_saveFailing || now >= _nextSaveNote))
        {
            Show("Progress is NOT being saved: see vellora.log");
            _nextSaveNote = now + repeatSeconds;
        }
        else if (!failing && _saveFailing) Show("Progress is saved again");
        _saveFailing = failing;
    }

    private void Show(string note)
    {
        LastNote = note;
        SharePanel.Notify(World, note);
    }

    private static string Shorten(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "…";
}
