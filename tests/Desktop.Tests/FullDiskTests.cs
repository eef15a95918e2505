/*
 * Fills a tiny tmpfs to its last block, then runs the command line inside the test process and
 * checks that it refuses a data directory there. Mounting needs root on Linux, so the attribute
 * skips the test elsewhere. The data directory has to exist before the disk is filled.
 */
using System.Diagnostics;

namespace Vellora.Desktop.Tests;

/// <summary>Runs where a small file system can be mounted for the test (as root on Linux).</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "mounting a full file system needs root on Linux";
    }
}

public sealed class FullDiskTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellora-full-").FullName;
    private string Mount => Path.Combine(_root, "disk");

    public void Dispose()
    {
        // Unmounting comes first because a mounted directory cannot be deleted. The exit code is
        // ignored, so the folder still goes if the mount had failed.
        Run("umount", Mount);
        Directory.Delete(_root, recursive: true);
    }

    private static int Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [MountFact]
    public void A_full_disk_at_start_is_one_line_and_exit_2_with_no_probe_left_behind()
    {
        Directory.CreateDirectory(Mount);
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=8k", "tmpfs", Mount));
        var data = Path.Combine(Mount, "data");
        Directory.CreateDirectory(data);
        // Fill every block: names still fit, bytes do not.
        using (var fill = new FileStream(Path.Combine(Mount, "fill"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[1024];
            // With no buffer each 1 KiB write reaches the file system at once, and the exception
            // from the first one refused ends the loop.
            try { while (true) { fill.Write(block); fill.Flush(); } }
            catch (IOException) { }
        }

        var error = new StringWriter();
        int code = CommandLine.Run(["--headless", "--frames", "1", "--data-dir", data], TextWriter.Null, error);

        Assert.Equal(CommandLine.BadValue, code);
        Assert.Contains("not writable", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // A probe's name could still be created here, so an empty listing is a real check.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }
}
