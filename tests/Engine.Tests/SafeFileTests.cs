/*
 * Puts real links, FIFOs and folders into a fresh temporary directory and runs the engine's file
 * classes against them. The links lead to one target file with known text, so a write through a
 * link shows up as changed text. Tests look for the refusal, for a message that gives the reason,
 * and for an untouched target. They need a Unix-like system, because they run mkfifo and read from
 * /dev.
 */
using System.Diagnostics;

namespace Vellora.Engine.Tests;

/// <summary>Links, FIFOs, devices and folders where the game keeps its files: never written through, never read
/// until they end, and refused with one clear reason.</summary>
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own directory. The
    /// initialiser runs before the constructor body, which already needs the path.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vellora-safe-").FullName;
    private readonly string _target;
    private readonly Log _log = new(console: TextWriter.Null);

    public SafeFileTests()
    {
        _target = Path.Combine(_dir, "someone-elses-file");
        File.WriteAllText(_target, "precious");
    }

    public void Dispose()
    {
        // The log is closed before its surroundings are deleted. The recursive delete removes
        // links themselves and does not follow them.
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Creates the link and returns its path, so a call can serve directly as an argument. The name
    /// must still be free, or creating the link throws.
    /// </summary>
    private string LinkToTarget(string name)
    {
        File.CreateSymbolicLink(In(name), _target);
        return In(name);
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        p.WaitForExit();
        // Fails here if mkfifo did, rather than later with a misleading result about a missing
        // file.
        Assert.Equal(0, p.ExitCode);
    }

    private void AssertTargetUntouched() => Assert.Equal("precious", File.ReadAllText(_target));

    [Fact]
    public void KindsAreToldApartWithoutFollowingLinks()
    {
        MakeFifo(In("fifo"));
        Directory.CreateDirectory(In("folder"));
        LinkToTarget("link");
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(_target));
        Assert.Equal(FileKind.Link, SafeFile.KindOf(In("link")));
        // The same link gives Link when looked at itself and Regular when followed to its target.
        Assert.Equal(FileKind.Regular, SafeFile.KindOfTarget(In("link")));
        Assert.Equal(FileKind.Directory, SafeFile.KindOf(In("folder")));
        Assert.Equal(FileKind.Other, SafeFile.KindOf(In("fifo")));
        Assert.Equal(FileKind.Other, SafeFile.KindOf("/dev/zero"));
        Assert.Equal(FileKind.Missing, SafeFile.KindOf(In("nothing")));
    }

    [Fact]
    public void ReadsEndAtOnceOnFifosAndDevicesAndStopAtTheSizeLimit()
    {
        MakeFifo(In("fifo"));
        File.WriteAllBytes(In("big"), new byte[2048]);
        // Started after mkfifo has finished, so launching that process does not count towards the
        // limit.
        var clock = Stopwatch.StartNew();
        // Opening a FIFO without a writer normally blocks, and the two devices never reach an end.
        // The refusal must therefore come from the kind of file, not from reading it.
        foreach (var path in new[] { In("fifo"), "/dev/zero", "/dev/urandom", _dir })
            Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAll(path, 1 << 20, followLinks: true));
        var tooBig = Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAll(In("big"), 1024, followLinks: true));
        Assert.Contains("1 KB", tooBig.Message);
        // The limit is inclusive: 2048 bytes pass a limit of 2048, while the same file fails one
        // of 1024.
        Assert.Equal(2048, SafeFile.ReadAll(In("big"), 2048, followLinks: true).Length);
        Assert.Equal("precious"u8.ToArray(), SafeFile.ReadAll(LinkToTarget("link"), 100, followLinks: true));
        // Uses the link made by the line above, so these two lines must keep their order.
        Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAll(In("link"), 100, followLinks: false));
        Assert.True(clock.Elapsed.TotalSeconds < 1);
    }

    [Fact]
    public void ThePreferenceFlushNeverWritesThroughALinkedTemporaryFile()
    {
        var prefs = In("prefs.json");
        var store = new PreferenceStore(prefs, _log);
        store.SetInt("level", 4);
        Assert.True(store.Flush());
        // The flush writes to this temporary name before replacing prefs.json, so the link is
        // planted where the write would land.
        LinkToTarget("prefs.json.tmp");
        store.SetInt("level", 5);

        Assert.False(store.Flush());
        AssertTargetUntouched();
        Assert.Contains("symbolic link", store.SaveProblem);
        // A new store reads from disk, so 4 shows that the failed flush left the earlier save
        // intact.
        Assert.Equal(4, new PreferenceStore(prefs, Log.Null).GetInt("level"));

        // With the link gone, the next frame's flush saves; a plain file left by a killed run is simply replaced.
        File.Delete(In("prefs.json.tmp"));
        File.WriteAllText(In("prefs.json.tmp"), "half a file");
        // No value is set again before this call: the failed flush must have kept level 5 pending.
        Assert.True(store.Flush());
        Assert.Null(store.SaveProblem);
        Assert.Equal(5, new PreferenceStore(prefs, Log.Null).GetInt("level"));
        Assert.False(File.Exists(In("prefs.json.tmp")));
    }

    [Fact]
    public void TheLogAndTheAtomicWriteDoNotFollowLinks()
    {
        var console = new StringWriter();
        // The log is disposed before the console text and the target are examined.
        using (var log = new Log(LinkToTarget("vellora.log"), LogLevel.Info, console)) log.Info("hello");
        AssertTargetUntouched();
        Assert.Contains("symbolic link", console.ToString());

        // The link sits at the temporary name, not the final one, and the refusal must also leave
        // no final file.
        LinkToTarget("shot.png.tmp");
        Assert.Throws<UnsafeFileException>(() => AtomicFile.WriteAllBytes(In("shot.png"), new byte[] { 1, 2, 3 }));
        AssertTargetUntouched();
        Assert.False(File.Exists(In("shot.png")));
    }

    [Fact]
    public void ALinkOrAFolderAsTheLockFileIsRefusedAndIsNotAnotherGame()
    {
        LinkToTarget("vellora.lock");
        // A null result alone does not tell why; the last out value separates a lock held by
        // another game from a wrong thing at that path.
        Assert.Null(DataFolderLock.TryAcquire(_dir, out var error, out bool another));
        Assert.False(another);
        Assert.Contains("symbolic link", error);
        AssertTargetUntouched();

        File.Delete(In("vellora.lock"));
        Directory.CreateDirectory(In("vellora.lock"));
        Assert.Null(DataFolderLock.TryAcquire(_dir, out error, out another));
        Assert.False(another);
        Assert.Contains("folder", error);
    }

    /// <summary>
    /// Each row holds the name, the kind of thing put there, and words the error must contain.
    /// Temporary names are included because they are written to as well.
    /// </summary>
    public static TheoryData<string, string, string> WrongThings => new()
    {
        { "prefs.json", "link", "symbolic link" },
        { "prefs.json.tmp", "link", "symbolic link" },
        { "vellora.log", "link", "symbolic link" },
        { "vellora.lock", "link", "symbolic link" },
        { "screenshot.png", "link", "symbolic link" },
        { "screenshot-004.png.tmp.png", "link", "symbolic link" },
        { "prefs.json", "folder", "a folder" },
        { "prefs.json.tmp", "folder", "a folder" },
        { "vellora.lock", "folder", "a folder" },
        { "replays", "link", "symbolic link" },
        { "prefs.json", "fifo", "FIFO" },
        { "vellora.log", "fifo", "FIFO" },
    };

    [Theory]
    [MemberData(nameof(WrongThings))]
    public void ADataFolderWithAWrongThingWhereTheGameKeepsAFileIsRefusedWithoutWriting(string name, string what, string said)
    {
        var data = In("data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, name);
        switch (what)
        {
            case "link": File.CreateSymbolicLink(path, _target); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Whatever is neither "link" nor "folder" becomes a FIFO, so a new kind in the table
            // needs its own case.
            default: MakeFifo(path); break;
        }

        Assert.False(DataFolder.TryPrepare(data, out var error));
        Assert.Contains(name, error);
        Assert.Contains(said, error);
        // The planted entry must be the only one, which shows that the refusal came before any
        // probe or lock file was left there.
        Assert.Equal(new[] { name }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        AssertTargetUntouched();
    }

    [Fact]
    public void TheProbeIsGoneAfterwardsAndTheFolderOwnFilesAndLinksAreLeftAlone()
    {
        var data = In("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "notes.txt"), "mine");
        File.CreateSymbolicLink(Path.Combine(data, "my-link"), _target);
        Assert.True(DataFolder.TryPrepare(data, out var error), error);
        // Links are tolerated under names the game does not use. The listing is sorted because the
        // file system promises no order.
        Assert.Equal(new[] { "my-link", "notes.txt" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
    }
}
