/*
 * Which links Links.Open lets through, how the opener program is started and how failures are
 * reported are checked here. The constructor turns on record-only mode, so by default a link is
 * noted in Links.Recorded and no program runs. Tests of the real path switch that off and point
 * Links.Opener at a script or a missing file in a temporary folder. Links and Log are static, so
 * Dispose resets the one and detaches the sink from the other.
 */
namespace NightFair.Engine.Tests.Platform;

public class LinksTests : IDisposable
{
    readonly CaptureLogSink _log = new();
    /// <summary>
    /// A fresh name for each test instance keeps scripts and output files of different tests apart.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "nf-links-" + Guid.NewGuid().ToString("N"));

    public LinksTests()
    {
        Log.AddSink(_log);
        Directory.CreateDirectory(_dir);
        Links.RecordOnly = true;
        Links.ClearRecorded();
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Links.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("https://example.com/intent/tweet?&text=%E8%84%B1%E5%87%BA")]
    [InlineData("http://example.com/R/msg/text/?hello")]
    [InlineData("mailto:support@example.com?subject=Bug")]
    public void Web_and_mail_links_are_opened(string url)
    {
        Assert.True(Links.Open(url));
        // The link is recorded in the normalised form that Uri gives, so the expected value goes
        // through Uri as well.
        Assert.Equal(new[] { new Uri(url).AbsoluteUri }, Links.Recorded);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("market://details?id=x")]
    [InlineData("ftp://example.com/")]
    [InlineData("")]
    [InlineData("no scheme at all")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("-e sh")]
    public void Other_links_are_refused_and_logged(string url)
    {
        // A refusal has three signs: a false result, nothing recorded and a warning in the log.
        Assert.False(Links.Open(url));
        Assert.Empty(Links.Recorded);
        Assert.True(_log.Contains("link refused", LogLevel.Warning));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_opener_gets_the_link_as_one_argument_and_no_shell_sees_it()
    {
        var outFile = Path.Combine(_dir, "args.txt");
        var marker = Path.Combine(_dir, "injected");
        // The script writes its argument count and then its first argument, one per line, which is
        // what the asserts on lines[0] and lines[1] read.
        var script = Path.Combine(_dir, "opener.sh");
        // Written aside and renamed, so the file is never seen half written.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{outFile}.part' && mv '{outFile}.part' '{outFile}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Links.Opener = script;
        Links.RecordOnly = false;

        // A shell would split this at ";", "&" and "|" and run the $(...) part, creating the
        // marker file; handed over as plain text it creates nothing.
        var url = $"https://example.com/a;touch {marker}&b=$(touch {marker})|c";
        Assert.True(Links.Open(url));
        // Open returns once the opener is started, not when it has finished, so the test polls for
        // the output for up to ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(outFile) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Thread.Sleep(50); // room for a command a shell would have run after the opener

        var lines = File.ReadAllLines(outFile);
        Assert.Equal("1", lines[0]);
        // Uri percent-encodes the spaces, so the argument is compared with AbsoluteUri and not
        // with the raw text.
        Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("https://www.tessarons.example/", LinkFailure.Placeholder)]
    [InlineData("https://nightfair.example.jp/friends", LinkFailure.Placeholder)]
    [InlineData("https://shop.invalid/", LinkFailure.Placeholder)]
    [InlineData("javascript:alert(1)", LinkFailure.Refused)]
    public void A_link_that_leads_nowhere_is_not_opened_and_says_why(string url, LinkFailure why)
    {
        var failed = new List<(string, LinkFailure)>();
        Links.Failed += (l, w) => failed.Add((l, w));
        Links.RecordOnly = false;
        // This file does not exist. If Open got as far as starting it, the reason would be
        // NoOpener and the assert on the reason would fail.
        Links.Opener = Path.Combine(_dir, "never-run");
        Assert.False(Links.Open(url));
        // Assert.Single also checks that the failure was reported once and not repeated.
        Assert.Equal(why, Assert.Single(failed).Item2);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void With_no_program_to_open_links_or_one_that_gives_up_the_player_is_told()
    {
        using var host = new NightFair.Engine.Testing.TestHost();
        var failed = new List<LinkFailure>();
        Links.Failed += (_, w) => failed.Add(w);
        Links.RecordOnly = false;

        Links.Opener = Path.Combine(_dir, "no-such-opener");
        // A program that cannot be started is known at once: Open gives false and the failure is
        // in the list before any frame is stepped.
        Assert.False(Links.Open("https://example.com/"));
        Assert.Equal(new[] { LinkFailure.NoOpener }, failed);

        // An opener that finds no browser ends with an error code, after the game went on.
        var script = Path.Combine(_dir, "no-browser.sh");
        File.WriteAllText(script, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Links.Opener = script;
        // Here the start itself succeeds, so Open gives true, and the exit code 3 can only be
        // reported later.
        Assert.True(Links.Open("https://example.com/"));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The first entry is from the missing opener, so the wait is for a second one. Frames are
        // stepped meanwhile, as they would be in a running game.
        while (failed.Count < 2 && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(10); }
        Assert.Equal(new[] { LinkFailure.NoOpener, LinkFailure.NoOpener }, failed);
        Assert.True(_log.Contains("ended with code 3", LogLevel.Warning));
    }
}
