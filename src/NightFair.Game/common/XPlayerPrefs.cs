/*
 * Gives static access to a single XPlayerPrefsSaveModel, which holds the values and does the file
 * work. EnsureLoaded makes and loads that model on first use, and also brings the listener
 * component into being. Setters and DeleteKey change memory only; the file is written by Save, by
 * DeleteAll and by the listener on quitting or on losing focus while paused. Setters catch and log
 * failures, while getters let them reach the caller.
 */
using System.Numerics;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// The publisher layer's typed preferences under case-insensitive keys, kept in
/// "xplayerprefs.sav" in the private files folder. Every operation loads the store on first use.
/// </summary>
public static class XPlayerPrefs
{
    public const string SaveFileName = "xplayerprefs.sav";

    static bool isLoaded;
    static XPlayerPrefsSaveModel? saveModel;

    public static void Init() => EnsureLoaded();

    static XPlayerPrefsSaveModel EnsureLoaded()
    {
        if (!isLoaded || saveModel is null)
        {
            // Reading Instance creates the listener, so whoever touches the store first also gets
            // the saves on quit and on focus loss.
            _ = XPlayerPrefsAppListener.Instance;
            var model = new XPlayerPrefsSaveModel();
            model.LoadFromData(GetSaveDirectory(), SaveFileName);
            // Stored only after the load has returned: if it throws, nothing is kept and the next
            // call loads again.
            saveModel = model;
            isLoaded = true;
        }
        return saveModel;
    }

    /// <summary>Forgets the loaded store, so the next call loads the file again (as a new run would).</summary>
    internal static void Unload()
    {
        isLoaded = false;
        saveModel = null;
    }

    /// <summary>
    /// Null until the first load and again after Unload; unlike EnsureLoaded, reading it loads
    /// nothing.
    /// </summary>
    internal static XPlayerPrefsSaveModel? Model => saveModel;

    /// <summary>The canonical path of the app's private files folder.</summary>
    public static string GetSaveDirectory() => Path.GetFullPath(AppPaths.FilesPath);

    /// <summary>
    /// The main file only; the model keeps its copy in the engine's preferences, not in this
    /// folder.
    /// </summary>
    public static string GetSavePath() => Path.Combine(GetSaveDirectory(), SaveFileName);

    /// <summary>
    /// Loading happens inside the try too, so a failed load and a null key both end as a logged
    /// error and false. True means the value is in memory, not that it is on disk.
    /// </summary>
    static bool Try(Action<XPlayerPrefsSaveModel> set)
    {
        try
        {
            set(EnsureLoaded());
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    public static bool TrySetInt(string key, int value) => Try(m => m.SetInt(key, value));
    public static bool TrySetFloat(string key, float value) => Try(m => m.SetFloat(key, value));
    public static bool TrySetBool(string key, bool value) => Try(m => m.SetBool(key, value));
    public static bool TrySetString(string key, string value) => Try(m => m.SetString(key, value));
    public static bool TrySetVector2(string key, Vector2 value) => Try(m => m.SetVector2(key, value));
    public static bool TrySetVector3(string key, Vector3 value) => Try(m => m.SetVector3(key, value));

    /// <summary>
    /// The plain setters drop the result, so a failure shows only in the log.
    /// </summary>
    public static void SetInt(string key, int value) => TrySetInt(key, value);
    public static void SetFloat(string key, float value) => TrySetFloat(key, value);
    public static void SetBool(string key, bool value) => TrySetBool(key, value);
    public static void SetString(string key, string value) => TrySetString(key, value);
    public static void SetVector2(string key, Vector2 value) => TrySetVector2(key, value);
    public static void SetVector3(string key, Vector3 value) => TrySetVector3(key, value);

    /// <summary>
    /// Each type has its own pool, so a key stored as a float gives the default here.
    /// </summary>
    public static int GetInt(string key, int defaultValue) => EnsureLoaded().GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => EnsureLoaded().GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue) => EnsureLoaded().GetString(key, defaultValue);
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => EnsureLoaded().GetVector2(key, defaultValue);
    public static Vector3 GetVector3(string key, Vector3 defaultValue) => EnsureLoaded().GetVector3(key, defaultValue);

    public static int GetInt(string key) => GetInt(key, 0);
    public static float GetFloat(string key) => GetFloat(key, 0f);
    public static string GetString(string key) => GetString(key, "");
    public static Vector2 GetVector2(string key) => GetVector2(key, Vector2.Zero);
    public static Vector3 GetVector3(string key) => GetVector3(key, Vector3.Zero);

    public static bool HasKey(string key) => EnsureLoaded().HasKey(key);

    public static void DeleteKey(string key) => EnsureLoaded().RemoveKey(key);

    /// <summary>
    /// Written at once, unlike DeleteKey, whose change waits for the next Save.
    /// </summary>
    public static void DeleteAll()
    {
        EnsureLoaded().DeleteAll();
        Save();
    }

    public static void Save()
    {
        EnsureLoaded().Save(GetSaveDirectory(), SaveFileName, static () => Log.Debug("XPlayerPref Data saved."));
    }
}

/// <summary>Writes the typed preferences when the app quits, and when it loses focus while paused.</summary>
public class XPlayerPrefsAppListener : SingletonMono<XPlayerPrefsAppListener>
{
    public bool isPause;
    public bool isFocus;

    public void Init() => XPlayerPrefs.Init();

    public void HookListener() { }

    public void NormalSave() => XPlayerPrefs.Save();

    protected override void Start()
    {
        // SingletonCreator makes only objects it creates persistent; a listener found in a scene
        // becomes so here.
        DontDestroyOnLoad(gameObject);
        XPlayerPrefs.Init();
    }

    protected override void OnApplicationPause(bool state)
    {
        isPause = state;
    }

    protected override void OnApplicationFocus(bool state)
    {
        isFocus = state;
        // Needs the pause notice first: pause(true) then focus(false) saves, while a focus loss on
        // its own does not.
        if (isPause && !state) XPlayerPrefs.Save();
    }

    protected override void OnApplicationQuit()
    {
        // Cheap when nothing has changed, since the model then returns before serializing.
        XPlayerPrefs.Save();
    }
}
