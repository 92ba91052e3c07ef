/*
 * Fetches the settings XML by coroutine and copies its values into the entries of ActData.data.
 * ILoad sends the request, waits in ResponceCheckForTimeOutWWW and hands the text to XMLAnalysis,
 * which parses it into the shared doc and calls Success. Success turns each entry's key into an
 * XPath and reads it through XMLExtension.StringParse; an entry whose node is missing or empty
 * keeps the value it had. Parse and lookup failures end in Faild as warnings, while XMLDebug
 * messages appear only with isenable set.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using Act;
using NightFair.Engine;
using NightFair.Game.Services;
using XML.Extensions;

namespace Act
{
    /// <summary>
    /// Downloads the settings XML from the game server and overrides, for the rest of the run,
    /// the values of the settings-list entries that may be overridden.
    /// </summary>
    public static class LoadXmlUtility
    {
        public const string TimeKey = "getSettingXmlTime";
        /// <summary>
        /// Far enough in the past that the first checked load goes ahead; day and month are equal,
        /// so either date order reads it alike.
        /// </summary>
        const string DefaultTime = "01/01/2000 00:00:00";

        public static XmlDocument? doc;
        public static bool IsLoadComplete;
        public static bool IsTimeout;

        public static event Action? OnLoadTimeout;

        /// <summary>
        /// Loads without the once-a-minute check and without storing a stamp.
        /// </summary>
        public static IEnumerator ILoad()
        {
            yield return ILoad(false);
        }

        /// <summary>
        /// With ischeck true, a load within a minute of the stored stamp is skipped and doc and the
        /// entries stay as they are.
        /// </summary>
        public static IEnumerator ILoad(bool ischeck)
        {
            if (ischeck)
            {
                var last = ReadStamp(PlayerPrefs.GetString(TimeKey, DefaultTime));
                var now = DateTime.Now;
                // With a stamp of 12:00:30, a call at 12:01:00 compares 12:00:00 with 12:00:30 and
                // stops; at 12:01:30 the two are equal, so the download starts.
                if (now.AddMinutes(-1) < last)
                {
                    XMLDebug.Log("LoadXml:dont update");
                    yield break;
                }
                XMLDebug.Log("LoadXml:start update");
                // Stored before the request, so a failed download is not repeated within the minute.
                PlayerPrefs.SetString(TimeKey, now.ToString(CultureInfo.InvariantCulture));
            }
            doc ??= new XmlDocument();
            var url = ServerExamination.BaseURL + Constans.LoadXML_a_URL + "?version=" + Constans.バージョン;
            XMLDebug.Log("XMLFilePath------------>" + url);
            var www = HttpRequest.Get(url);
            www.SendWebRequest();
            yield return ResponceCheckForTimeOutWWW(www, 10f);
            // Tests isDone, not IsTimeout: the watcher waits one more frame after a time-out, and
            // an answer that lands in that frame is still used.
            if (www.isDone)
            {
                if (string.IsNullOrEmpty(www.error)) XMLAnalysis(www.text);
                else XMLDebug.LogError(www.error);
            }
            else
            {
                XMLDebug.LogError("File Not Found");
            }
            // Disposed only after the text and error have been read, and also after a time-out,
            // when the watcher has merely stopped waiting.
            www.Dispose();
            yield return null;
        }

        // The stamp is written in the invariant form; one written in a device's own form still reads.
        static DateTime ReadStamp(string text)
        {
            // Invariant form first, since that is how ILoad writes it; a culture that puts the day
            // first would read 03/04 the other way round.
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return t;
            if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)) return t;
            // Text that neither culture can read counts as the oldest possible stamp, so the load
            // goes ahead.
            return DateTime.MinValue;
        }

        /// <summary>
        /// Waits frame by frame until the request is done or timeout seconds of Time.time have
        /// passed. The last yield makes it take at least one frame even for a finished request.
        /// </summary>
        public static IEnumerator ResponceCheckForTimeOutWWW(HttpRequest request, float timeout)
        {
            float start = Time.time;
            IsTimeout = false;
            while (!request.isDone)
            {
                if (Time.time - start >= timeout)
                {
                    IsTimeout = true;
                    XMLDebug.LogWarning("XML Timeout: " + request.url);
                    // Listeners run inside the wait, before ILoad has looked at the result or
                    // disposed of the request.
                    OnLoadTimeout?.Invoke();
                    break;
                }
                yield return null;
            }
            yield return null;
        }

        public static void XMLAnalysis(string data)
        {
            doc ??= new XmlDocument();
            // Malformed, empty or null text and a document type declaration all raise here; the
            // catch returns before Success, so no entry is touched.
            try
            {
                // The answer comes from the network: no document type, no external entities.
                var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
                using var reader = XmlReader.Create(new StringReader(data), settings);
                doc.XmlResolver = null;
                doc.Load(reader);
            }
            catch (Exception ex)
            {
                Faild("LoadXML Err!!!\n" + ex.Message);
                return;
            }
            Success(doc);
        }

        public static void Success(XmlDocument document)
        {
            var list = ActData.data;
            if (list is null) return;
            foreach (var entry in list.datas)
            {
                // Tests the static doc, not the parameter: while doc is null, no entry changes
                // whatever document was passed.
                if (doc is null) break;
                if (entry.LoadType == LOAD_TYPE.OFF || entry.Key == "None" || entry.DeviceType == DEVICE_TYPE.IOS) continue;
                // The path is relative to the document node, so the root element has to be named
                // settings. Key "volume" becomes "settings/volume" for APPLI and
                // "settings/game/volume" for other data types.
                var path = (entry.DataType == DATA_TYPE.APPLI ? "settings/" : "settings/game/") + entry.Key;
                string value;
                try
                {
                    value = XMLExtension.StringParse(document, path);
                }
                catch (XmlException ex)
                {
                    // One missing node costs only a warning; the empty value skips SetValue below
                    // and the loop goes on with the next entry.
                    Faild("SetValue Err!!!\n" + ex.Message);
                    value = "";
                }
                // StringParse has already removed the spaces, so a node holding only blanks counts
                // as empty too: the XML cannot blank out an entry.
                if (value.Length > 0) entry.SetValue(value);
            }
        }

        /// <summary>
        /// Goes straight to the engine's log, so these warnings show even while XMLDebug is off.
        /// </summary>
        public static void Faild(string err) => Log.Warning(err);

        /// <summary>Drops the document and the time-out listeners (tests).</summary>
        internal static void Reset()
        {
            doc = null;
            IsLoadComplete = false;
            IsTimeout = false;
            OnLoadTimeout = null;
        }
    }
}

namespace XML.Extensions
{
    public static class XMLExtension
    {
        /// <summary>
        /// Returns the text of the first node the XPath selects. A bad path and a missing node both
        /// become XmlException, the one type Success catches.
        /// </summary>
        public static string StringParse(XmlDocument doc, string tag)
        {
            XmlNode? node;
            try
            {
                node = doc.SelectSingleNode(tag);
            }
            catch (Exception ex)
            {
                throw new XmlException(string.Format("{0} Load Exception", tag), ex);
            }
            if (node is null) throw new XmlException(string.Format("{0} Load Exception", tag));
            return XMLReplace(node.InnerText);
        }

        /// <summary>
        /// Text that is not a number gives 0, but a missing node still raises XmlException; the
        /// float and decimal versions do the same.
        /// </summary>
        public static int IntParse(XmlDocument doc, string tag) => ToInt(StringParse(doc, tag));

        public static float SingleParse(XmlDocument doc, string tag) => ToSingle(StringParse(doc, tag));

        public static decimal DecimalParse(XmlDocument doc, string tag) => ToDecimal(StringParse(doc, tag));

        /// <summary>
        /// Blanks are gone before the split, so "1, 2,x" gives "1", "2" and "x", which IntParses
        /// turns into 1, 2 and 0. An empty node gives one empty string, not an empty array.
        /// </summary>
        public static string[] StringParses(XmlDocument doc, string tag) => StringParse(doc, tag).Split(',');

        public static int[] IntParses(XmlDocument doc, string tag) => StringParses(doc, tag).Select(ToInt).ToArray();

        public static float[] SingleParses(XmlDocument doc, string tag) => StringParses(doc, tag).Select(ToSingle).ToArray();

        public static decimal[] DecimalParses(XmlDocument doc, string tag) => StringParses(doc, tag).Select(ToDecimal).ToArray();

        /// <summary>
        /// The three converters read the invariant form, so a device set to decimal commas reads
        /// the same numbers from the XML.
        /// </summary>
        static int ToInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

        static float ToSingle(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

        /// <summary>
        /// Unlike ToSingle, this style accepts thousands separators but no exponent: "1e3" is 1000
        /// there and 0 here.
        /// </summary>
        static decimal ToDecimal(string s) => decimal.TryParse(s, NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : 0m;

        /// <summary>Removes line feeds, spaces, ideographic spaces and tabs, in this order.</summary>
        public static string XMLReplace(string text) =>
            text.Replace("\n", "").Replace(" ", "").Replace("\u3000", "").Replace("\t", "");

        public static void XMLParamDebug(string variable, object? obj) =>
            XMLDebug.Log("LoadXml-->" + variable + ":" + obj);

        /// <summary>
        /// Case-sensitive; true at the first match, false when no candidates are given, and an
        /// empty candidate matches every text.
        /// </summary>
        public static bool MultipleContains(string text, params string[] str)
        {
            foreach (var s in str)
                if (text.Contains(s, StringComparison.Ordinal)) return true;
            return false;
        }

        public static string StringBuild(params object?[] objects) => string.Concat(objects);
    }

    /// <summary>The XML logger: off unless switched on, and nothing switches it on.</summary>
    public static class XMLDebug
    {
        public static bool isenable;

        public static void Log(object? message) { if (isenable) NightFair.Engine.Log.Debug(message?.ToString() ?? ""); }
        public static void Log(object? message, EngineObject? context) => Log(message);
        public static void LogWarning(object? message) { if (isenable) NightFair.Engine.Log.Warning(message?.ToString() ?? ""); }
        public static void LogWarning(object? message, EngineObject? context) => LogWarning(message);
        /// <summary>
        /// The switch is tested before formatting, so a format that does not fit its arguments
        /// raises nothing while logging is off.
        /// </summary>
        public static void LogWarningFormat(string format, params object?[] args) { if (isenable) NightFair.Engine.Log.Warning(string.Format(CultureInfo.InvariantCulture, format, args)); }
        public static void LogWarningFormat(EngineObject? context, string format, params object?[] args) => LogWarningFormat(format, args);
        public static void LogError(object? message) { if (isenable) NightFair.Engine.Log.Error(message?.ToString() ?? ""); }
        public static void LogError(object? message, EngineObject? context) => LogError(message);
        public static void LogException(Exception exception) { if (isenable) NightFair.Engine.Log.Exception(exception); }
        public static void LogException(Exception exception, EngineObject? context) => LogException(exception);
        /// <summary>
        /// Does nothing, even with isenable set, as do Break and the DrawLine overloads.
        /// </summary>
        public static void LogFormat(string format, params object?[] args) { }
        public static void LogFormat(EngineObject? context, string format, params object?[] args) { }
        public static void Break() { }
        public static void DrawLine(Vector3 start, Vector3 end) { }
        public static void DrawLine(Vector3 start, Vector3 end, Color color) { }
        public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration) { }
        public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) { }
        public static bool IsEnable() => true;
    }
}
