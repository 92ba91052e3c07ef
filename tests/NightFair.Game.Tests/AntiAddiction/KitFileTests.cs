/*
 * Checks SharedPreferences through its static calls and through the file it keeps on disk. The
 * store loads at first use and holds its values in memory; Unload drops them, so the next read has
 * to come from the file. Tests therefore write, unload and read again, or put a prepared file in
 * place before the first read. Damage is checked from two sides: the store goes on empty, and the
 * old content survives under another name.
 */
using com.velmor.tnaddiction.utils;
using NightFair.Engine;
using NightFair.Game.Tests.Services;

namespace NightFair.Game.Tests.AntiAddiction;

/// <summary>The kit's key-value file "mgk.dat": scrambled, rewritten through "mgk.dat~", wiped when damaged.</summary>
public sealed class KitFileTests : ServicesFixture, IDisposable
{
    /// <summary>
    /// Values loaded by an earlier test would otherwise hide this test's file.
    /// </summary>
    public KitFileTests() => SharedPreferences.Unload();

    /// <summary>
    /// Takes over the interface's Dispose, which is the one xUnit calls. The inner Dispose() is the
    /// inherited public method, as an explicit implementation cannot be called by its plain name,
    /// so this does not recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        SharedPreferences.Unload();
        Dispose();
    }

    static string FilePath => SharedPreferences.GetSaveFilePath();

    const string EmptyModel = """{"StringData":[],"IntData":[],"FloatData":[],"BoolData":[]}""";

    [Fact]
    public void First_use_makes_a_scrambled_empty_file_and_values_round_trip_through_it()
    {
        // Even a read creates the file when there is none.
        Assert.Equal("", SharedPreferences.GetString("mgk.userToken", ""));
        var raw = File.ReadAllText(FilePath);
        Assert.NotEqual(EmptyModel, raw);
        // The same function scrambles and unscrambles.
        Assert.Equal(EmptyModel, SharedPreferences.DataScrambler(raw));
        Assert.False(File.Exists(FilePath + "~"));

        SharedPreferences.SetString("mgk.userToken", "abc");
        SharedPreferences.SetString("mgk.user.abc", "{\"token\": \"abc\"}");
        SharedPreferences.SetInt("n", 3);
        SharedPreferences.SetBool("b", true);
        SharedPreferences.SetString("mgk.userToken", "def"); // keeps its place
        SharedPreferences.Unload();

        Assert.Equal("def", SharedPreferences.GetString("mgk.userToken", ""));
        Assert.Equal("def", SharedPreferences.GetString("MGK.USERTOKEN", "")); // reads ignore case
        Assert.False(SharedPreferences.HasKey("MGK.USERTOKEN"));            // the rest does not
        Assert.Equal(3, SharedPreferences.GetInt("n", 0));
        // A key stored under another type counts as missing, so the given default comes back.
        Assert.Equal(7, SharedPreferences.GetInt("mgk.userToken", 7));       // a text is no int
        // Keys are grouped by type, with texts first: "b" comes before "n" although it was set
        // later, and the overwritten token keeps its first place.
        Assert.Equal(new[] { "mgk.userToken", "mgk.user.abc", "b", "n" }, SharedPreferences.Keys());
    }

    [Fact]
    public void A_write_that_stopped_before_its_rename_is_finished_at_the_next_start()
    {
        SharedPreferences.SetString("mgk.userToken", "kept");
        // Leaves the state of an interrupted save: full content under the temporary name and no
        // main file.
        File.Move(FilePath, FilePath + "~");
        SharedPreferences.Unload();
        Assert.Equal("kept", SharedPreferences.GetString("mgk.userToken", ""));
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + "~"));
    }

    [Theory]
    [InlineData("not scrambled json at all")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_damaged_file_is_logged_and_replaced_by_an_empty_store(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        // The first read loads the file, finds the damage and replaces it, all within this call.
        Assert.Null(SharedPreferences.GetString("mgk.userToken", null));
        // An empty file is not held to the log check, but it too must be set aside and replaced.
        if (content.Length > 0) Assert.True(Logged.Contains("SAVE FILE IN WRONG FORMAT, CREATING NEW SAVE FILE : ", LogLevel.Error));
        Assert.Equal(EmptyModel, SharedPreferences.DataScrambler(File.ReadAllText(FilePath)));
        // The damaged file is kept aside, not written over.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "mgk.dat.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_kit_goes_on_with_an_empty_store()
    {
        SharedPreferences.SetString("mgk.userToken", "kept");
        SharedPreferences.Unload();
        var full = Path.GetFullPath(FilePath);
        // Only this path fails, so other reads go on. The hook is static, and the finally block
        // clears it even when the check fails.
        SafeFile.ReadFault = p => p == full ? new IOException("Input/output error") : null;
        try
        {
            Assert.Null(SharedPreferences.GetString("mgk.userToken", null));
        }
        finally
        {
            SafeFile.ReadFault = null;
        }
        Assert.True(Logged.Contains("Input/output error", LogLevel.Error));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "mgk.dat.damaged-*"));
        // The content could not be read but is still there, so the stored value must be found in
        // the file set aside.
        Assert.Contains("kept", SharedPreferences.DataScrambler(File.ReadAllText(aside)));
    }

    [Fact]
    public void A_huge_file_is_not_read_into_memory()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // 3 << 20 is 3,145,728 bytes, set as a length without writing any content.
        using (var f = File.Create(FilePath)) f.SetLength(3 << 20);
        Assert.Empty(SharedPreferences.Keys());
        Assert.True(Logged.Contains("SAVE FILE IN WRONG FORMAT", LogLevel.Error));
    }

    [Fact]
    public void The_scramble_key_is_a_setting_with_the_built_in_default()
    {
        SharedPreferences.SetString("k", "v");
        var before = File.ReadAllText(FilePath);
        Settings.Set(SharedPreferences.ScrambleKeySetting, "00112233445566778899AABBCCDDEEFF");
        // Saving again with the same values changes the file, which shows that the new key is
        // used. The key then has to stay set for the reload to succeed.
        SharedPreferences.Save();
        Assert.NotEqual(before, File.ReadAllText(FilePath));
        SharedPreferences.Unload();
        Assert.Equal("v", SharedPreferences.GetString("k", ""));

        // A value that is no key falls back to the default with a warning, and does not throw.
        Settings.Set(SharedPreferences.ScrambleKeySetting, "not a key");
        Assert.Equal(SharedPreferences.DefaultCodeword, SharedPreferences.EncryptionCodeword);
        Assert.True(Logged.Contains(SharedPreferences.ScrambleKeySetting, LogLevel.Warning));
    }

    [Fact]
    public void Delete_all_empties_the_file()
    {
        SharedPreferences.SetString("k", "v");
        SharedPreferences.DeleteAll();
        // Forces the next read to come from the disk, so the deletion must have been saved and not
        // just made in memory.
        SharedPreferences.Unload();
        Assert.Empty(SharedPreferences.Keys());
    }
}
