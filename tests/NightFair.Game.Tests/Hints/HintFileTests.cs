/*
 * Checks HintTextDL, which cuts hint texts into keyed entries, looks them up by tab and stage, and
 * loads them from files in the data folder. The parsing tests pass text straight to
 * DataDeserialize on a loader made by Loader. The loading tests write a temporary folder, point
 * AppPaths at it, start Init and step the host until its routine ends. They change process-wide
 * settings, so each restores them in a finally block before deleting its folder.
 */
using NightFair.Game.EscapeSystem;
using NightFair.Engine;
using NightFair.Engine.Testing;

namespace NightFair.Game.Tests.Hints;

/// <summary>The hint files: entries cut at the separators, a key, the fullwidth equals sign and a value.</summary>
public class HintFileTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The stage matters for parsing as well as lookup: a piece without the fullwidth sign is
    /// stored under the loader's stage, as hint_03 for stage 3.
    /// </summary>
    HintTextDL Loader(int stage, params string[] separators)
    {
        var dl = new GameObject("HintFiles").AddComponent<HintTextDL>();
        dl.splittags.AddRange(separators);
        dl.stageid = stage;
        return dl;
    }

    /// <summary>
    /// The loader's stage is 3 in each case. In the one with several separators, the text is cut at
    /// "|" and ";" into three pieces; the second replaces the first under hint01_03, which leaves
    /// two entries. The 0x0A in the texts is four literal characters that the loader turns into a
    /// line feed.
    /// </summary>
    public static TheoryData<string, string, string[], (string key, string value)[]> Cases => new()
    {
        { "an entry whose value has a line break", "hint01_03＝ひとつめ0x0Aふたつめ", new[] { "\n" },
          new[] { ("hint01_03", "ひとつめ\nふたつめ") } },
        { "entries one per line; a comment and empty lines add nothing", "// コメント\nhint01_01＝あ\n\nhint01_02＝い\n", new[] { "\n" },
          new[] { ("hint01_01", "あ"), ("hint01_02", "い") } },
        { "a piece without the fullwidth sign stands for the stage", "ただの文", new[] { "\n" },
          new[] { ("hint_03", "None") } },
        { "an ASCII equals sign is not a separator of key and value", "hint01_03=あ", new[] { "\n" },
          new[] { ("hint_03", "None") } },
        { "parts after the second are dropped", "answer_03＝まえ＝うしろ", new[] { "\n" },
          new[] { ("answer_03", "まえ") } },
        { "line feeds and returns go from the key, trailing line feeds from the value", "[E]\r\nhint02_03\r\n＝本文\n\n[E]", new[] { "[E]" },
          new[] { ("hint02_03", "本文") } },
        { "several separators; a later entry of the same key wins", "hint01_03＝古い|hint01_03＝新しい;answer_03＝こたえ", new[] { "|", ";" },
          new[] { ("hint01_03", "新しい"), ("answer_03", "こたえ") } },
        { "without separators the whole text is one entry", "hint01_03＝一0x0A二", Array.Empty<string>(),
          new[] { ("hint01_03", "一\n二") } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_text_gives_these_entries(string why, string text, string[] separators, (string key, string value)[] expected)
    {
        var dl = Loader(3, separators);
        dl.DataDeserialize(text);
        // Both sides are sorted by key, since a dictionary promises no order; the message lists
        // what was found, as the case name alone would not show it.
        Assert.True(expected.OrderBy(e => e.key, StringComparer.Ordinal).SequenceEqual(
            dl.datas.Select(kv => (kv.Key, kv.Value)).OrderBy(e => e.Key, StringComparer.Ordinal)),
            $"{why}: {string.Join(" | ", dl.datas.Select(kv => kv.Key + "=" + kv.Value))}");
    }

    [Fact]
    public void Lookups_take_the_stage_in_two_digits_and_answer_None_when_missing()
    {
        // Stage 7 is looked up as hint01_07; a stage passed to GetData, as 12 below, takes the
        // place of the loader's own.
        var dl = Loader(7, "\n");
        dl.DataDeserialize("hint01_07＝七\nhint01_12＝十二");
        Assert.Equal("七", dl.GetData("hint01"));
        Assert.Equal("十二", dl.GetData("hint01", 12));
        Assert.Equal(HintTextDL.None, dl.GetData("answer"));
    }

    [Fact]
    public void The_shipped_files_have_every_tab_for_every_stage()
    {
        // The three files go into one loader, so their entries pile up in the same dictionary and
        // keys must differ between files.
        var dl = Loader(0, "\n");
        foreach (var file in new[] { "hint01", "hint02", "answer" })
            dl.DataDeserialize(File.ReadAllText(Repo.Folder("hint", file + ".txt")));
        for (int stage = 0; stage <= 9; stage++)
            foreach (var tab in new[] { "hint01", "hint02", "answer" })
                Assert.NotEqual(HintTextDL.None, dl.GetData(tab, stage));
        // With stage 0, a piece lacking the fullwidth sign would have been stored as hint_00, so
        // its absence shows that no line was malformed in that way.
        Assert.DoesNotContain("hint_00", dl.datas.Keys);
    }

    [Fact]
    public void The_loader_reads_the_files_in_order_and_a_missing_one_adds_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "nf-hintfiles-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(folder, "hint"));
        // hint02.txt is left out on purpose; answer, which comes after it in the list, must still
        // be loaded.
        File.WriteAllText(Path.Combine(folder, "hint", "hint01.txt"), "hint01_05＝ごばん\n");
        File.WriteAllText(Path.Combine(folder, "hint", "answer.txt"), "answer_05＝こたえ\n");
        AppPaths.DataPath = folder;
        try
        {
            var dl = Loader(0, "\n");
            var routine = dl.Init(5, "hint01", "hint02", "answer");
            // A real-time limit, so a routine that never ends fails the assertion below instead of
            // hanging the run.
            var end = DateTime.UtcNow.AddSeconds(15);
            while (routine.IsRunning && DateTime.UtcNow < end)
            {
                _host.Step();
                Thread.Sleep(1);
            }
            Assert.False(routine.IsRunning);
            // Init has replaced the 0 given to Loader, and the lookups below rely on it.
            Assert.Equal(5, dl.stageid);
            Assert.Equal("ごばん", dl.GetData("hint01"));
            Assert.Equal(HintTextDL.None, dl.GetData("hint02"));
            Assert.Equal("こたえ", dl.GetData("answer"));
            Assert.True(_host.LogCapture.Contains("ヒントDL === Android"));
            Assert.True(_host.LogCapture.Contains(folder + "/hint/hint02.txt"));
            // The missing file is said, once, with its path.
            Assert.True(_host.LogCapture.Contains($"hint file '{folder}/hint/hint02.txt' cannot be read", LogLevel.Warning));
        }
        finally
        {
            AppPaths.Reset();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The first four names are turned down for their form: a path, a rooted path, a NUL character
    /// inside, a leading dot. The other three name files that exist but hold nothing but white
    /// space, exceed the size limit or fail on reading.
    /// </summary>
    [Theory]
    [InlineData("../../secret", "is not a plain file name")]
    [InlineData("/etc/passwd", "is not a plain file name")]
    [InlineData("hint01\0x", "is not a plain file name")]
    [InlineData(".hidden", "is not a plain file name")]
    [InlineData("empty", "is empty")]
    [InlineData("huge", "cannot be read")]
    [InlineData("unreadable", "cannot be read")]
    public void A_hint_file_that_is_no_file_of_the_folder_or_cannot_be_used_is_said_and_adds_nothing(string name, string said)
    {
        var folder = Path.Combine(Path.GetTempPath(), "nf-hintfiles-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(folder, "hint"));
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "hint01_05＝ひみつ\n");
        File.WriteAllText(Path.Combine(folder, "hint", "empty.txt"), " \n");
        File.WriteAllText(Path.Combine(folder, "hint", "unreadable.txt"), "hint01_05＝よめない\n");
        // SetLength makes the file one byte longer than the limit without writing its content; the
        // using block closes it before the loader runs.
        using (var fs = File.Create(Path.Combine(folder, "hint", "huge.txt"))) fs.SetLength(HintFileRequest.MaxFileBytes + 1);
        AppPaths.DataPath = folder;
        var unreadable = Path.GetFullPath(Path.Combine(folder, "hint", "unreadable.txt"));
        // Compares full paths, so the simulated fault hits this one file; null lets a read go
        // ahead.
        SafeFile.ReadFault = p => p == unreadable ? new IOException("Input/output error") : null;
        try
        {
            var dl = Loader(0, "\n");
            var routine = dl.Init(5, name);
            var end = DateTime.UtcNow.AddSeconds(15);
            while (routine.IsRunning && DateTime.UtcNow < end)
            {
                _host.Step();
                Thread.Sleep(1);
            }
            Assert.False(routine.IsRunning);
            Assert.Empty(dl.datas);
            // Exactly one entry at warning level or above may carry the text, so a problem
            // reported twice fails too.
            Assert.Single(_host.LogCapture.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(said));
        }
        finally
        {
            // The hook is static and would otherwise stay in place for later tests.
            SafeFile.ReadFault = null;
            AppPaths.Reset();
            Directory.Delete(folder, true);
        }
    }
}
