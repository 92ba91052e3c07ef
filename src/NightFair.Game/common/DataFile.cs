/*
 * Keeps one static dictionary of string pairs and moves it to and from disk. DataLoad and
 * StandaloneDataLoad empty the map and refill it, GetData and SetData touch memory only, and
 * Create writes the map out, so a change outlives the process only after Create. StageDownLoad is
 * a coroutine that replaces the store file, so DataLoad has to run after it before the downloaded
 * values can be seen.
 */
using System.Collections;
using System.Text;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// A process-wide map of texts kept in "/StageData/StageData.txt" under the persistent data
/// folder: pairs of a key, "=" and a value joined by "&amp;", sorted by key. There is no escaping.
/// </summary>
public class DataFile : Behaviour
{
    public static readonly Dictionary<string, string> mapinfo = new();
    public static readonly Encoding encoding = new UTF8Encoding(false);
    public static string ProductName = "NightFair";

    /// <summary>
    /// Create ends each pair with "&amp;", and the last one must go: on loading it would give an
    /// empty piece with no value part.
    /// </summary>
    static readonly char[] TrailingJunk = { '&', ' ', '\n', ',' };

    static string StorePath => AppPaths.PersistentDataPath + "/StageData/StageData.txt";

    public static bool FileExists(string path) => File.Exists(path);

    public static void DataLoad()
    {
        var path = StorePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DataLoad(path);
    }

    /// <summary>Loads the pairs of a file, creating an empty one when missing. Format errors pass to the caller.</summary>
    public static void DataLoad(string path)
    {
        // An empty file gives the reader below no lines, so a first run ends with an empty map.
        if (!File.Exists(path)) SafeFile.WriteAllBytes(path, ReadOnlySpan<byte>.Empty);
        // Cleared before reading, so a load that throws half-way leaves the pairs read up to then.
        mapinfo.Clear();
        try
        {
            using var reader = new StreamReader(path, encoding, detectEncodingFromByteOrderMarks: true);
            // Each line is split by itself, so a line break separates pairs just as "&" does.
            while (reader.Peek() >= 0)
            {
                var line = reader.ReadLine() ?? "";
                Log.Debug(" ロード ");
                foreach (var piece in line.Split('&'))
                {
                    // Only the first two fields are used: "a=1=2" gives key "a" and value "1". A
                    // piece without "=" has no second field and throws.
                    var parts = piece.Split('=');
                    var key = parts[0];
                    var value = parts[1];
                    // Add refuses a key that is already there, so a duplicate in the file ends the
                    // load with an exception.
                    mapinfo.Add(key, value);
                    Log.Debug("Load C = " + key + " : D = " + value);
                }
            }
        }
        catch (FileNotFoundException ex)
        {
            Log.Warning(ex.ToString());
        }
    }

    /// <summary>Loads the pairs of the packaged text resource "StageData"; line breaks are not separators.</summary>
    public static void StandaloneDataLoad()
    {
        // The map is already empty if the resource turns out to be missing.
        mapinfo.Clear();
        var asset = Resources.Load("StageData")
            ?? throw new FileNotFoundException("the packaged resource StageData is missing");
        foreach (var piece in asset.text.Split('&'))
        {
            var parts = piece.Split('=');
            var key = parts[0];
            var value = parts[1];
            mapinfo.Add(key, value);
            Log.Debug("Load C = " + key + " : D = " + value);
        }
    }

    /// <summary>Writes the map, sorted by key, replacing the store file.</summary>
    public static void Create()
    {
        // The sorted copy leaves mapinfo as it is. With b=2 and a=1 in the map, the file reads
        // "a=1&b=2".
        var sorted = new SortedDictionary<string, string>(mapinfo, StringComparer.CurrentCulture);
        var sb = new StringBuilder();
        foreach (var (key, value) in sorted) sb.Append(key).Append('=').Append(value).Append('&');
        var path = StorePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SafeFile.WriteAllText(path, sb.ToString().TrimEnd(TrailingJunk), encoding);
    }

    /// <summary>Downloads the store file; the map itself is not reloaded.</summary>
    public static IEnumerator StageDownLoad(string url)
    {
        var request = HttpRequest.Get(url);
        yield return request.SendWebRequest();
        // C# allows no yield return inside a try block that has a catch, so this flag carries the
        // wait past the finally.
        bool waitFrame = false;
        try
        {
            if (request.isDone && request.result == HttpResult.Success)
            {
                var text = request.text;
                Log.Debug("ロード成功 : " + text);
                // An empty reply leaves the present store file in place. Other text is saved
                // unparsed, so a format error shows only at the next DataLoad.
                if (text.Length > 0)
                {
                    var path = StorePath;
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    SafeFile.WriteAllText(path, text.TrimEnd('&', ' '), encoding);
                }
                waitFrame = true;
            }
            else
            {
                Log.Warning("エラー : " + request.error);
            }
        }
        catch (Exception ex)
        {
            // Failures are only logged, so the coroutine ends normally either way.
            Log.Exception(ex);
        }
        finally
        {
            request.Dispose();
        }
        if (waitFrame) yield return null;
    }

    /// <summary>
    /// A missing key and a key stored with an empty value both give "".
    /// </summary>
    public static string GetData(string command) => mapinfo.TryGetValue(command, out var v) ? v : "";

    public static void SetData(string command, string data) => mapinfo[command] = data;

    public static int GetDataCount() => mapinfo.Count;

    public static void CommandInfo()
    {
        foreach (var (key, value) in mapinfo)
        {
            Log.Debug("Key=" + key);
            Log.Debug("Data=" + value);
        }
    }
}
