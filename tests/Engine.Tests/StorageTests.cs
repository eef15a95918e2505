/*
 * Checks what the engine keeps on disk: the preference store, the log and the data folder with its
 * lock. The tests work on real files in a temporary folder made by the constructor and removed by
 * Dispose. Preference tests usually write with one store and read with a fresh one, so that a
 * value must have passed through the file, and they count warnings in the shared log to tell quiet
 * outcomes from reported ones. Failures are provoked with a path below a regular file, with
 * damaged content, or with an exception thrown in the middle of a write.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Vellora.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives each one a
    /// folder of its own, and tests see neither each other's files nor each other's locks.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellora-storage-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept off the console; the tests read it back through CountOf and RecentLines. It is new for
    /// each test, so a count of 1 means one warning from that test.
    /// </summary>
    private readonly Log _log = new(console: TextWriter.Null);

    public StorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        // An IOException while cleaning up is swallowed, so a leftover folder does not turn a
        // passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    // A path whose parent "folder" is a regular file, so nothing can be created under it.
    private string UnderAFile(string name)
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        return Path.Combine(file, name);
    }

    // ---- Preference store ----

    [Fact]
    public void ValuesOfAllThreeTypesSurviveAFileAndAFreshStore()
    {
        // Values that a careless text format loses: the sign of negative zero, the smallest and
        // largest magnitudes, fractions needing all their digits, and the three that plain JSON
        // numbers cannot express.
        float[] floats = { 0.1f, -0f, float.Epsilon, float.MaxValue, 1f / 3f, 123456.79f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        var store = new PreferenceStore(PrefsPath, _log);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetString("name", "Zoë \"quoted\"\n\\ 🎯");
        store.SetString("empty", "");

        Assert.True(store.IsDirty);
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        // The new content goes to this neighbouring file first, and a successful flush must not
        // leave it there.
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        var fresh = new PreferenceStore(PrefsPath, _log);
        Assert.Equal(int.MinValue, fresh.GetInt("min"));
        Assert.Equal(int.MaxValue, fresh.GetInt("max"));
        // The comparison is by bits, because -0f equals 0f as a number. The default of 99f is not
        // in the list, so a lost key cannot pass for a stored value.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(fresh.GetFloat("f" + i, 99f)));
        Assert.Equal("Zoë \"quoted\"\n\\ 🎯", fresh.GetString("name"));
        Assert.True(fresh.HasKey("empty"));
        Assert.False(fresh.IsDirty);
        Assert.Equal(0, _log.CountOf(LogLevel.Warning));

        // The file has exactly the three maps, each key in its own.
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        Assert.Equal(new[] { "ints", "floats", "strings" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, doc.RootElement.GetProperty("ints").EnumerateObject().Count());
        Assert.Equal(floats.Length, doc.RootElement.GetProperty("floats").EnumerateObject().Count());
    }

    [Fact]
    public void MissingKeysGiveDefaultsAndAMissingFileIsAnEmptyStoreWithoutAMessage()
    {
        var store = new PreferenceStore(PrefsPath, _log);

        Assert.False(store.HasKey("best"));
        Assert.Equal(0, store.GetInt("best"));
        Assert.Equal(7, store.GetInt("best", 7));
        Assert.Equal(0f, store.GetFloat("volume"));
        Assert.Equal(0.5f, store.GetFloat("volume", 0.5f));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal("anon", store.GetString("name", "anon"));
        Assert.False(store.IsDirty);
        Assert.Empty(_log.RecentLines);

        // Nothing changed, so nothing is written.
        Assert.True(store.Flush());
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void AKeySetWithAnotherTypeMovesToThatTypeAndTheOldGetterGivesTheDefault()
    {
        // A key lives in one of the three maps at a time. The defaults asked for here differ from
        // the values stored, so a default coming back shows that the getter did not find or
        // convert the other type's value.
        var store = new PreferenceStore(PrefsPath, _log);
        store.SetInt("k", 3);
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("d", store.GetString("k", "d"));

        store.SetFloat("k", 2.5f);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2.5f, store.GetFloat("k"));

        store.SetString("k", "s");
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        store.Flush();

        // Reading back without a warning also shows that the old entries were left out of the
        // file: a key found in two sections would count as corruption.
        var fresh = new PreferenceStore(PrefsPath, _log);
        Assert.Equal("s", fresh.GetString("k"));
        Assert.Equal(-1, fresh.GetInt("k", -1));
        Assert.Equal(-1f, fresh.GetFloat("k", -1f));
        Assert.Equal(0, _log.CountOf(LogLevel.Warning));
    }

    [Fact]
    public void OnlyRealChangesMakeTheStoreDirty()
    {
        // A null path gives a store without a file. Flush then has nothing to save but still
        // clears the dirty mark, which lets this test look at that mark alone.
        var store = new PreferenceStore(null, _log);
        store.SetInt("a", 1);
        // NaN is the hard case, since NaN == NaN is false: a store comparing with == would see a
        // change on each call.
        store.SetFloat("f", float.NaN);
        store.SetString("s", "x");
        Assert.True(store.Flush()); // in memory: nothing to write, but clean afterwards
        Assert.False(store.IsDirty);

        // The same values again (NaN included) are not a change; per-frame code does this.
        store.SetInt("a", 1);
        store.SetFloat("f", float.NaN);
        store.SetString("s", "x");
        store.DeleteKey("never-set");
        Assert.False(store.IsDirty);

        store.DeleteKey("a");
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("a"));
        store.Flush();

        // Two entries are left to delete here, so this is a change. The second DeleteAll finds an
        // empty store and is none.
        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("f") || store.HasKey("s"));
        store.Flush();
        store.DeleteAll();
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// The cases go from text that does not parse, through a root or section of the wrong kind, to
    /// single bad values: a fraction and a number beyond 2147483647 among the ints, a quoted float,
    /// a number among the strings. In the last one each section is fine by itself, but the key "a"
    /// stands in two.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":[1,2]}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"ints\":{\"a\":9999999999}}")]
    [InlineData("{\"floats\":{\"a\":\"1.5\"}}")]
    [InlineData("{\"strings\":{\"a\":3}}")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"a\":\"x\"}}")]
    public void ACorruptFileIsKeptAsideWithOneWarningAndTheGameStartsFromDefaults(string content)
    {
        // An older file already has the name the damaged one is to be moved to. It must be
        // replaced, or the move would fail on the second corruption.
        File.WriteAllText(Path.Combine(_dir, "prefs.json.corrupt"), "an older corrupt file");
        File.WriteAllText(PrefsPath, content);

        var store = new PreferenceStore(PrefsPath, _log);

        // In the last case "ints" holds a valid "a", and it is still absent: a damaged file is
        // rejected as a whole and not loaded up to the fault.
        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Equal(1, _log.CountOf(LogLevel.Warning));
        Assert.Contains("prefs.json.corrupt", _log.RecentLines.Single());

        // It keeps working and writes a good file again.
        store.SetInt("a", 4);
        Assert.True(store.Flush());
        Assert.Equal(4, new PreferenceStore(PrefsPath, _log).GetInt("a"));
    }

    [Fact]
    public void AFileWrittenByHandIsReadLeniently()
    {
        // A byte order mark, a missing section and an unknown one are not corruption.
        File.WriteAllText(PrefsPath, "{\"ints\":{\"a\":1},\"comment\":[true],\"floats\":{\"f\":1e3}}", new System.Text.UTF8Encoding(true));

        var store = new PreferenceStore(PrefsPath, _log);

        Assert.Equal(1, store.GetInt("a"));
        // Exponent notation is accepted for a float, so 1e3 reads as 1000.
        Assert.Equal(1000f, store.GetFloat("f"));
        Assert.Equal(0, _log.CountOf(LogLevel.Warning));
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public void ACrashWhileWritingLeavesTheOldFileWholeAndReadable()
    {
        var store = new PreferenceStore(PrefsPath, _log);
        store.SetInt("best", 10);
        store.SetString("name", "old");
        Assert.True(store.Flush());
        var before = File.ReadAllBytes(PrefsPath);

        store.SetInt("best", 20);
        store.SetString("name", new string('n', 10_000)); // big enough that half the file is really on disk
        // Shows that the hook really ran. A flush that failed before writing anything would also
        // return false.
        var reachedHalf = false;
        // The store calls this when part of the temporary file is written. Throwing from it stops
        // the save between the first bytes and the replacement of the real file.
        store.AfterPartialWrite = () =>
        {
            reachedHalf = true;
            Assert.True(new FileInfo(PrefsPath + ".tmp").Length > 1000);
            throw new IOException("simulated crash");
        };

        Assert.False(store.Flush());
        Assert.True(reachedHalf);
        // After the failed save, memory holds the new values and the disk the old ones. The store
        // must stay dirty, or no later flush would try again.
        Assert.True(store.IsDirty);
        Assert.Equal(20, store.GetInt("best"));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));

        // A real crash would also leave the half-written temporary file behind; it is ignored.
        File.WriteAllText(PrefsPath + ".tmp", "{\"ints\":{\"best\":2");
        var reloaded = new PreferenceStore(PrefsPath, _log);
        Assert.Equal(10, reloaded.GetInt("best"));
        Assert.Equal("old", reloaded.GetString("name"));

        // Once the disk behaves again, the retry saves the new values.
        store.AfterPartialWrite = null;
        // The half-written temporary file is still lying there, so this also shows that a leftover
        // does not block the next save.
        Assert.True(store.Flush());
        Assert.Equal(20, new PreferenceStore(PrefsPath, _log).GetInt("best"));
    }

    [Fact]
    public void AnUnwritableLocationMakesFlushReturnFalseWithOneWarningAndKeepsTheValues()
    {
        // The parent of this path is a regular file, so loading finds nothing and stays quiet; the
        // trouble shows up at the first save.
        var store = new PreferenceStore(UnderAFile("prefs.json"), _log);
        Assert.Equal(0, _log.CountOf(LogLevel.Warning)); // a missing file is not a problem
        store.SetInt("best", 5);

        Assert.False(store.Flush());
        Assert.False(store.Flush()); // the frame loop retries every frame: one warning, not one a frame
        Assert.True(store.IsDirty);
        Assert.Equal(5, store.GetInt("best"));
        Assert.Equal(1, _log.CountOf(LogLevel.Warning));
        Assert.Contains("cannot save preferences", _log.RecentLines.Single());
    }

    [Fact]
    public void GettersAndHasKeyDoNotAllocate()
    {
        var store = new PreferenceStore(null, _log);
        store.SetInt("i", 1);
        store.SetFloat("f", 1f);
        store.SetString("s", "x");
        // The first pass may allocate for one-time work in the runtime, so it is kept out of the
        // measurement.
        Exercise(store); // warm up

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n < 100; n++) Exercise(store);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // Covers a hit and a miss for the getters and HasKey, and with GetFloat("i") a key that
        // exists under another type. Being static, it cannot capture anything, so the calls bring
        // no closure into the count.
        static void Exercise(PreferenceStore s)
        {
            s.GetInt("i"); s.GetInt("missing"); s.GetFloat("f"); s.GetFloat("i");
            s.GetString("s"); s.GetString("missing"); s.HasKey("s"); s.HasKey("missing");
        }
    }

    // ---- Log ----

    [Fact]
    public void A_line_for_the_file_only_allocates_nothing_and_the_last_lines_still_read_back_whole()
    {
        var console = new StringWriter();
        var file = Path.Combine(_dir, "vellora.log");
        // The log takes debug lines, but the console wants warnings and up, so "loading" goes to
        // the file and the ring of recent lines alone.
        using (var log = new Log(file, LogLevel.Debug, console) { ConsoleLevel = LogLevel.Warning })
        {
            // A line longer than any before, then the ring comes round to reuse the slots.
            var longLine = new string('x', 300);
            for (int i = 0; i < 250; i++) log.Debug(i == 120 ? longLine : "loading");
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Twice round the ring, which also reuses the slot that held the long line. The
            // shorter text must not show remains of it, as the checks on the recent lines confirm.
            for (int i = 0; i < 400; i++) log.Debug("loading");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            log.Warning("careful");
            var recent = log.RecentLines;
            Assert.Equal(200, recent.Count);
            // The ring's last place belongs to the warning, which leaves 199 for debug lines.
            Assert.All(recent.Take(199), l => Assert.EndsWith(" [debug] loading", l));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[warning\] careful$", recent[199]);
        }
        var lines = File.ReadAllLines(file);
        // 250 lines before the measurement, 400 during it and one warning: the file keeps them
        // all, unlike the ring.
        Assert.Equal(651, lines.Length);
        Assert.EndsWith(" [debug] " + new string('x', 300), lines[120]);
        Assert.Equal(lines[^1] + Environment.NewLine, console.ToString()); // only the warning reached the console
    }

    [Fact]
    public void LinesCarryTimeAndLevelAndGoToTheConsoleAndTheFile()
    {
        var console = new StringWriter();
        var file = Path.Combine(_dir, "vellora.log");
        // Content from before must survive, so the log has to append to an existing file and not
        // truncate it.
        File.WriteAllText(file, "earlier run\n");
        using (var log = new Log(file, LogLevel.Info, console))
        {
            log.Debug("hidden");
            log.Info("hello");
            log.Warning("careful");
            log.Error("broken");
            log.Write(LogLevel.Warning, "again");

            // The file is flushed line by line, so a crash right now would lose nothing.
            Assert.Equal(5, File.ReadAllLines(file).Length);

            // A line below the minimum level is not counted either, so CountOf tells what was
            // written and not what was asked for.
            Assert.Equal(0, log.CountOf(LogLevel.Debug));
            Assert.Equal(1, log.CountOf(LogLevel.Info));
            Assert.Equal(2, log.CountOf(LogLevel.Warning));
            Assert.Equal(1, log.CountOf(LogLevel.Error));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[warning\] careful$", log.RecentLines[1]);
            // The time stamp takes 24 characters and a space follows, so cutting 25 leaves the
            // level and the text.
            Assert.Equal(new[] { "[info] hello", "[warning] careful", "[error] broken", "[warning] again" },
                log.RecentLines.Select(l => l[25..]));
        }

        var fileLines = File.ReadAllLines(file);
        Assert.Equal("earlier run", fileLines[0]);
        // Without the line from before, file and console must agree to the letter, time stamps
        // included.
        Assert.Equal(fileLines[1..], console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void MinLevelControlsWhatIsWrittenAndIsEnabled()
    {
        var log = new Log(console: TextWriter.Null);
        Assert.False(log.IsEnabled(LogLevel.Debug));
        Assert.True(log.IsEnabled(LogLevel.Info));

        // The level can be changed while the log is in use, and it applies to lines written from
        // then on: the debug line stays among the recent ones after the level goes up to Error.
        log.MinLevel = LogLevel.Debug;
        log.Debug("now visible");
        log.MinLevel = LogLevel.Error;
        log.Warning("dropped");
        Assert.False(log.IsEnabled(LogLevel.Warning));
        Assert.Equal(new[] { "[debug] now visible" }, log.RecentLines.Select(l => l[25..]));

        // The null log refuses even the highest level used here and remembers nothing.
        Log.Null.Error("nowhere");
        Assert.False(Log.Null.IsEnabled(LogLevel.Error));
        Assert.Empty(Log.Null.RecentLines);
    }

    [Fact]
    public void RecentLinesKeepTheLastTwoHundredOldestFirstAcrossThreads()
    {
        var log = new Log(console: TextWriter.Null);
        // The threads finish in no fixed order, so this part checks that no line is lost from the
        // count and the ring stays at its size. The order is checked afterwards, from one thread.
        Parallel.For(0, 1000, i => log.Info("line " + i));
        Assert.Equal(1000, log.CountOf(LogLevel.Info));
        Assert.Equal(200, log.RecentLines.Count);

        for (var i = 0; i < 250; i++) log.Info("ordered " + i);
        var recent = log.RecentLines;
        Assert.Equal(200, recent.Count);
        Assert.EndsWith("ordered 50", recent[0]);
        Assert.EndsWith("ordered 249", recent[^1]);
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedFallsBackToTheConsoleWithOneWarning()
    {
        var console = new StringWriter();
        using var log = new Log(UnderAFile("vellora.log"), LogLevel.Info, console);
        log.Info("still here");

        // The warning is recorded while the log is being constructed, which is why it comes before
        // "still here" in the recent lines.
        Assert.Equal(1, log.CountOf(LogLevel.Warning));
        Assert.Contains("console only", log.RecentLines[0]);
        Assert.Contains("still here", console.ToString());
    }

    // ---- Data folder ----

    [Fact]
    public void DefaultPathFallsBackToTheHomeFolderWhenThereIsNoLocalAppData()
    {
        Assert.Equal(Path.Combine("/data", "vellora"), DataFolder.DefaultPath("/data", "/home/u"));
        Assert.Equal(Path.Combine("/home/u", ".local", "share", "vellora"), DataFolder.DefaultPath("", "/home/u"));
        // Without arguments the result depends on the machine, so just its ending can be checked.
        Assert.EndsWith("vellora", DataFolder.DefaultPath());
    }

    [Fact]
    public void PrepareCreatesTheFolderAndLeavesNoProbeBehind()
    {
        // Neither "a" nor "b" exists yet, so the missing parent has to be created as well.
        var dir = Path.Combine(_dir, "a", "b");
        Assert.True(DataFolder.TryPrepare(dir, out var error));
        Assert.Null(error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        Assert.True(DataFolder.TryPrepare(dir, out _)); // an existing folder is fine too
    }

    [Fact]
    public void PrepareUnderARegularFileFailsWithAClearSentence()
    {
        var dir = UnderAFile("data");
        Assert.False(DataFolder.TryPrepare(dir, out var error));
        Assert.NotNull(error);
        // The message must name the folder and fit on one line.
        Assert.Contains(dir, error);
        Assert.DoesNotContain(Environment.NewLine, error);
    }

    [Fact]
    public void TheLockIsHeldUntilDisposedAndThenCanBeTakenAgain()
    {
        var first = DataFolderLock.TryAcquire(_dir, out var error);
        Assert.NotNull(first);
        Assert.Null(error);

        // A second attempt is refused even within the same process, and it reports the reason
        // through the out parameter instead of throwing.
        Assert.Null(DataFolderLock.TryAcquire(_dir, out error));
        Assert.Equal($"another Vellora is already running with the data folder {_dir}", error);

        first.Dispose();
        // A process another test starts at that moment holds the descriptor between its fork and its exec (and
        // the lock with it) for a moment: ask again a few times before calling the lock stuck.
        DataFolderLock? again = null;
        for (int i = 0; i < 10 && again is null; i++)
        {
            again = DataFolderLock.TryAcquire(_dir, out error);
            if (again is null) Thread.Sleep(20);
        }
        // Releases the lock even if an assertion below fails; using accepts null when no attempt
        // succeeded.
        using var held = again;
        Assert.NotNull(again);
        Assert.Null(error);
    }

    [Fact]
    public void TheLockIsSeenByOtherProcesses()
    {
        var flock = FindOnPath("flock");
        if (flock is null || OperatingSystem.IsWindows()) return; // util-linux is not everywhere

        var lockFile = Path.Combine(_dir, "vellora.lock");
        // The lock is held just for this one statement. Released at its end, it must be free for
        // the same command afterwards.
        using (DataFolderLock.TryAcquire(_dir, out _))
            Assert.NotEqual(0, RunFlock(flock, lockFile));
        Assert.Equal(0, RunFlock(flock, lockFile));
    }

    /// <summary>
    /// With -n, flock gives up at once with a non-zero code if the file is locked; otherwise it
    /// runs "true" and passes on its exit code 0.
    /// </summary>
    private static int RunFlock(string flock, string lockFile)
    {
        var info = new ProcessStartInfo(flock) { ArgumentList = { "-n", lockFile, "true" }, RedirectStandardError = true };
        using var process = Process.Start(info)!;
        // Reading to the end before waiting keeps the child from blocking on a full error pipe.
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Gives null when PATH is unset or no folder in it has the file; the caller then ends its test
    /// early.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}
