/*
 * Checks the notes the game shows on screen when preferences cannot be saved and when a new level
 * table is offered while it runs. Each test causes the condition, ticks the world so the game can
 * react, and reads the text through NoteOnScreenOf. The level test also follows when an offered
 * table takes effect: the options change at the next tick, the tower only at the next scene load.
 */
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class GameNoticesTests
{
    [Fact]
    public void ARunThatCannotSaveSaysSoOnScreenAndAgainWhenSavingWorksAgain()
    {
        var dir = Directory.CreateTempSubdirectory("vellora-notice-");
        try
        {
            var prefs = new PreferenceStore(Path.Combine(dir.FullName, "prefs.json"), Log.Null);
            var h = new Harness(prefs: prefs, scene: HomeScene.Name);
            h.Step(5);
            Assert.Null(prefs.SaveProblem);

            Directory.CreateDirectory(Path.Combine(dir.FullName, "prefs.json.tmp")); // in the way of every save
            prefs.SetInt("IsRated", 1);
            h.Step(2);
            Assert.NotNull(prefs.SaveProblem);
            Assert.Contains("NOT being saved", NoteOnScreenOf(h.World));

            Directory.Delete(Path.Combine(dir.FullName, "prefs.json.tmp"));
            h.Step(2);
            Assert.Null(prefs.SaveProblem);
            Assert.Contains("saved again", NoteOnScreenOf(h.World));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void AnOfferedTableIsTakenAtTheNextFrameAndUsedByTheNextTowerOnly()
    {
        // The pairs 4, 4 and later 9, 9 make totalStack reveal which table built the tower. The
        // test keeps hold of the options because the tables are offered through them.
        var options = new GameOptions { Levels = OneRange(Group("STACK_8_PARTS", 4, 4)), Settings = GameSettings.LoadDefault().WithFillRate(0f) };
        var world = new World(3, new PreferenceStore(null, Log.Null), new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
        VelloraGame.Install(world, options);
        world.Scenes.LoadNow(IngameScene.Name);
        world.Tick(1f / 60f);
        Assert.Equal(4, IngameManager.Instance!.totalStack);

        var changes = new List<(LevelTable Table, long Frame)>();
        options.LevelsChanged += t => changes.Add((t, world.Time.FrameCount));
        var edited = OneRange(Group("STACK_8_PARTS", 9, 9));
        options.OfferLevels(edited);
        Assert.Empty(changes); // nothing changes until the game's own frame takes it
        world.Tick(1f / 60f);
        Assert.Same(edited, Assert.Single(changes).Table);
        Assert.Same(edited, options.Levels);
        Assert.Equal(4, IngameManager.Instance!.totalStack); // the tower being played keeps its table
        Assert.Contains("reloaded", NoteOnScreenOf(world));

        world.Scenes.LoadNow(IngameScene.Name);
        world.Tick(1f / 60f);
        Assert.Equal(9, IngameManager.Instance!.totalStack);

        // A reported problem must leave the edited table in force and raise no second change; it
        // shows only as a note and a warning in the log.
        options.OfferLevelsProblem("edited.json: range 0: field 'maxStackNumbr': is not a known field (did you mean 'maxStackNumber'?)");
        world.Tick(1f / 60f);
        Assert.Same(edited, options.Levels);
        Assert.Single(changes);
        Assert.Contains("maxStackNumbr", NoteOnScreenOf(world));
        Assert.Contains(world.Log.RecentLines, l => l.Contains("[warning]") && l.Contains("maxStackNumbr"));
    }

    /// <summary>
    /// Gives null when there is no panel, no note, or the note is hidden, so an Assert.Contains on
    /// the result also proves that the note is visible.
    /// </summary>
    private static string? NoteOnScreenOf(World world)
    {
        var panel = world.FindObjectOfType<SharePanel>();
        return panel?.note is { } n && n.GameObject.ActiveInHierarchy ? n.Value : null;
    }
}
