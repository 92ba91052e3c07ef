/*
 * Holds preferences in six pools, one per value type, and moves them to and from a checksummed
 * block. LoadFromData reads the file, checks it with ReadBlock, parses the JSON and adopts its
 * pools; a missing, unreadable or damaged file sends it to the copy in the engine's preferences.
 * Save goes the other way and writes the copy first, then the file. Setters and removals raise
 * isChanged, without which Save does nothing. Failed loads are logged and leave the pools empty.
 */
using System.Numerics;
using System.Text;
using NightFair.Engine;
using Newtonsoft.Json;

namespace NightFair.Game.Common;

/// <summary>
/// The entry repeats its key, and its values can be changed in place, which the setters of the
/// scalar pools rely on.
/// </summary>
public class UString
{
    public string Key;
    public string Value;

    public UString(string key, string value) { Key = key; Value = value; }
}

public class UFloat
{
    public string Key;
    public float Value;

    public UFloat(string key, float value) { Key = key; Value = value; }
}

public class UInteger
{
    public string Key;
    public int Value;

    public UInteger(string key, int value) { Key = key; Value = value; }
}

public class UBoolean
{
    public string Key;
    public bool Value;

    public UBoolean(string key, bool value) { Key = key; Value = value; }
}

public class UVector2
{
    public string Key;
    public float ValueX;
    public float ValueY;

    public UVector2(string key, Vector2 value) { Key = key; ValueX = value.X; ValueY = value.Y; }

    /// <summary>
    /// The public constructor wants a Vector2, but the JSON holds ValueX and ValueY. The serializer
    /// therefore uses this one and fills the fields afterwards.
    /// </summary>
    [JsonConstructor]
    UVector2() { Key = ""; }

    public Vector2 ToVector2() => new(ValueX, ValueY);
}

public class UVector3
{
    public string Key;
    public float ValueX;
    public float ValueY;
    public float ValueZ;

    public UVector3(string key, Vector3 value) { Key = key; ValueX = value.X; ValueY = value.Y; ValueZ = value.Z; }

    /// <summary>
    /// Needed for the same reason as in UVector2.
    /// </summary>
    [JsonConstructor]
    UVector3() { Key = ""; }

    public Vector3 ToVector3() => new(ValueX, ValueY, ValueZ);

    /// <summary>
    /// Drops Z: (1, 2, 3) becomes (1, 2).
    /// </summary>
    public Vector2 ToVector2() => new(ValueX, ValueY);
}

/// <summary>
/// The typed preferences in memory and their file: "SAVE", "DATA", the CRC-32 of the payload,
/// the payload length (little-endian int32s) and the payload, the model's JSON in UTF-8. A Base64
/// copy of the same block is kept in the engine's preferences under the file name + "_bkdata".
/// </summary>
public class XPlayerPrefsSaveModel
{
    public const string BK_SUFFIX = "_bkdata";

    // Base64 of "%7B%7D": six bytes, so a missing copy reads as a short one.
    const string MissingCopy = "JTdCJTdE";
    /// <summary>
    /// Two four-byte tags, the checksum and the length: 4 + 4 + 4 + 4.
    /// </summary>
    const int HeaderSize = 16;
    static readonly byte[] SaveTag = "SAVE"u8.ToArray();
    static readonly byte[] DataTag = "DATA"u8.ToArray();
    static readonly UTF8Encoding Utf8NoBom = new(false);

    bool isLoaded;
    /// <summary>
    /// Raised by a load and by each change, lowered by Save and raised again when a write fails.
    /// </summary>
    bool isChanged;

    /// <summary>
    /// The pools are independent: SetInt("a", 1) and SetFloat("a", 2) keep two values under one
    /// key, and each getter sees its own.
    /// </summary>
    [JsonProperty(Order = 1)] public Dictionary<string, UString> strPool;
    [JsonProperty(Order = 2)] public Dictionary<string, UFloat> floatPool;
    [JsonProperty(Order = 3)] public Dictionary<string, UInteger> intPool;
    [JsonProperty(Order = 4)] public Dictionary<string, UBoolean> boolPool;
    [JsonProperty(Order = 5)] public Dictionary<string, UVector2> vector2Pool;
    [JsonProperty(Order = 6)] public Dictionary<string, UVector3> vector3Pool;

    string savePath = "";
    string saveName = "";
    /// <summary>
    /// Checksum of the last block this model wrote to the file. A load does not set it, so a file
    /// just read does not count as written.
    /// </summary>
    int lastCrc = -255;
    /// <summary>
    /// Makes a Save that starts during another return at once.
    /// </summary>
    bool inFSWrite;
    /// <summary>
    /// Assigned before the writes, so after a failed write it holds the block that did not reach
    /// the file.
    /// </summary>
    byte[]? chunkdata;

    public XPlayerPrefsSaveModel()
    {
        strPool = NewPool<UString>();
        floatPool = NewPool<UFloat>();
        intPool = NewPool<UInteger>();
        boolPool = NewPool<UBoolean>();
        vector2Pool = NewPool<UVector2>();
        vector3Pool = NewPool<UVector3>();
    }

    /// <summary>True once a load fell back to the copy or failed.</summary>
    [JsonProperty(Order = 7)]
    public bool IsLoaded => isLoaded;

    internal bool IsChanged => isChanged;

    // The record of the last write.
    internal string SavePath => savePath;
    internal string SaveName => saveName;
    internal byte[]? ChunkData => chunkdata;

    static Dictionary<string, TEntry> NewPool<TEntry>() => new(StringComparer.OrdinalIgnoreCase);

    // Loading ----------------------------------------------------------------

    enum BlockState { Good, TooShort, Damaged }

    /// <summary>A typed preferences file larger than this is damage, not preferences.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public void LoadFromData(string path, string fileName)
    {
        // Raised even for a clean load, so the first Save gets past its check and writes both
        // places with no value set.
        isChanged = true;
        var file = Path.Combine(path, fileName);
        try
        {
            if (!File.Exists(file))
            {
                // The copy is written before the file, so a copy without a file is the newer state.
                if (PlayerPrefs.HasKey(fileName + BK_SUFFIX))
                {
                    isLoaded = true;
                    LoadFromBackup(path, fileName, $"typed preferences '{file}' is missing");
                }
                // With neither file nor copy this is a first run: the pools stay empty and
                // IsLoaded stays false.
                return;
            }
            byte[] bytes;
            try
            {
                bytes = SafeFile.ReadAllBytes(file, MaxFileBytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Kept aside before anything is written over it: it may hold more than the copy.
                isLoaded = true;
                // KeepAside runs while this message is built, so the file is dealt with before the
                // copy is read. Dropping it from the text would leave the unreadable file to be
                // overwritten by the next Save.
                LoadFromBackup(path, fileName, $"typed preferences '{file}' cannot be read ({ex.Message}); kept as '{KeepAside(file)}'");
                return;
            }
            var state = ReadBlock(bytes, out var payload);
            if (state != BlockState.Good)
            {
                isLoaded = true;
                var what = state == BlockState.TooShort ? $"too short ({bytes.Length} bytes)" : "damaged (tags or checksum)";
                LoadFromBackup(path, fileName, $"typed preferences '{file}' is {what}; kept as '{KeepAside(file)}'");
                return;
            }
            try
            {
                // Parsing finishes before any pool is replaced, so bad JSON leaves the pools empty
                // rather than half filled. This path does not try the copy.
                Adopt(Parse(payload));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"typed preferences '{file}': its content cannot be read ({ex.Message}); kept as '{KeepAside(file)}', starting empty");
                isLoaded = true;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Reached by what the inner handlers let through, such as a failure while moving the
            // file aside; the copy is not tried then.
            Log.Error($"typed preferences '{file}': {ex.Message}; starting empty");
            isLoaded = true;
        }
    }

    static string KeepAside(string file) => SafeFile.KeepAside(file) ?? "(not moved)";

    /// <summary>
    /// Reports through the log and the pools only, and lets no exception but OutOfMemoryException
    /// out. The caller's reason opens the log line.
    /// </summary>
    void LoadFromBackup(string path, string fileName, string why)
    {
        isChanged = true;
        string? problem;
        try
        {
            var text = PlayerPrefs.GetString(fileName + BK_SUFFIX, MissingCopy);
            if (string.IsNullOrEmpty(text)) problem = "its copy is empty";
            else
            {
                var state = ReadBlock(DecodeBase64(text), out var payload);
                if (state == BlockState.TooShort) { isLoaded = true; problem = text == MissingCopy ? "it has no copy" : "its copy is too short"; }
                else if (state == BlockState.Damaged) { isLoaded = true; problem = "its copy is damaged too"; }
                else { Adopt(Parse(payload)); problem = null; }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A damaged copy leaves the store as it is.
            problem = $"its copy cannot be read ({ex.Message})";
        }
        // Logged as an error even after a recovery, because the main file was still lost or
        // damaged.
        Log.Error(problem is null ? $"{why}; recovered from its copy" : $"{why}; {problem}, starting empty");
    }

    /// <summary>Checks the frame of a block and gives its payload.</summary>
    static BlockState ReadBlock(byte[] bytes, out byte[] payload)
    {
        // Callers must look at the state first: the payload is empty when the size or tags fail,
        // but holds the unverified bytes when only the checksum does.
        payload = Array.Empty<byte>();
        if (bytes.Length < HeaderSize) return BlockState.TooShort;
        if (!bytes.AsSpan(0, 4).SequenceEqual(SaveTag) || !bytes.AsSpan(4, 4).SequenceEqual(DataTag))
            return BlockState.Damaged;
        int storedCrc = BitConverter.ToInt32(LittleEndian(bytes, 8));
        int length = BitConverter.ToInt32(LittleEndian(bytes, 12));
        // A negative length is damage like any other, so the copy gets its chance.
        if (length < 0) return BlockState.Damaged;
        // A length beyond the end is clipped and the checksum decides: with 100 bytes after the
        // header and a length of 120, 100 are checked against the sum made for 120. With a length
        // of 80 the last 20 bytes are ignored.
        int available = Math.Min(length, bytes.Length - HeaderSize);
        payload = bytes.AsSpan(HeaderSize, available).ToArray();
        return CRC32.GetCrc32(payload) == storedCrc ? BlockState.Good : BlockState.Damaged;
    }

    static byte[] LittleEndian(byte[] bytes, int offset)
    {
        // Works on its own four bytes, so the reversal on a big-endian machine leaves the block as
        // it was.
        var four = bytes.AsSpan(offset, 4).ToArray();
        if (!BitConverter.IsLittleEndian) Array.Reverse(four);
        return four;
    }

    /// <summary>
    /// Readies the JSON library for this file ahead of its first load (its first use costs tens of
    /// milliseconds), from any thread; nothing is read or written.
    /// </summary>
    public static void PrepareReading()
    {
        try
        {
            // An empty model makes the round trip through JSON and the result is thrown away, so
            // this run's stored values are not touched.
            Parse(Encoding.UTF8.GetBytes(FrameworkUtils.JsonSerialize(new XPlayerPrefsSaveModel(), false)));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Debug($"typed preferences' reading not readied: {ex.Message}");
        }
    }

    static XPlayerPrefsSaveModel Parse(byte[] payload)
    {
        // JSON consisting of just null deserializes to null; throwing here lets the callers treat
        // it like any other unreadable content.
        var json = Encoding.UTF8.GetString(payload);
        return FrameworkUtils.JsonDeserialize<XPlayerPrefsSaveModel>(json)
            ?? throw new InvalidDataException("the preferences payload holds no object");
    }

    /// <summary>
    /// Takes over the pools only; the flags and the record of the last write stay those of this
    /// model.
    /// </summary>
    void Adopt(XPlayerPrefsSaveModel other)
    {
        strPool = Clean(other.strPool);
        floatPool = Clean(other.floatPool);
        intPool = Clean(other.intPool);
        boolPool = Clean(other.boolPool);
        vector2Pool = Clean(other.vector2Pool);
        vector3Pool = Clean(other.vector3Pool);
    }

    // A null pool or entry in the file must not break every later read of that pool.
    static Dictionary<string, TEntry> Clean<TEntry>(Dictionary<string, TEntry>? pool) where TEntry : class
    {
        // A new pool guarantees the case-insensitive comparer whatever the deserializer built.
        // Keys such as "Vol" and "vol" merge, and the later one wins.
        var clean = NewPool<TEntry>();
        if (pool is null) return clean;
        foreach (var (key, entry) in pool)
            if (key is not null && entry is not null) clean[key] = entry;
        return clean;
    }

    // Saving -----------------------------------------------------------------

    public void Save(string path, string fileName, Action? onComplete)
    {
        // Returning here does not call onComplete.
        if (!isChanged || inFSWrite) return;
        // Lowered before serializing, so a setter that runs during the write raises it again and
        // its change waits for the next Save.
        isChanged = false;
        savePath = path;
        saveName = fileName;
        inFSWrite = true;
        bool written;
        try
        {
            var payload = Utf8NoBom.GetBytes(FrameworkUtils.JsonSerialize(this, false));
            int crc = CRC32.GetCrc32(payload);
            // Changing a value from 1 to 2 and back gives the same JSON and checksum, so nothing
            // is written, yet onComplete still runs.
            written = crc != lastCrc;
            if (written)
            {
                chunkdata = BuildBlock(crc, payload);
                Directory.CreateDirectory(path);
                // The copy is stored and flushed before the file is touched. LoadFromData relies
                // on this order when it finds a copy but no file.
                PlayerPrefs.SetString(fileName + BK_SUFFIX, EncodeBase64(chunkdata));
                PlayerPrefs.Save();
                SafeFile.WriteAllBytes(Path.Combine(path, fileName), chunkdata);
                // Only a block that reached the file may suppress a later identical write.
                lastCrc = crc;
            }
        }
        catch (Exception ex)
        {
            // Raising isChanged lets the next Save try again, and lowering inFSWrite keeps that
            // call from being turned away. onComplete is not called.
            Log.Error(ex.Message);
            isChanged = true;
            inFSWrite = false;
            return;
        }
        // Lowered before the callback, so onComplete may itself call Save.
        inFSWrite = false;
        onComplete?.Invoke();
    }

    /// <summary>
    /// A payload of "{}" gives 18 bytes: tags at 0 and 4, checksum at 8, the length 2 at 12 and the
    /// text from 16. ReadBlock reads the same offsets, so change both together.
    /// </summary>
    internal static byte[] BuildBlock(int crc, byte[] payload)
    {
        var block = new byte[HeaderSize + payload.Length];
        SaveTag.CopyTo(block, 0);
        DataTag.CopyTo(block, 4);
        WriteInt32(block, 8, crc);
        WriteInt32(block, 12, payload.Length);
        payload.CopyTo(block, HeaderSize);
        return block;
    }

    static void WriteInt32(byte[] into, int offset, int value)
    {
        var four = BitConverter.GetBytes(value);
        if (!BitConverter.IsLittleEndian) Array.Reverse(four);
        four.CopyTo(into, offset);
    }

    static string EncodeBase64(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>
    /// Text that is not Base64 throws FormatException, which LoadFromBackup catches and reports.
    /// </summary>
    static byte[] DecodeBase64(string text) => Convert.FromBase64String(text);

    // Values -----------------------------------------------------------------

    public int GetInt(string key, int defaultValue) => intPool.TryGetValue(key, out var e) ? e.Value : defaultValue;
    public float GetFloat(string key, float defaultValue) => floatPool.TryGetValue(key, out var e) ? e.Value : defaultValue;
    public bool GetBool(string key, bool defaultValue) => boolPool.TryGetValue(key, out var e) ? e.Value : defaultValue;
    public string GetString(string key, string defaultValue) => strPool.TryGetValue(key, out var e) ? e.Value : defaultValue;
    public Vector2 GetVector2(string key, Vector2 defaultValue) => vector2Pool.TryGetValue(key, out var e) ? e.ToVector2() : defaultValue;
    public Vector3 GetVector3(string key, Vector3 defaultValue) => vector3Pool.TryGetValue(key, out var e) ? e.ToVector3() : defaultValue;

    /// <summary>
    /// An existing entry is changed in place and keeps its first spelling: after SetInt("Vol", 1)
    /// and SetInt("vol", 2) there is one entry, with Key "Vol" and value 2. The float, bool and
    /// string setters work alike.
    /// </summary>
    public void SetInt(string key, int value)
    {
        isChanged = true;
        if (intPool.TryGetValue(key, out var e)) e.Value = value;
        else intPool.Add(key, new UInteger(key, value));
    }

    public void SetFloat(string key, float value)
    {
        isChanged = true;
        if (floatPool.TryGetValue(key, out var e)) e.Value = value;
        else floatPool.Add(key, new UFloat(key, value));
    }

    public void SetBool(string key, bool value)
    {
        isChanged = true;
        if (boolPool.TryGetValue(key, out var e)) e.Value = value;
        else boolPool.Add(key, new UBoolean(key, value));
    }

    public void SetString(string key, string value)
    {
        isChanged = true;
        if (strPool.TryGetValue(key, out var e)) e.Value = value;
        else strPool.Add(key, new UString(key, value));
    }

    // The vector pools replace the entry, so its Key follows the latest call; the map key stays the first.
    public void SetVector2(string key, Vector2 value)
    {
        isChanged = true;
        vector2Pool[key] = new UVector2(key, value);
    }

    public void SetVector3(string key, Vector3 value)
    {
        isChanged = true;
        vector3Pool[key] = new UVector3(key, value);
    }

    /// <summary>
    /// True when the key is in any pool, so it does not tell which getter will find a value.
    /// </summary>
    public bool HasKey(string key) =>
        boolPool.ContainsKey(key) || strPool.ContainsKey(key) || intPool.ContainsKey(key)
        || floatPool.ContainsKey(key) || vector2Pool.ContainsKey(key) || vector3Pool.ContainsKey(key);

    public void RemoveKey(string key)
    {
        // Raised even when no pool has the key; Save then serializes, and the checksum test skips
        // a write of unchanged content.
        isChanged = true;
        boolPool.Remove(key);
        strPool.Remove(key);
        intPool.Remove(key);
        floatPool.Remove(key);
        vector2Pool.Remove(key);
        vector3Pool.Remove(key);
    }

    /// <summary>
    /// Empties memory only; the file and its copy keep the old values until Save.
    /// </summary>
    public void DeleteAll()
    {
        isChanged = true;
        strPool.Clear();
        floatPool.Clear();
        intPool.Clear();
        boolPool.Clear();
        vector2Pool.Clear();
        vector3Pool.Clear();
    }
}
