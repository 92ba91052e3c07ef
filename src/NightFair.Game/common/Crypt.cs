using System.Globalization;
using System.Text;
using NightFair.Engine;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace NightFair.Game.Common;

/// <summary>
/// The key and initialisation-vector texts of <see cref="Crypt"/>: 32 printable ASCII characters
/// each. They are settings, not code: "cipher_key" and "cipher_iv" of the settings file, else the
/// shipped pair below. They must stay the same for as long as stored values are to be read back.
/// </summary>
public static class CryptSettings
{
    public const string KeySetting = "cipher_key";
    public const string IVSetting = "cipher_iv";
    public const string DefaultKey = "NightFair/kit/string-cipher/key1";
    public const string DefaultIV = "NightFair/kit/string-cipher/iv-1";

    static string? _key;
    static string? _iv;
    static string? _refused;

    /// <summary>Set here (tests, tools) it goes over the settings file.</summary>
    public static string Key
    {
        get => _key ?? FromSettings(KeySetting, DefaultKey);
        set => _key = Checked(value, nameof(Key));
    }

    public static string IV
    {
        get => _iv ?? FromSettings(IVSetting, DefaultIV);
        set => _iv = Checked(value, nameof(IV));
    }

    public static void Reset()
    {
        _key = null;
        _iv = null;
        _refused = null;
    }

    static string FromSettings(string setting, string fallback)
    {
        var value = EngineSettings.Current.Get(setting);
        if (value is null || value == fallback) return fallback;
        if (Encoding.UTF8.GetByteCount(value) == Crypt.BlockBytes) return value;
        // Said once per bad value, not at every call.
        var said = setting + "=" + value;
        if (_refused != said)
        {
            _refused = said;
            Log.Warning($"setting {setting}: {Encoding.UTF8.GetByteCount(value)} bytes, the cipher needs {Crypt.BlockBytes}; the shipped one is used");
        }
        return fallback;
    }

    static string Checked(string value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (Encoding.UTF8.GetByteCount(value) != Crypt.BlockBytes)
            throw new ArgumentException($"the cipher {what} must be {Crypt.BlockBytes} bytes of UTF-8", what);
        return value;
    }
}

/// <summary>
/// A string cipher (Rijndael with a 256-bit block and key, CBC, zero-filled last block; UTF-8
/// in, Base64 out) and helpers that keep enciphered keys and values in the preferences store.
/// The same IV serves every call, so equal texts give equal results.
/// </summary>
public class Crypt : Behaviour
{
    internal const int BlockBytes = 32;

    static string sKy => CryptSettings.Key;
    static string sIV => CryptSettings.IV;

    public static string Encrypt(string prm_text_to_encrypt)
    {
        var plain = Encoding.UTF8.GetBytes(prm_text_to_encrypt);
        // Zero fill up to the block; nothing is added to an exact multiple, and empty stays empty.
        int padded = (plain.Length + BlockBytes - 1) / BlockBytes * BlockBytes;
        var buffer = new byte[padded];
        plain.CopyTo(buffer, 0);
        return Convert.ToBase64String(Run(true, buffer));
    }

    public static string Decrypt(string prm_text_to_decrypt)
    {
        var cipher = Convert.FromBase64String(prm_text_to_decrypt);
        if (cipher.Length % BlockBytes != 0)
            throw new ArgumentException($"the enciphered text is not a multiple of {BlockBytes} bytes", nameof(prm_text_to_decrypt));
        var plain = Run(false, cipher);
        return Encoding.UTF8.GetString(plain).TrimEnd('\0');
    }

    static byte[] Run(bool encrypt, byte[] input)
    {
        var cbc = new CbcBlockCipher(new RijndaelEngine(BlockBytes * 8));
        cbc.Init(encrypt, new ParametersWithIV(new KeyParameter(Encoding.UTF8.GetBytes(sKy)), Encoding.UTF8.GetBytes(sIV)));
        var output = new byte[input.Length];
        for (int offset = 0; offset < input.Length; offset += BlockBytes)
            cbc.ProcessBlock(input, offset, output, offset);
        return output;
    }

    public static void SetString(string key, string val) => PlayerPrefs.SetString(Encrypt(key), Encrypt(val));

    public static void SetInt(string key, int val) =>
        PlayerPrefs.SetString(Encrypt(key), Encrypt(val.ToString(CultureInfo.InvariantCulture)));

    public static string GetString(string key) => Decrypt(PlayerPrefs.GetString(Encrypt(key), ""));

    public static string GetString(string key, string def)
    {
        var k = Encrypt(key);
        return PlayerPrefs.HasKey(k) ? Decrypt(PlayerPrefs.GetString(k, "")) : def;
    }

    public static int GetInt(string key) => int.Parse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static int GetInt(string key, int def)
    {
        var k = Encrypt(key);
        return PlayerPrefs.HasKey(k)
            ? int.Parse(Decrypt(PlayerPrefs.GetString(k, "")), NumberStyles.Integer, CultureInfo.InvariantCulture)
            : def;
    }

    public static string GetRaw(string key) => PlayerPrefs.GetString(Encrypt(key), "");

    public static bool HasKey(string key) => PlayerPrefs.HasKey(Encrypt(key));
}
