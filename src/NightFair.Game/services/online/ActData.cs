/*
 * Serves typed values from a packaged JSON list of key and text pairs. A read through ActData
 * loads the list on first use by way of ActDataUtility; ActDataAsset then picks the entry for the
 * key and converts its text to the requested type. A missing list, a missing entry or text that
 * does not parse gives an empty or zero value instead of an exception. The list is cached in both
 * ActData and ActDataUtility, so the two have to be cleared together, as Reload does.
 */
using System.Globalization;
using NightFair.Engine;
using NightFair.Game.Common;
using Newtonsoft.Json;

namespace Act
{
    public enum DEVICE_TYPE { ALL = 0, ANDROID = 1, IOS = 2 }

    public enum LOAD_TYPE { ON = 0, OFF = 1 }

    public enum DATA_TYPE { APPLI = 0, GAME = 1 }

    public static class ActConstans
    {
        public const string SETTING_PATH = "Assets/Resources/Data/ActDataAsset.asset";
    }

    /// <summary>One entry of the settings list. Only its value changes at run time.</summary>
    public class Data
    {
        /// <summary>
        /// Json.NET skips private fields by default, so each needs the attribute to be filled from
        /// the file. The field names are also the JSON names.
        /// </summary>
        [JsonProperty] string key = "";
        [JsonProperty] string value = "";
        [JsonProperty] DEVICE_TYPE devicetype;
        [JsonProperty] LOAD_TYPE loadtype;
        [JsonProperty] bool isdelete;
        [JsonProperty] DATA_TYPE datatype;

        public Data() { }

        public Data(string key, string value, DEVICE_TYPE devicetype = DEVICE_TYPE.ALL, LOAD_TYPE loadtype = LOAD_TYPE.ON,
            DATA_TYPE datatype = DATA_TYPE.APPLI, bool isdelete = false)
        {
            this.key = key;
            this.value = value;
            this.devicetype = devicetype;
            this.loadtype = loadtype;
            this.datatype = datatype;
            this.isdelete = isdelete;
        }

        public string Key => key;
        public string Value => value;
        public DEVICE_TYPE DeviceType => devicetype;
        public LOAD_TYPE LoadType => loadtype;
        public DATA_TYPE DataType => datatype;
        internal bool IsDelete => isdelete;

        /// <summary>
        /// A null is stored as empty text. The change lives in the loaded list only and is lost
        /// when Reload brings in a fresh one.
        /// </summary>
        public void SetValue(string newValue) => value = newValue ?? "";
    }

    /// <summary>The packaged settings list ("Data/ActDataAsset"): ordered entries, several per key allowed (one per platform).</summary>
    public class ActDataAsset
    {
        public bool isconect;
        public List<Data> datas = new();

        /// <summary>
        /// Builds a new array on each read. Reordering it leaves the list alone, but the entries
        /// are shared, so SetValue on one is seen by later reads.
        /// </summary>
        public Data[] GetDatas => datas.ToArray();

        public int Count => datas.Count;

        /// <summary>
        /// Looks at the key alone, not the device type. A key that has only an IOS entry counts as
        /// present here while GetData returns null for it.
        /// </summary>
        public bool HasKey(string key)
        {
            foreach (var d in datas)
                if (d.Key == key) return true;
            return false;
        }

        /// <summary>The first entry for this key that applies here (Android or all platforms).</summary>
        public Data? GetData(string key)
        {
            // List order decides between matches: if an ALL entry stands before an ANDROID entry
            // for the same key, the ALL entry is returned.
            foreach (var d in datas)
                if (d.Key == key && (d.DeviceType == DEVICE_TYPE.ANDROID || d.DeviceType == DEVICE_TYPE.ALL)) return d;
            return null;
        }

        public T? Convert<T>(string key)
        {
            if (!HasKey(key)) return default;
            var d = GetData(key);
            if (d is null) return default;
            // Only bool, int, float and string are converted; any other T ends as null and so as
            // its default.
            object? result = typeof(T) == typeof(bool) ? ConvertBool(d.Value)
                : typeof(T) == typeof(int) ? ConvertInt(d.Value)
                : typeof(T) == typeof(float) ? ConvertFloat(d.Value)
                : typeof(T) == typeof(string) ? ConvertString(d.Value)
                : null;
            return result is T t ? t : default;
        }

        /// <summary>
        /// Case is ignored, so "True" gives true, but "1", "yes" or "true" with a space around it
        /// gives false.
        /// </summary>
        public static bool ConvertBool(string value) => (value ?? "").ToLowerInvariant() == "true";

        // Numbers are read the same way on every device, whatever its culture writes.
        public static int ConvertInt(string value) =>
            int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

        /// <summary>
        /// "1.5" gives 1.5, while "1,5" does not parse and gives 0.
        /// </summary>
        public static float ConvertFloat(string value) =>
            float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

        public static string ConvertString(string value) => value;
    }

    /// <summary>Typed reads of the settings list; every read gives the empty value (or the default) when the list is missing.</summary>
    public static class ActData
    {
        static ActDataAsset? loaded;
        /// <summary>
        /// Kept apart from loaded so that a failed load is remembered too: a null list is not
        /// looked up again until Reload.
        /// </summary>
        static bool isLoaded;

        public static ActDataAsset? data
        {
            get
            {
                if (!isLoaded)
                {
                    loaded = Extensions.ActDataUtility.LoadAsset();
                    isLoaded = true;
                }
                return loaded;
            }
        }

        /// <summary>Forgets the list, so the next read loads the packaged one again (tests).</summary>
        internal static void Reload()
        {
            isLoaded = false;
            loaded = null;
            // Without this, LoadAsset would hand back its own cached list and nothing would be
            // read again.
            Extensions.ActDataUtility.Forget();
        }

        public static bool HasKey(string key) => data?.HasKey(key) ?? false;

        public static T? Get<T>(string key)
        {
            var d = data;
            return d is null ? default : d.Convert<T>(key);
        }

        /// <summary>
        /// The default stands in for an absent key only. If the key exists with the text "abc",
        /// GetInt with a default of 5 gives 0, not 5.
        /// </summary>
        public static T? Get<T>(string key, T? defaultvalue) => HasKey(key) ? Get<T>(key) : defaultvalue;

        public static bool GetBool(string key) => Get<bool>(key);
        public static bool GetBool(string key, bool defaultvalue) => Get(key, defaultvalue);
        public static int GetInt(string key) => Get<int>(key);
        public static int GetInt(string key, int defaultvalue) => Get(key, defaultvalue);
        public static float GetFloat(string key) => Get<float>(key);
        public static float GetFloat(string key, float defaultvalue) => Get(key, defaultvalue);
        public static string? GetString(string key) => Get<string>(key);
        public static string? GetString(string key, string? defaultvalue) => Get(key, defaultvalue);
    }

    /// <summary>An empty component type the title scene's controller holds as a field.</summary>
    public class ActPackage_ : Behaviour
    {
    }
}

namespace Act.Extensions
{
    public static class ActDataUtility
    {
        public const string ResourcePath = "Data/ActDataAsset";

        static ActDataAsset? assetdata;

        /// <summary>The packaged list, loaded once; null when it is missing or cannot be read (logged).</summary>
        public static ActDataAsset? LoadAsset()
        {
            // Only a list that was read successfully is cached here, so a direct call after a
            // failure tries the resource again.
            if (assetdata is not null) return assetdata;
            var res = Resources.Load(ResourcePath);
            // A missing resource returns null without a log entry; only a failed parse is logged.
            if (res is null) return null;
            try
            {
                assetdata = FrameworkUtils.JsonDeserialize<ActDataAsset>(res.text);
            }
            catch (Exception ex)
            {
                Log.Error($"settings list '{ResourcePath}' cannot be read: {ex.Message}");
                assetdata = null;
            }
            return assetdata;
        }

        public static ActDataAsset? GetAssetData => LoadAsset();

        internal static void Forget() => assetdata = null;
    }
}
