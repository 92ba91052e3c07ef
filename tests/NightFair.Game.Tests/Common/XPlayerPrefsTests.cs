/*
 * Tests XPlayerPrefs, a store of six typed pools saved as one block: the SAVEDATA tag, a CRC-32,
 * the payload length and JSON text. Save puts the block in a PlayerPrefs copy as Base64 and then
 * in the file. The first use after Unload reads the file, or the copy if the file is missing or
 * damaged, so tests must plant their files before calling the store. Model.IsLoaded is true after
 * a recovery or a failed read, and false after a good file or a fresh start.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class XPlayerPrefsTests : CommonFixture
{
    const string CopyKey = "xplayerprefs.sav_bkdata";

    string SaveFile => Path.Combine(Root, "files", "xplayerprefs.sav");

    /// <summary>
    /// Built by hand so that the expected bytes do not come from the store's own serializer. Blocks
    /// are compared byte for byte, so the order of pools and members matters. The key is not
    /// escaped and must hold no quotes or backslashes.
    /// </summary>
    static string IntPayload(string key, int value) =>
        "{\"strPool\":{},\"floatPool\":{},\"intPool\":{\"" + key + "\":{\"Key\":\"" + key + "\",\"Value\":" + value
        + "}},\"boolPool\":{},\"vector2Pool\":{},\"vector3Pool\":{},\"IsLoaded\":false}";

    /// <summary>A block framed by the rules, with the checksum from the framework's CRC-32.</summary>
    static byte[] Block(string json, int? length = null)
    {
        var payload = Encoding.UTF8.GetBytes(json);
        // The header takes 16 bytes: 8 for the tag, 4 for the checksum and 4 for the length.
        var block = new byte[16 + payload.Length];
        "SAVEDATA"u8.CopyTo(block);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(8), System.IO.Hashing.Crc32.HashToUInt32(payload));
        // A caller can state a wrong length while the checksum still fits the full payload, which
        // isolates the handling of the length field.
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(12), length ?? payload.Length);
        payload.CopyTo(block, 16);
        return block;
    }

    void WriteFile(byte[] bytes)
    {
        // The folder may not exist yet, as a test can plant a file before the store has saved
        // anything.
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFile)!);
        File.WriteAllBytes(SaveFile, bytes);
    }

    /// <summary>
    /// The copy holds the whole block, header included, because it has to pass the same checks as
    /// the file.
    /// </summary>
    void WriteCopy(byte[] block) => PlayerPrefs.SetString(CopyKey, Convert.ToBase64String(block));

    /// <summary>As a new run would: the store is read again on the next call.</summary>
    static void Restart() => XPlayerPrefs.Unload();

    // The file format -------------------------------------------------------------

    [Fact]
    public void A_store_holding_one_integer_writes_the_exact_block_and_its_copy()
    {
        XPlayerPrefs.SetInt("APPSTART_TIMES", 3);
        XPlayerPrefs.Save();

        var payload = IntPayload("APPSTART_TIMES", 3);
        // Ties the payload to the literal header below, where 158 appears as 0x9E. A change in the
        // JSON's shape fails here first.
        Assert.Equal(158, payload.Length);
        var expected = new byte[]
        {
            0x53, 0x41, 0x56, 0x45, // SAVE
            0x44, 0x41, 0x54, 0x41, // DATA
            0x45, 0x18, 0xC5, 0x55, // CRC-32 0x55C51845 of the payload
            0x9E, 0x00, 0x00, 0x00, // 158 bytes
        }.Concat(Encoding.ASCII.GetBytes(payload)).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(SaveFile));
        Assert.Equal(Convert.ToBase64String(expected), PlayerPrefs.GetString(CopyKey));
        Assert.True(Logged.Contains("XPlayerPref Data saved."));
    }

    [Fact]
    public void Every_pool_is_written_in_order_with_floats_keeping_a_decimal_point_and_text_in_utf8()
    {
        XPlayerPrefs.SetString("Name", "夜祭");
        XPlayerPrefs.SetFloat("Volume", 1f);
        XPlayerPrefs.SetInt("Count", -2);
        // Model can be null, so Init makes sure it exists before the bool pool is filled through
        // it directly.
        XPlayerPrefs.Init();
        XPlayerPrefs.Model!.SetBool("Muted", true);
        XPlayerPrefs.SetVector2("Pos", new Vector2(1, 0.5f));
        XPlayerPrefs.SetVector3("Cam", new Vector3(1, 2, 3));
        XPlayerPrefs.Save();

        var bytes = File.ReadAllBytes(SaveFile);
        // The JSON must follow the header directly. A UTF-8 byte order mark would add three bytes
        // and change both the length and the checksum.
        Assert.False(bytes.AsSpan(16).StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        Assert.Equal(
            "{\"strPool\":{\"Name\":{\"Key\":\"Name\",\"Value\":\"夜祭\"}},"
            + "\"floatPool\":{\"Volume\":{\"Key\":\"Volume\",\"Value\":1.0}},"
            + "\"intPool\":{\"Count\":{\"Key\":\"Count\",\"Value\":-2}},"
            + "\"boolPool\":{\"Muted\":{\"Key\":\"Muted\",\"Value\":true}},"
            + "\"vector2Pool\":{\"Pos\":{\"Key\":\"Pos\",\"ValueX\":1.0,\"ValueY\":0.5}},"
            + "\"vector3Pool\":{\"Cam\":{\"Key\":\"Cam\",\"ValueX\":1.0,\"ValueY\":2.0,\"ValueZ\":3.0}},"
            + "\"IsLoaded\":false}",
            Encoding.UTF8.GetString(bytes, 16, bytes.Length - 16));
        // The length counts bytes, not characters: the two characters of the name take six bytes
        // in UTF-8.
        Assert.Equal(bytes.Length - 16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)));
    }

    [Fact]
    public void Values_come_back_after_a_restart_under_any_letter_case()
    {
        XPlayerPrefs.SetInt("Volume", 4);
        XPlayerPrefs.SetFloat("Speed", 0.1f);
        XPlayerPrefs.SetString("Name", "a&b");
        XPlayerPrefs.SetVector2("Pos", new Vector2(1, 2));
        XPlayerPrefs.SetVector3("Cam", new Vector3(1, 2, 3));
        XPlayerPrefs.Save();
        // Without this the reads below would be answered from memory and would prove nothing about
        // the file.
        Restart();

        Assert.Equal(4, XPlayerPrefs.GetInt("VOLUME"));
        Assert.True(XPlayerPrefs.HasKey("volume"));
        // 0.1 has no exact binary form, so this also checks that the written text parses back to
        // the very same float.
        Assert.Equal(0.1f, XPlayerPrefs.GetFloat("speed"));
        Assert.Equal("a&b", XPlayerPrefs.GetString("NAME"));
        Assert.Equal(new Vector2(1, 2), XPlayerPrefs.GetVector2("pos"));
        Assert.Equal(new Vector3(1, 2, 3), XPlayerPrefs.GetVector3("cam"));
        Assert.False(XPlayerPrefs.Model!.IsLoaded);
    }

    [Fact]
    public void Getters_give_their_defaults_and_the_vector_pools_are_separate()
    {
        XPlayerPrefs.SetVector2("Pos", new Vector2(1, 2));

        Assert.Equal(0, XPlayerPrefs.GetInt("none"));
        Assert.Equal(5, XPlayerPrefs.GetInt("none", 5));
        Assert.Equal("", XPlayerPrefs.GetString("none"));
        // The key exists in the Vector2 pool, but GetVector3 looks in its own pool and gives the
        // zero vector.
        Assert.Equal(Vector3.Zero, XPlayerPrefs.GetVector3("Pos"));
        Assert.Equal(new Vector2(1, 2), XPlayerPrefs.GetVector2("Pos"));
    }

    [Fact]
    public void The_first_key_text_stays_the_map_key_while_a_vector_entry_takes_the_latest()
    {
        XPlayerPrefs.SetInt("Volume", 1);
        // Finds the entry made as Volume, since keys ignore case, and changes its value to 2 while
        // both key texts stay as they were.
        XPlayerPrefs.SetInt("VOLUME", 2);
        XPlayerPrefs.SetVector2("Pos", Vector2.One);
        // For vectors the entry's own Key becomes POS, while the map key around it stays Pos.
        XPlayerPrefs.SetVector2("POS", Vector2.Zero);
        XPlayerPrefs.Save();

        var json = Encoding.UTF8.GetString(File.ReadAllBytes(SaveFile)[16..]);
        Assert.Contains("\"Volume\":{\"Key\":\"Volume\",\"Value\":2}", json);
        Assert.Contains("\"Pos\":{\"Key\":\"POS\",\"ValueX\":0.0,\"ValueY\":0.0}", json);
    }

    [Fact]
    public void A_setter_error_is_logged_and_reported_as_false()
    {
        // A null key makes the setter throw inside. The Try form catches that, logs it and gives
        // false, so the caller sees no exception.
        Assert.False(XPlayerPrefs.TrySetString(null!, "x"));
        Assert.Contains(Logged.Entries, e => e.Level == LogLevel.Error);
        Assert.True(XPlayerPrefs.TrySetString("k", "x"));
    }

    // Loading damaged files --------------------------------------------------------------

    public enum Damage { ShortFile, BadFirstTag, BadSecondTag, FlippedPayloadByte, LengthShortOfThePayload, NegativeLength, MissingFile }

    [Theory]
    [InlineData(Damage.ShortFile)]
    [InlineData(Damage.BadFirstTag)]
    [InlineData(Damage.BadSecondTag)]
    [InlineData(Damage.FlippedPayloadByte)]
    [InlineData(Damage.LengthShortOfThePayload)]
    [InlineData(Damage.NegativeLength)]
    [InlineData(Damage.MissingFile)]
    public void A_damaged_or_missing_file_gives_way_to_a_good_copy(Damage damage)
    {
        // The copy holds 7 and the file 9, so the value read tells which of the two was used.
        WriteCopy(Block(IntPayload("APPSTART_TIMES", 7)));
        var good = Block(IntPayload("APPSTART_TIMES", 9));
        var payloadLength = good.Length - 16;
        switch (damage)
        {
            // One byte less than a full header, so there is not enough to check.
            case Damage.ShortFile: WriteFile(good[..15]); break;
            // Spoils the first letter of SAVE. The next case spoils byte 7, the last letter of
            // DATA, so both halves of the tag are shown to be checked.
            case Damage.BadFirstTag: good[0] = (byte)'X'; WriteFile(good); break;
            case Damage.BadSecondTag: good[7] = (byte)'X'; WriteFile(good); break;
            // Byte 100 lies in the payload, at offset 84 after the header. The checksum is left as
            // it was and no longer fits.
            case Damage.FlippedPayloadByte: good[100] ^= 0x01; WriteFile(good); break;
            case Damage.LengthShortOfThePayload: WriteFile(Block(IntPayload("APPSTART_TIMES", 9), payloadLength - 1)); break;
            // A negative length has to be refused before it is used to cut out the payload.
            case Damage.NegativeLength: WriteFile(Block(IntPayload("APPSTART_TIMES", 9), -1)); break;
            case Damage.MissingFile: break;
        }

        Assert.Equal(7, XPlayerPrefs.GetInt("APPSTART_TIMES"));
        Assert.True(XPlayerPrefs.Model!.IsLoaded);
    }

    [Fact]
    public void The_copy_is_written_before_the_file_so_a_write_that_cannot_reach_the_file_leaves_the_new_block_in_the_copy()
    {
        // Something in the file's place that cannot be written over.
        Directory.CreateDirectory(SaveFile);
        XPlayerPrefs.SetInt("A", 5);
        // The folder in the file's place makes the file write fail, but the copy has been written
        // by then.
        XPlayerPrefs.Save();

        Assert.Contains(Logged.Entries, e => e.Level == LogLevel.Error);
        var copy = Convert.FromBase64String(PlayerPrefs.GetString(CopyKey, ""));
        Assert.Equal(Block(IntPayload("A", 5)), copy);
        Restart();
        // The file path is still a folder, so the 5 can come only from the copy.
        Assert.Equal(5, XPlayerPrefs.GetInt("A"));
    }

    [Fact]
    public void A_copy_that_fails_its_own_checksum_is_not_taken()
    {
        // Cuts the file inside its header, which forces the store to turn to the copy.
        WriteFile(Block(IntPayload("A", 9))[..10]);
        var copy = Block(IntPayload("A", 7));
        // The search starts at 16 because a checksum byte in the header could happen to equal the
        // character 7.
        copy[Array.IndexOf(copy, (byte)'7', 16)] = (byte)'6'; // still good JSON, no longer what the checksum was taken of
        WriteCopy(copy);

        Assert.False(XPlayerPrefs.HasKey("A"));
        Assert.True(XPlayerPrefs.Model!.IsLoaded);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 7)]
    public void A_file_of_sixteen_bytes_is_a_whole_header_with_an_empty_payload(bool crcOfEmpty, int read)
    {
        WriteCopy(Block(IntPayload("A", 7)));
        var header = Block("");
        Assert.Equal(16, header.Length);
        // One flipped bit spoils the checksum. The file then counts as damaged and the copy's 7 is
        // read, whereas the intact header gives 0.
        if (!crcOfEmpty) header[8] ^= 0x01;
        WriteFile(header);

        // A good checksum over nothing: the empty payload is no JSON, which is logged, and the copy is not read.
        Assert.Equal(read, XPlayerPrefs.GetInt("A"));
        Assert.True(XPlayerPrefs.Model!.IsLoaded);
        // The two log texts show which path was taken: unreadable content in a block that passed
        // its checks, or recovery from the copy.
        Assert.True(Logged.Contains(crcOfEmpty ? "its content cannot be read" : "recovered from its copy", LogLevel.Error));
    }

    [Fact]
    public void A_good_file_is_read_and_its_copy_ignored()
    {
        WriteCopy(Block(IntPayload("APPSTART_TIMES", 7)));
        WriteFile(Block(IntPayload("APPSTART_TIMES", 9)));

        Assert.Equal(9, XPlayerPrefs.GetInt("APPSTART_TIMES"));
        Assert.False(XPlayerPrefs.Model!.IsLoaded);
    }

    [Fact]
    public void A_file_of_fifteen_bytes_without_a_copy_starts_empty_and_the_next_save_writes_a_whole_new_file()
    {
        // Fifteen bytes is the longest file that still cannot hold a header.
        WriteFile(Block(IntPayload("A", 1))[..15]);

        Assert.False(XPlayerPrefs.HasKey("A"));
        // No setter has run, yet this writes: a store that started empty after damage counts as
        // changed, so the broken file gets replaced.
        XPlayerPrefs.Save();

        var bytes = File.ReadAllBytes(SaveFile);
        Assert.Equal("SAVEDATA", Encoding.ASCII.GetString(bytes, 0, 8));
        Assert.EndsWith("\"IsLoaded\":true}", Encoding.UTF8.GetString(bytes[16..]));
    }

    [Fact]
    public void A_damaged_copy_leaves_the_store_empty_and_says_so_in_one_line()
    {
        WriteFile(Block(IntPayload("A", 1))[..10]);
        PlayerPrefs.SetString(CopyKey, "not base64!");

        Assert.False(XPlayerPrefs.HasKey("A"));
        Assert.True(XPlayerPrefs.Model!.IsLoaded);
        // Both failures, of the file and of its copy, have to share one error entry, so a second
        // one would fail here.
        var line = Assert.Single(Logged.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains(SaveFile, line);
        Assert.Contains("too short", line);
        Assert.Contains("starting empty", line);
    }

    [Theory]
    [InlineData("unreadable")]
    [InlineData("damaged")]
    [InlineData("too large")]
    public void An_unreadable_or_damaged_file_falls_back_to_its_copy_is_kept_aside_and_the_copy_survives_the_next_save(string breakage)
    {
        var copy = Block(IntPayload("APPSTART_TIMES", 7));
        WriteCopy(copy);
        var file = Block(IntPayload("APPSTART_TIMES", 9));
        // Byte 20 is in the payload, so the tag and length stay right and the checksum gives the
        // damage away.
        if (breakage == "damaged") file[20] ^= 0x40;
        WriteFile(file);
        // The fault hook compares paths as text, so the path must be in its full form to match.
        var full = Path.GetFullPath(SaveFile);
        if (breakage == "too large")
        {
            using var fs = new FileStream(SaveFile, FileMode.Open);
            // Lengthens the file to one byte past the limit, the smallest size that must be
            // refused.
            fs.SetLength(XPlayerPrefsSaveModel.MaxFileBytes + 1);
        }
        if (breakage == "unreadable") SafeFile.ReadFault = p => p == full ? new UnauthorizedAccessException("Permission denied") : null;
        try
        {
            Assert.Equal(7, XPlayerPrefs.GetInt("APPSTART_TIMES"));
        }
        finally
        {
            // The hook is static, so leaving it set would make later reads of this path fail too.
            SafeFile.ReadFault = null;
        }
        var line = Assert.Single(Logged.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains(SaveFile, line);
        Assert.Contains("recovered from its copy", line);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SaveFile)!, "xplayerprefs.sav.damaged-*"));
        // The oversized file was lengthened after these bytes were written, so it cannot equal
        // them. In the other cases the file set aside must be unchanged.
        if (breakage != "too large") Assert.Equal(file, File.ReadAllBytes(aside));

        // The next save writes what the copy held, not an empty store over it.
        XPlayerPrefs.SetInt("APPSTART_TIMES", 8);
        XPlayerPrefs.Save();
        Restart();
        // Reads 8 from disk after the restart, so the recovered store was saved properly over the
        // failed one.
        Assert.Equal(8, XPlayerPrefs.GetInt("APPSTART_TIMES"));
    }

    [Fact]
    public void A_checksummed_payload_that_is_not_json_is_logged_and_gives_an_empty_store()
    {
        WriteCopy(Block(IntPayload("APPSTART_TIMES", 7)));
        // The JSON breaks off in the middle, but the checksum is taken of that broken text. The
        // block passes its checks and parsing fails, so the copy's 7 is not used and the store
        // starts empty.
        WriteFile(Block("{\"intPool\":{\"A\":"));

        Assert.Equal(0, XPlayerPrefs.GetInt("APPSTART_TIMES"));
        Assert.True(XPlayerPrefs.Model!.IsLoaded);
        Assert.Contains(Logged.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_null_pool_in_the_file_reads_as_empty_and_the_other_pools_still_load()
    {
        // Plants two kinds of null: a whole pool, and the single entry B inside a pool that is
        // otherwise good.
        WriteFile(Block("{\"strPool\":null,\"floatPool\":{},\"intPool\":{\"A\":{\"Key\":\"A\",\"Value\":9},\"B\":null},"
            + "\"boolPool\":{},\"vector2Pool\":{},\"vector3Pool\":{},\"IsLoaded\":false}"));

        Assert.Equal(9, XPlayerPrefs.GetInt("a"));
        // A null entry counts as absent, so the caller's default of 4 comes back and nothing
        // throws.
        Assert.Equal(4, XPlayerPrefs.GetInt("B", 4));
        Assert.Equal("d", XPlayerPrefs.GetString("s", "d"));
        Assert.False(XPlayerPrefs.HasKey("s"));
        // Writing must work too, which needs a real pool in place of the null one.
        XPlayerPrefs.SetString("s", "v");
        Assert.Equal("v", XPlayerPrefs.GetString("S"));
    }

    [Fact]
    public void A_file_written_without_the_loaded_flag_and_with_unknown_members_is_read()
    {
        // Puts a byte order mark before the JSON, leaves out five pools and the flag, and adds
        // unknown members. The reader has to accept all of it.
        WriteFile(Block("\uFEFF{\"intPool\":{\"A\":{\"Key\":\"A\",\"Value\":2,\"Extra\":1}},\"Other\":[]}"));

        Assert.Equal(2, XPlayerPrefs.GetInt("A"));
        // The string pool is missing from this file, so the read must find an empty pool and
        // return the default.
        Assert.Equal("x", XPlayerPrefs.GetString("none", "x"));
    }

    // Saving ------------------------------------------------------------------------------

    [Fact]
    public void An_unchanged_store_writes_nothing_and_reports_nothing()
    {
        XPlayerPrefs.SetInt("A", 1);
        XPlayerPrefs.Save();
        Logged.Clear();
        // With the file gone, any write by the next Save would be visible. Save goes by its
        // changed state and does not notice the missing file.
        File.Delete(SaveFile);

        XPlayerPrefs.Save();

        Assert.False(File.Exists(SaveFile));
        Assert.False(Logged.Contains("XPlayerPref Data saved."));
    }

    [Fact]
    public void Setting_the_same_value_again_builds_the_same_block_so_nothing_is_written_but_it_still_reports_saved()
    {
        XPlayerPrefs.SetInt("A", 1);
        XPlayerPrefs.Save();
        File.Delete(SaveFile);
        Logged.Clear();

        // A setter marks the store as changed even when the value is equal, so Save goes on to
        // build a block. It finds it the same as the last one and skips the write. The file is
        // deleted by then, so the comparison cannot be with the file.
        XPlayerPrefs.SetInt("A", 1);
        XPlayerPrefs.Save();

        Assert.False(File.Exists(SaveFile));
        Assert.True(Logged.Contains("XPlayerPref Data saved."));
    }

    /// <summary>
    /// Two ways to make the write fail: a plain file where the save folder should be, or a folder
    /// where the save file should be.
    /// </summary>
    public enum Blocker { FolderIsAFile, FileIsAFolder }

    [Theory]
    [InlineData(Blocker.FolderIsAFile)]
    [InlineData(Blocker.FileIsAFolder)]
    public void A_failed_write_is_not_reported_as_saved_and_the_next_save_writes(Blocker blocker)
    {
        var folder = Path.Combine(Root, "private");
        if (blocker == Blocker.FolderIsAFile) File.WriteAllText(folder, "in the way");
        else Directory.CreateDirectory(Path.Combine(folder, "xplayerprefs.sav"));
        AppPaths.FilesPath = folder;
        XPlayerPrefs.SetInt("A", 1);
        // Clears earlier entries so that the checks below see only what Save logs.
        Logged.Clear();

        XPlayerPrefs.Save();

        Assert.Contains(Logged.Entries, e => e.Level == LogLevel.Error);
        Assert.False(Logged.Contains("XPlayerPref Data saved."));
        // The changed state must outlive a failed write, or the next Save would return early and
        // the value would not reach the file.
        Assert.True(XPlayerPrefs.Model!.IsChanged);

        if (blocker == Blocker.FolderIsAFile) File.Delete(folder);
        else Directory.Delete(Path.Combine(folder, "xplayerprefs.sav"));
        // The block is identical to the one that failed, so Save must not take it for one already
        // written.
        XPlayerPrefs.Save();

        Assert.True(Logged.Contains("XPlayerPref Data saved."));
        var bytes = File.ReadAllBytes(Path.Combine(folder, "xplayerprefs.sav"));
        Assert.Equal(Block(IntPayload("A", 1)), bytes);
    }

    [Fact]
    public void Removals_are_written_by_the_next_save_and_DeleteAll_saves_six_empty_pools()
    {
        XPlayerPrefs.SetInt("A", 1);
        XPlayerPrefs.SetString("B", "b");
        XPlayerPrefs.Save();

        // Deletes by a different letter case than the one stored, and a removal marks the store as
        // changed just as a setter does.
        XPlayerPrefs.DeleteKey("a");
        XPlayerPrefs.Save();
        Restart();
        Assert.False(XPlayerPrefs.HasKey("A"));
        Assert.True(XPlayerPrefs.HasKey("B"));

        // Saves by itself, which is why the file is read next with no call to Save.
        XPlayerPrefs.DeleteAll();
        Assert.Equal(
            "{\"strPool\":{},\"floatPool\":{},\"intPool\":{},\"boolPool\":{},\"vector2Pool\":{},\"vector3Pool\":{},\"IsLoaded\":false}",
            Encoding.UTF8.GetString(File.ReadAllBytes(SaveFile)[16..]));
    }

    [Fact]
    public void Paths_name_the_private_files_folder()
    {
        Assert.Equal(Path.Combine(Root, "files"), XPlayerPrefs.GetSaveDirectory());
        Assert.Equal(SaveFile, XPlayerPrefs.GetSavePath());
    }

    // The listener ----------------------------------------------------------------------

    [Fact]
    public void The_first_use_makes_one_persistent_listener()
    {
        XPlayerPrefs.Init();
        // The second call must find the listener made by the first and not add another.
        XPlayerPrefs.Init();

        var listener = Host.Require("[Singleton]XPlayerPrefsAppListener");
        Assert.Same(Runtime.Persistent, listener.scene);
        Assert.Single(Runtime.AllObjects(true), g => g.name == "[Singleton]XPlayerPrefsAppListener");
    }

    [Theory]
    [InlineData("F-", false)]
    [InlineData("P+ F-", true)]
    [InlineData("P+ F+", false)]
    [InlineData("P+ P- F-", false)]
    [InlineData("Q", true)]
    public void The_listener_saves_on_quit_and_on_focus_loss_while_paused(string notices, bool saved)
    {
        // Leaves an unsaved change, without which Save would write nothing in any of the cases.
        XPlayerPrefs.SetInt("A", 1);
        Host.Step();

        // P is pause, F is focus and Q is quit, with + for gained and - for lost. "P+ F-" saves
        // because focus goes while paused. "P+ P- F-" does not, as the pause has ended, and "P+
        // F+" shows that a pause alone is not enough.
        foreach (var step in notices.Split(' '))
        {
            if (step == "Q") Runtime.SendQuit();
            else if (step[0] == 'P') Runtime.SendPause(step[1] == '+');
            else Runtime.SendFocus(step[1] == '+');
        }

        // Nothing in the test calls Save itself, so the file can exist only if the listener saved.
        Assert.Equal(saved, File.Exists(SaveFile));
    }
}
