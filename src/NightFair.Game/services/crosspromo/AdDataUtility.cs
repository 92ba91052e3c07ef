/*
 * Keeps a set of JSON files in the cache folder up to date and reads them back as objects.
 * IDataDeserialize drives the refresh: JsonCheck asks the server for the file names,
 * ICacheJsonFile fills gaps from the packaged copies, IAdCodeCheck fetches the version number, and
 * IJsonDataDl downloads the files if that number is above the stored one. PlayerPrefs holds the
 * version and a write-time stamp per file, so each write to a cached file must be followed by
 * LastWriteDateTime. Progress and IsDone are shared static state for whoever watches the refresh,
 * and FromJson reads the result.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using AdData;
using AdExtension;
using NightFair.Engine;
using NightFair.Game.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace AdExtension
{
    /// <summary>
    /// The cross-promotion library's cache of small JSON files: packaged copies in the data folder,
    /// the files in use in the cache folder, downloaded again whenever the server's ad-code version
    /// rises. Nothing in the game starts the refresh; the test screen does.
    /// </summary>
    public static class AdDataUtility
    {
        /// <summary>
        /// Built without a byte order mark, so a cached download starts directly with its JSON.
        /// </summary>
        public static readonly Encoding utf8 = new UTF8Encoding(false);

        public static string JSON_DIRECTRY => AppPaths.PackagedPath + "/json";
        public static string CACHE_DIRECTRY => AppPaths.CachePath;

        public const string VersionKey = "adcode_version";
        public const string StampSuffix = "_json";
        public const string PackagedListName = "json_files";

        /// <summary>A cross-promotion file is small; a bigger one is refused whole.</summary>
        public const int MaxFileBytes = 256 * 1024;

        /// <summary>
        /// The server's number from the last check. A request that fails leaves it as it was, and
        /// an answer that is not a number makes it 0, which can't exceed a stored version of 0 or
        /// more and so starts no download.
        /// </summary>
        public static int adcode_version;
        /// <summary>
        /// The number of stages that share the progress bar, caching and downloading. Each may add
        /// 1/2; with four names, one name adds 0.5 / 4 = 0.125.
        /// </summary>
        public static int proces_group = 2;
        public static float proces_group_rate => 1f / proces_group;

        public static float Progress;
        public static bool IsDone;
        public static float ProgressRate => Progress * 100f;

        public static WebViewData? webviewdata;

        internal static string ServerAddress(string path) => Constans.baseurl + Constans.AppBundle + path;

        public static IEnumerator IDataDeserialize() => IDataDeserialize(-1f);

        public static IEnumerator IDataDeserialize(float aftertime)
        {
            // Must finish before GetAllFileName, which picks its source by JsonCheck.IsError.
            yield return JsonCheck.IRequestWWW();
            Progress = 0f;
            IsDone = false;
            var names = GetAllFileName();
            yield return ICacheJsonFile(names);
            yield return IAdCodeCheck();
            // Runs after the caching stage on purpose: that stage sets the stored version to 0
            // when a file was missing. With 7 stored and 7 on the server nothing is downloaded,
            // but one missing file makes it 0 < 7 and all the names are fetched.
            if (PlayerPrefs.GetInt(VersionKey, 0) < adcode_version)
            {
                PlayerPrefs.SetInt(VersionKey, adcode_version);
                yield return IJsonDataDl(names);
            }
            // The default of -1 takes the other branch and waits a single frame.
            if (aftertime > 0f) yield return new WaitForSeconds(aftertime);
            else yield return null;
            // Also covers the case without a download, where the bar stands at about one half.
            // IsDone follows a frame later, so a watcher can draw the full bar first.
            Progress = 1f;
            yield return null;
            IsDone = true;
        }

        public static List<string> GetAllFileName()
        {
            // Without an error the server's list is used even if it is empty; the packaged list
            // serves only when the request or its parsing failed.
            if (!JsonCheck.IsError) return JsonCheck.Data;
            var path = AppPaths.PackagedPath + "/json_files.data";
            try
            {
                var text = SafeFile.ReadAllText(path, MaxFileBytes);
                // Splits on the line feed alone, so the packaged list needs plain "\n" line ends:
                // a carriage return would stay in the name and make IsSafeName refuse it. A line
                // feed at the end yields an empty name.
                return text.Split('\n').ToList();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                AdDebug.LogWarningFormat("File Empty Contents!: {0}", PackagedListName);
                return new List<string>();
            }
        }

        /// <summary>
        /// A name from the server or the packaged list, used as a file name and a path of the file
        /// request: only letters, digits, "-", "_" and "." (not leading), so it cannot reach out of
        /// the cache folder or the server's json folder. The empty name is kept (it names ".json").
        /// </summary>
        public static bool IsSafeName(string name)
        {
            // Examples: "ads_01.v2" passes; "../x" fails on its leading dot, "a/b" on the slash,
            // and a name of 101 characters on its length.
            if (name.Length == 0) return true;
            if (name.Length > 100 || name[0] == '.') return false;
            foreach (var c in name)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
            return true;
        }

        static bool Refused(string name)
        {
            if (IsSafeName(name)) return false;
            AdDebug.LogWarningFormat("refused cross-promotion file name: {0}", Printable(name));
            return true;
        }

        /// <summary>
        /// Makes a refused name fit for one log line: control characters such as line breaks become
        /// "?", and a name of 61 characters or more is cut to 60 plus "…".
        /// </summary>
        static string Printable(string name)
        {
            var s = new string(name.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray());
            return name.Length > 60 ? s + "…" : s;
        }

        public static string CachePathOf(string name) => CACHE_DIRECTRY + "/" + name + ".json";

        /// <summary>
        /// Leaves each accepted name in one of three ways: a missing file is copied from the
        /// package, a file whose stamp matches is kept, and one changed since its stamp was stored
        /// is deleted and copied again. Refused names still count towards Progress, so the stage
        /// adds its full half. An empty list skips the loop and with it the division by count.
        /// </summary>
        public static IEnumerator ICacheJsonFile(List<string> jsonnames)
        {
            int count = jsonnames.Count;
            foreach (var name in jsonnames)
            {
                if (!Refused(name))
                {
                    var cachepath = CachePathOf(name);
                    if (!IsCacheFile(name))
                    {
                        // The packaged copy may be older than the server's file, so the stored
                        // version is dropped to let the later comparison ask for a download.
                        PlayerPrefs.SetInt(VersionKey, 0);
                        CreateCache(JSON_DIRECTRY + "/" + name + ".json", cachepath);
                    }
                    else if (IsFileTimeStamp(cachepath))
                    {
                        LogContents(name, cachepath);
                    }
                    else
                    {
                        SafeFile.Delete(cachepath);
                        CreateCache(JSON_DIRECTRY + "/" + name + ".json", cachepath);
                    }
                }
                yield return null;
                Progress += proces_group_rate / count;
            }
        }

        public static bool IsCacheFile(string filename)
        {
            var path = CachePathOf(filename);
            AdDebug.LogFormat("Cache File Path: {0}", path);
            if (File.Exists(path))
            {
                AdDebug.LogFormat("{0} Cache OK", filename);
                return true;
            }
            AdDebug.LogWarningFormat("{0} None Cache", filename);
            return false;
        }

        /// <summary>
        /// The path ".../banner.json" gives the key "banner_json".
        /// </summary>
        static string StampKey(string cachepath) => Path.GetFileNameWithoutExtension(cachepath) + StampSuffix;

        /// <summary>
        /// The invariant culture keeps the text the same when the device's language changes;
        /// otherwise untouched files would look altered.
        /// </summary>
        static string StampOf(string cachepath) => File.GetLastWriteTime(cachepath).ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// A file with no stored stamp compares against an empty string and so counts as changed.
        /// The existence test is needed because GetLastWriteTime gives a default date for a missing
        /// file and does not throw.
        /// </summary>
        public static bool IsFileTimeStamp(string cachepath) =>
            File.Exists(cachepath) && PlayerPrefs.GetString(StampKey(cachepath), "") == StampOf(cachepath);

        /// <summary>
        /// A failed read or write is logged and not thrown, so one bad file does not stop the
        /// refresh. The source is read whole before the write, so a failed read leaves the cache
        /// path untouched.
        /// </summary>
        public static void CreateCache(string path, string cachepath)
        {
            byte[]? bytes = null;
            try
            {
                bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                AdDebug.LogWarningFormat("{0}: File Copy Error! {1}", Path.GetFileNameWithoutExtension(path), ex.Message);
            }
            if (bytes is not null)
            {
                try { SafeFile.WriteAllBytes(cachepath, bytes); }
                catch (Exception ex) { AdDebug.LogException(ex); }
            }
            LastWriteDateTime(cachepath);
        }

        public static void LastWriteDateTime(string cachepath)
        {
            try
            {
                PlayerPrefs.SetString(StampKey(cachepath), StampOf(cachepath));
                LogContents(Path.GetFileNameWithoutExtension(cachepath), cachepath);
            }
            catch (Exception ex)
            {
                AdDebug.LogException(ex);
            }
        }

        static void LogContents(string name, string cachepath)
        {
            // Returns before touching the disk, so the file is read only when its contents will be
            // logged.
            if (!AdDebug.isad) return;
            AdDebug.LogFormat("Json Contents: {0}\n{1}", name, SafeFile.TryReadAllText(cachepath, MaxFileBytes) ?? "");
        }

        public static IEnumerator IAdCodeCheck()
        {
            var url = ServerAddress("/json/adcheck.php?version=" + Constans.バージョン + "&os=" + Constans.OS);
            var www = HttpRequest.Get(url);
            yield return www.SendWebRequest();
            if (Answered(www, url, ": File To Empty!!", engineLog: false) is { } body)
                adcode_version = int.TryParse(body.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            www.Dispose();
        }

        /// <summary>The body of a 200 answer with a body; every other outcome is logged as the library logs it and gives null.</summary>
        internal static string? Answered(HttpRequest www, string url, string emptyNote, bool engineLog)
        {
            // Only failures of this kind obey engineLog, which picks the log they go to. Other
            // results are judged by the status code, where anything but 200 is refused, even 204.
            if (www.result is HttpResult.ConnectionError or HttpResult.DataProcessingError)
            {
                var line = url + "\n" + www.responseCode + " :" + www.error;
                if (engineLog) Log.Warning(line);
                else AdDebug.LogWarning(line);
                return null;
            }
            if (www.responseCode != 200)
            {
                AdDebug.LogError(url + "----->" + www.responseCode);
                return null;
            }
            var body = www.text;
            if (string.IsNullOrEmpty(body))
            {
                AdDebug.LogError(url + emptyNote);
                return null;
            }
            return body;
        }

        /// <summary>
        /// Fetches the names one after another. A failed request or a rejected body leaves the
        /// cached file as it is and the loop goes on, while skipped names still add their share of
        /// Progress.
        /// </summary>
        public static IEnumerator IJsonDataDl(List<string> jsonnames)
        {
            AdDebug.Log("Json Update Start");
            int count = jsonnames.Count;
            foreach (var name in jsonnames)
            {
                // The empty name is tested apart because IsSafeName lets it through.
                if (name.Length > 0 && !Refused(name))
                {
                    var url = ServerAddress("/json/" + name + ".json");
                    var www = HttpRequest.Get(url);
                    www.SetRequestHeader("Content-Type", "application/json");
                    www.SetRequestHeader("Accepted", "application/json");
                    www.redirectLimit = 10;
                    yield return www.SendWebRequest();
                    if (Answered(www, url, ": Json To Empty!!", engineLog: true) is { } body)
                    {
                        // Stands after the request because C# allows no yield return inside a try
                        // block that has a catch.
                        try
                        {
                            // A damaged download never replaces a good file.
                            if (body.Length > MaxFileBytes) AdDebug.LogError(url + ": Json Too Large!!");
                            else if (!IsJson(body)) AdDebug.LogError(url + ": Json Damaged!!");
                            else JsonUpdate(name, body);
                        }
                        catch (Exception ex)
                        {
                            AdDebug.LogException(ex);
                        }
                    }
                    www.Dispose();
                }
                yield return null;
                Progress += proces_group_rate / count;
            }
        }

        /// <summary>
        /// Accepts one object or array: "[1,2]" passes, while a bare number, an HTML page or "{}
        /// {}" does not. Nesting deeper than 32 makes the reader throw, which also gives false.
        /// </summary>
        static bool IsJson(string text)
        {
            try
            {
                using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = 32 };
                var token = JToken.ReadFrom(reader);
                // Nothing may follow the one value.
                return !reader.Read() && token.Type is JTokenType.Object or JTokenType.Array;
            }
            catch (JsonException)
            {
                return false;
            }
        }

        public static void JsonUpdate(string jsonname, string json)
        {
            if (string.IsNullOrEmpty(jsonname)) return;
            var cachepath = CachePathOf(jsonname);
            // Only a file that is already cached is replaced; a name that could not be cached
            // earlier is logged and not created here.
            if (File.Exists(cachepath))
            {
                SafeFile.WriteAllBytes(cachepath, utf8.GetBytes(json));
                AdDebug.LogFormat("Json File Update: {0}", jsonname);
            }
            else
            {
                AdDebug.LogWarningFormat("File Not Found!: {0}", jsonname);
            }
            // Without the new stamp the next refresh would take the download for a changed file
            // and put the packaged copy back.
            LastWriteDateTime(cachepath);
        }

        /// <summary>
        /// Gives null for a refused name, a missing file or an empty one. Malformed JSON and read
        /// errors are thrown as an exception that names the file and keeps the cause inside, so
        /// callers have to handle both outcomes.
        /// </summary>
        public static T? FromJson<T>(string filename) where T : class
        {
            var path = CachePathOf(filename);
            try
            {
                if (!IsSafeName(filename) || !File.Exists(path))
                {
                    AdDebug.LogWarningFormat("File Not Found!: {0}", filename);
                    return null;
                }
                var text = SafeFile.ReadAllText(path, MaxFileBytes);
                if (string.IsNullOrEmpty(text))
                {
                    AdDebug.LogWarningFormat("File Not Contents!: {0}", filename);
                    return null;
                }
                return JsonConvert.DeserializeObject<T>(text);
            }
            catch (Exception ex)
            {
                throw new Exception(string.Format("FromJsonOverwrite Error!! : {0}", filename), ex);
            }
        }

        /// <summary>Back to a fresh run (tests).</summary>
        internal static void Reset()
        {
            // Clears only the state in memory; the cached files, their stamps and the stored
            // version stay.
            adcode_version = 0;
            Progress = 0f;
            IsDone = false;
            JsonCheck.Reset();
        }
    }

    /// <summary>Asks the server which cross-promotion files exist.</summary>
    public static class JsonCheck
    {
        static List<string> jsonreads = new();

        public static List<string> Data => jsonreads;

        public static bool IsError;

        internal static string Address => AdDataUtility.ServerAddress("/json/jsoncheck.php?version=" + Constans.バージョン + "&os=" + Constans.OS);

        /// <summary>
        /// On failure only IsError changes and Data keeps its earlier list, so Data should be read
        /// through GetAllFileName, which tests the flag.
        /// </summary>
        public static IEnumerator IRequestWWW()
        {
            IsError = false;
            var url = Address;
            var www = HttpRequest.Get(url);
            yield return www.SendWebRequest();
            if (AdDataUtility.Answered(www, url, ": File To Empty!!", engineLog: false) is { } body)
            {
                AdDebug.LogFormat("CheckAds: {0}", body);
                try { StringShaping(body); }
                catch (Exception ex)
                {
                    IsError = true;
                    AdDebug.LogException(ex);
                }
            }
            else IsError = true;
            www.Dispose();
        }

        public static void StringShaping(string value)
        {
            jsonreads = Split(value);
            foreach (var name in jsonreads) AdDebug.LogFormat("JsonCheck Ads: {0}", name);
        }

        /// <summary>
        /// Drops empty parts but trims nothing: "a,,b," gives "a" and "b", while "a, b" gives " b",
        /// which IsSafeName refuses for its space.
        /// </summary>
        internal static List<string> Split(string value) => value.Split(',').Where(s => s.Length > 0).ToList();

        internal static void Reset()
        {
            jsonreads = new List<string>();
            IsError = false;
        }
    }

    /// <summary>The older form of the name-list request; nothing uses it.</summary>
    public static class JsonCheck_
    {
        /// <summary>
        /// Separate from the list in JsonCheck, so a request made here does not change what
        /// GetAllFileName returns.
        /// </summary>
        static List<string> jsonreads = new();

        public static List<string> jsonreadget => jsonreads;

        /// <summary>
        /// Has no error flag: after a failed request the earlier list simply stays, and the caller
        /// can't tell the two cases apart from the list.
        /// </summary>
        public static IEnumerator IRequestWWW()
        {
            var url = JsonCheck.Address;
            var www = HttpRequest.Get(url);
            yield return www.SendWebRequest();
            if (AdDataUtility.Answered(www, url, ": File To Empty!!", engineLog: false) is { } body)
            {
                Log.Debug("CheckAds----------->" + body);
                StringShaping(body);
            }
            www.Dispose();
        }

        public static List<string> StringShaping(string value)
        {
            jsonreads = JsonCheck.Split(value);
            foreach (var name in jsonreads) Log.Debug("adscount------------------------>" + name);
            return jsonreads;
        }

        /// <summary>
        /// A null element adds nothing: "a", null and 3 give "a3".
        /// </summary>
        public static string StringBuild(params object?[] objects) => string.Concat(objects);
    }
}
