/*
 * Checks the text cipher behind Crypt, the rules for its key and IV, and the preferences stored
 * through it. HandChained works out the expected bytes independently from the raw block engine,
 * and one pinned string guards the default key and IV themselves. The later tests write through
 * Crypt and look at PlayerPrefs directly to see what is really stored. Key and IV are
 * process-wide, so the tests count on the fixture's reset to return them to their defaults.
 */
using System.Text;
using NightFair.Engine;
using NightFair.Game.Common;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace NightFair.Game.Tests.Common;

public class CryptTests : CommonFixture
{
    /// <summary>CBC by hand over the raw 256-bit-block engine: zero fill, XOR with the previous block, encipher.</summary>
    static byte[] HandChained(byte[] plain, string key, string iv)
    {
        var engine = new RijndaelEngine(256);
        engine.Init(true, new KeyParameter(Encoding.UTF8.GetBytes(key)));
        // Rounds up to whole blocks: 0 bytes give 0 blocks, 1 and 32 give 1, and 33 give 2.
        int blocks = (plain.Length + 31) / 32;
        var output = new byte[blocks * 32];
        var previous = Encoding.UTF8.GetBytes(iv);
        for (int b = 0; b < blocks; b++)
        {
            // A new array is all zeros, so what the copy does not cover is the fill. For 33 bytes
            // the second block holds 1 byte of text and 31 zeros.
            var block = new byte[32];
            Array.Copy(plain, b * 32, block, 0, Math.Min(32, plain.Length - b * 32));
            for (int i = 0; i < 32; i++) block[i] ^= previous[i];
            engine.ProcessBlock(block, 0, output, b * 32);
            // The enciphered block becomes the mask for the next one; the IV serves only the
            // first.
            previous = output.AsSpan(b * 32, 32).ToArray();
        }
        return output;
    }

    /// <summary>
    /// The letter a takes one byte in UTF-8, so the character count equals the byte count.
    /// </summary>
    static string Text(int utf8Bytes) => new string('a', utf8Bytes);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(100)]
    public void Enciphers_as_cbc_over_the_raw_rijndael_256_engine_with_zero_fill(int length)
    {
        var text = Text(length);

        var cipher = Convert.FromBase64String(Crypt.Encrypt(text));

        Assert.Equal(HandChained(Encoding.UTF8.GetBytes(text), CryptSettings.DefaultKey, CryptSettings.DefaultIV), cipher);
        // The output is the text length rounded up to 32: 33 gives 64 and 100 gives 128. A text
        // that already fills its blocks gains no extra one.
        Assert.Equal((length + 31) / 32 * 32, cipher.Length);
    }

    [Fact]
    public void Default_key_and_iv_give_the_pinned_answer()
    {
        Assert.Equal(32, Encoding.UTF8.GetByteCount(CryptSettings.DefaultKey));
        Assert.Equal(32, Encoding.UTF8.GetByteCount(CryptSettings.DefaultIV));
        // The comparison with HandChained reads the defaults from CryptSettings and would follow a
        // change to them. This fixed string does not, so it fails if a new default would make
        // stored data unreadable.
        Assert.Equal("cGXMgo1a+MRGJJRMnfad7C57uuI8bPySWwQb19mR1qE=", Crypt.Encrypt("NightFair"));
        Assert.Equal("", Crypt.Encrypt(""));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    public void Round_trips_and_equal_texts_give_equal_results(int length)
    {
        var text = Text(length);

        var once = Crypt.Encrypt(text);

        // Equal results are required because preference keys are stored enciphered: a lookup
        // enciphers the name again and must arrive at the same stored key.
        Assert.Equal(once, Crypt.Encrypt(text));
        Assert.Equal(text, Crypt.Decrypt(once));
    }

    [Fact]
    public void Multibyte_text_round_trips_and_the_block_counts_utf8_bytes()
    {
        var text = "夜祭の金魚すくい"; // 24 bytes of UTF-8
        // 24 bytes fill one block of 32, which is 44 characters of Base64. Ten more digits make 34
        // bytes, so two blocks and 88 characters, although the text has just 18 characters.
        Assert.Equal(44, Crypt.Encrypt(text).Length);
        Assert.Equal(text, Crypt.Decrypt(Crypt.Encrypt(text)));
        Assert.Equal(88, Crypt.Encrypt(text + "0123456789").Length);
    }

    [Fact]
    public void Trailing_zero_characters_are_lost_with_the_fill()
    {
        // Zeros at the end of the text look the same as the fill, so deciphering cannot tell them
        // apart and removes both.
        Assert.Equal("ab", Crypt.Decrypt(Crypt.Encrypt("ab\0\0")));
    }

    [Fact]
    public void Text_that_is_not_base64_or_not_whole_blocks_fails()
    {
        Assert.Throws<FormatException>(() => Crypt.Decrypt("not base64!"));
        // Valid Base64 is not enough: 31 bytes are not a whole number of 32-byte blocks.
        Assert.Throws<ArgumentException>(() => Crypt.Decrypt(Convert.ToBase64String(new byte[31])));
    }

    [Fact]
    public void The_settings_refuse_a_key_that_is_not_32_bytes_and_change_the_output()
    {
        Assert.Throws<ArgumentException>(() => CryptSettings.Key = "short");
        // The length is counted in UTF-8 bytes: 32 of these letters make 64 bytes and are refused.
        Assert.Throws<ArgumentException>(() => CryptSettings.IV = new string('é', 32));
        var before = Crypt.Encrypt("x");

        CryptSettings.Key = "0123456789abcdef0123456789abcdef";

        Assert.NotEqual(before, Crypt.Encrypt("x"));
        Assert.Equal("x", Crypt.Decrypt(Crypt.Encrypt("x")));
    }

    /// <summary>
    /// A row holds the file's text, the setting that must be named in a warning (empty for none)
    /// and whether the file's pair is used.
    /// </summary>
    public static TheoryData<string, string, bool> SettingsFiles => new()
    {
        { "cipher_key = 0123456789abcdef0123456789abcdef\ncipher_iv = fedcba9876543210fedcba9876543210\n", "", true },
        // A value of the wrong length is named in one line and the shipped pair goes on serving.
        { "cipher_key = short\n", "cipher_key", false },
        { "cipher_iv = " + new string('é', 32) + "\n", "cipher_iv", false },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void The_key_and_iv_come_from_the_settings_file(string file, string refused, bool used)
    {
        var saved = EngineSettings.Current;
        try
        {
            var path = Path.Combine(Root, "settings.txt");
            File.WriteAllText(path, file);
            var settings = new EngineSettings();
            settings.LoadFile(path);
            // The settings are installed before this test first calls Crypt, so the key and IV are
            // taken from them. The finally block puts the earlier settings back even when an
            // assertion fails.
            EngineSettings.Current = settings;

            var cipher = Convert.FromBase64String(Crypt.Encrypt("NightFair"));

            var key = used ? "0123456789abcdef0123456789abcdef" : CryptSettings.DefaultKey;
            var iv = used ? "fedcba9876543210fedcba9876543210" : CryptSettings.DefaultIV;
            Assert.Equal(HandChained(Encoding.UTF8.GetBytes("NightFair"), key, iv), cipher);
            Assert.Equal("NightFair", Crypt.Decrypt(Crypt.Encrypt("NightFair")));
            if (refused != "") Assert.True(Logged.Contains($"setting {refused}", LogLevel.Warning));
        }
        finally { EngineSettings.Current = saved; }
    }

    // Enciphered preferences -----------------------------------------------------------

    [Fact]
    public void Keys_and_values_are_stored_enciphered_only()
    {
        Crypt.SetString("install", "id-123");
        Crypt.SetInt("count", -7);

        // The plain name must not exist in the store. The value lies under the enciphered name,
        // and GetRaw returns it still enciphered.
        Assert.False(PlayerPrefs.HasKey("install"));
        Assert.Equal(Crypt.Encrypt("id-123"), PlayerPrefs.GetString(Crypt.Encrypt("install")));
        Assert.Equal(Crypt.Encrypt("id-123"), Crypt.GetRaw("install"));
        Assert.Equal("id-123", Crypt.GetString("install"));
        Assert.Equal(-7, Crypt.GetInt("count"));
        Assert.True(Crypt.HasKey("count"));
    }

    [Fact]
    public void Absent_keys_give_empty_text_or_the_default_and_an_absent_int_without_default_fails()
    {
        Assert.Equal("", Crypt.GetString("none"));
        Assert.Equal("def", Crypt.GetString("none", "def"));
        Assert.Equal("", Crypt.GetRaw("none"));
        Assert.Equal(5, Crypt.GetInt("none", 5));
        Assert.False(Crypt.HasKey("none"));
        Assert.Throws<FormatException>(() => Crypt.GetInt("none"));

        Crypt.SetString("word", "abc");
        // The default replaces an absent value only. A stored text that is not a number still
        // fails, even with a default given.
        Assert.Throws<FormatException>(() => Crypt.GetInt("word", 1));
    }
}
