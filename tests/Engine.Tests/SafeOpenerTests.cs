/*
 * Checks which addresses and folders reach the desktop's opener, and with which command line. Make
 * builds an opener around a Recorder, which keeps the start information instead of starting a
 * process, so nothing opens. The operating system is passed in as a value, so all three command
 * lines can be checked on one machine. Refusals must leave the recorder empty. The headless
 * platform is tested as well, for the same address check and for its screenshots, which are
 * written to real files.
 */
using System.Diagnostics;

namespace Vellora.Engine.Tests;

public class SafeOpenerTests
{
    private sealed class Recorder
    {
        public List<ProcessStartInfo> Started { get; } = new();
        /// <summary>
        /// What Launch reports back to the opener; false plays a handler that did not start.
        /// </summary>
        public bool Result { get; set; } = true;
        public bool Launch(ProcessStartInfo info) { Started.Add(info); return Result; }
    }

    /// <summary>
    /// Everything is new on each call, so counting launches or log lines covers one opener only.
    /// The log has neither file nor console, and tests read its RecentLines.
    /// </summary>
    private static (SafeOpener Opener, Recorder Launcher, Log Log) Make(HostOs os = HostOs.Linux)
    {
        var log = new Log(null, LogLevel.Debug, TextWriter.Null);
        var recorder = new Recorder();
        return (new SafeOpener(log, recorder.Launch, os), recorder, log);
    }

    /// <summary>
    /// Covers an upper-case scheme, a literal &amp;amp; in the query, a mail address with escapes,
    /// and a query with raw blanks and a whole address nested in it.
    /// </summary>
    public static TheoryData<string> Accepted => new()
    {
        "https://play.google.com/store/apps/details?id=com.vellora.game",
        "http://vellora.example/privacy",
        "HTTPS://twitter.com/intent/tweet?text=Hey+Guys!+Check&amp;lang=en",
        "mailto:feedback@vellora.example?subject=Tavrine&body=Share%20your%20experience.",
        "https://www.facebook.com/dialog/feed?app_id=1&link=https://x.example/?id=a&caption=Check out My New Score: &description=Enjoy Fun, free games!",
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Web_and_mail_addresses_go_to_the_handler_as_one_argument_without_a_shell(string address)
    {
        foreach (var os in new[] { HostOs.Linux, HostOs.MacOS, HostOs.Windows })
        {
            var (opener, launcher, _) = Make(os);
            Assert.True(opener.OpenAddress(address));
            var info = Assert.Single(launcher.Started);
            Assert.False(info.UseShellExecute);
            Assert.Equal("", info.Arguments);
            Assert.DoesNotContain(info.FileName, new[] { "sh", "/bin/sh", "bash", "cmd", "cmd.exe", "powershell" });
            // The target is the last argument on each system, but on Windows another argument
            // comes before it.
            string target = info.ArgumentList[^1];
            Assert.True(Uri.TryCreate(target, UriKind.Absolute, out var back));
            // Compares the parsed forms, because the text may change on the way: the blanks in the
            // last address have to arrive as %20.
            Assert.Equal(new Uri(address).AbsoluteUri, back!.AbsoluteUri);
            // Escaped, so no blank or quote can split it on any command line.
            Assert.DoesNotContain(' ', target);
            Assert.DoesNotContain('"', target);
            var expected = os switch
            {
                HostOs.Linux => new[] { "xdg-open" },
                HostOs.MacOS => new[] { "open" },
                _ => new[] { "rundll32.exe", "url.dll,FileProtocolHandler" },
            };
            Assert.Equal(expected[0], info.FileName);
            // Checks the whole argument list, so nothing extra can slip in: Linux and macOS get
            // the target alone, Windows the handler entry and then the target.
            Assert.Equal(expected.Skip(1).Append(target), info.ArgumentList);
        }
    }

    /// <summary>
    /// Covers local paths, script and data schemes, relative addresses, another network scheme,
    /// blanks in place of a host, control characters, a leading blank or dash, and addresses
    /// without a recipient or host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\system32\\calc.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("store/apps/details?id=x")]
    [InlineData("../privacy")]
    [InlineData("ftp://vellora.example/")]
    [InlineData("https://x; rm -rf ~")]
    [InlineData("https://x.example/\nrm -rf ~")]
    [InlineData("https://x.example/\r\nX: y")]
    [InlineData("https://x.example/\0")]
    [InlineData(" https://x.example/")]
    [InlineData("-https://x.example/")]
    [InlineData("mailto:")]
    [InlineData("https:///nohost")]
    public void Anything_else_is_refused_with_a_log_line_and_never_launched(string address)
    {
        var (opener, launcher, log) = Make();
        Assert.False(opener.OpenAddress(address));
        Assert.Empty(launcher.Started);
        // One refusal makes one line, even for the rows whose address contains line breaks.
        var line = Assert.Single(log.RecentLines);
        Assert.Contains("refused to open", line);
        // The refused text cannot forge further log lines.
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
    }

    [Fact]
    public void Over_long_addresses_and_null_are_refused()
    {
        var (opener, launcher, _) = Make();
        // The prefix comes on top of MaxLength letters, so the address is over the limit whatever
        // that constant is.
        Assert.False(opener.OpenAddress("https://x.example/?q=" + new string('a', SafeOpener.MaxLength)));
        Assert.False(opener.OpenAddress(null));
        Assert.Empty(launcher.Started);
    }

    [Fact]
    public void A_handler_that_does_not_start_is_a_warning_not_a_crash()
    {
        var log = new Log(null, LogLevel.Debug, TextWriter.Null);
        // Process.Start throws this exception when the program cannot be found. The opener must
        // turn it into a false result and a warning that names both the handler and the reason.
        var opener = new SafeOpener(log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file"), HostOs.Linux);
        Assert.False(opener.OpenAddress("https://vellora.example/"));
        Assert.Contains(log.RecentLines, l => l.Contains("[warning]") && l.Contains("xdg-open") && l.Contains("No such file"));

        var (quiet, launcher, quietLog) = Make();
        // The second way to fail: the launch returns false without an exception, which must also
        // be logged, once.
        launcher.Result = false;
        Assert.False(quiet.OpenAddress("https://vellora.example/"));
        Assert.Single(quietLog.RecentLines);
    }

    [Fact]
    public void Folders_open_only_when_they_are_existing_full_paths()
    {
        var dir = Directory.CreateTempSubdirectory("vellora-open-");
        try
        {
            // A legal folder name that a shell would split and partly run. It has to arrive
            // unchanged as a single argument; unlike an address it is not escaped.
            string withBlank = Path.Combine(dir.FullName, "a b; echo x");
            Directory.CreateDirectory(withBlank);
            foreach (var os in new[] { HostOs.Linux, HostOs.MacOS, HostOs.Windows })
            {
                var (opener, launcher, _) = Make(os);
                Assert.True(opener.OpenFolder(withBlank));
                var info = Assert.Single(launcher.Started);
                Assert.False(info.UseShellExecute);
                Assert.Equal(new[] { withBlank }, info.ArgumentList);
                Assert.Equal(os switch { HostOs.Linux => "xdg-open", HostOs.MacOS => "open", _ => "explorer.exe" }, info.FileName);
            }

            // The recorder is shared by the four refusals below, so a launch by any of them fails
            // the final check.
            var (strict, none, _) = Make();
            Assert.False(strict.OpenFolder("relative/folder"));
            Assert.False(strict.OpenFolder(Path.Combine(dir.FullName, "missing")));
            Assert.False(strict.OpenFolder(dir.FullName + "\n"));
            Assert.False(strict.OpenFolder(""));
            Assert.Empty(none.Started);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_headless_platform_checks_the_same_way_and_records_without_opening()
    {
        var log = new Log(null, LogLevel.Debug, TextWriter.Null);
        var platform = new HeadlessPlatform(log);
        Assert.True(platform.OpenAddress("mailto:a@b.example?subject=x%20y"));
        Assert.False(platform.OpenAddress("file:///etc/passwd"));
        // The accepted address is recorded, while the refused one appears only in the log.
        Assert.Equal(new[] { "mailto:a@b.example?subject=x%20y" }, platform.OpenedAddresses);
        Assert.Contains(log.RecentLines, l => l.Contains("refused to open 'file:///etc/passwd'"));
    }

    [Fact]
    public void A_headless_screenshot_is_written_whole_or_reported_as_failed()
    {
        var dir = Directory.CreateTempSubdirectory("vellora-shot-");
        try
        {
            var platform = new HeadlessPlatform(Log.Null, dir.FullName);
            var outcomes = new List<ScreenshotOutcome>();
            string path = Path.Combine(dir.FullName, "screenshot.png");

            // No Picture is set yet, so there is nothing to save. The callback must still be
            // called, with a failure, and no file may appear.
            platform.RequestScreenshot(path, outcomes.Add);
            // Read straight after the request, which works because the headless platform calls
            // back before RequestScreenshot returns.
            Assert.False(outcomes[^1].Saved);
            Assert.False(File.Exists(path));

            platform.Picture = () => new byte[] { 1, 2, 3 };
            platform.RequestScreenshot(path, outcomes.Add);
            // The second picture is shorter than the first, so a byte left over from the old file
            // would show in the comparison.
            platform.Picture = () => new byte[] { 4, 5 };
            platform.RequestScreenshot(path, outcomes.Add);
            Assert.True(outcomes[^1].Saved);
            Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
            // The listing holds the final file alone, so no temporary file was left beside it.
            Assert.Equal(new[] { "screenshot.png" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
