using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>Master level and mute switch of one kind of sound.</summary>
public class SoundVolume
{
    public float vol = 1f;
    public bool mute = false;

    public void Reset()
    {
        vol = 1f;
        mute = false;
    }
}

/// <summary>The place for preset levels per clip. There are none; it only makes sure the player exists.</summary>
public class VolumePreset
{
    public static void init()
    {
        _ = SoundManager.Instance;
    }
}

/// <summary>
/// The process-wide player of named effects and music from the bundles "bgm" and "se". Effects go
/// through a request queue, one per frame, onto 15 channels; music plays on one looping source with
/// fades. A pause holds everything that plays; the resume lets it go on one frame step later.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public const int SE_CHANNEL_NUM = 15;

    /// <summary>Looping sounds of the audio toolkit that belong to the scene that started them.</summary>
    public static readonly string[] AmbienceSounds = { "bgm_insects" };

    public SoundVolume volumeSE = new();
    public SoundVolume volumeBGM = new();

    internal Dictionary<string, float> __normalizeDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> loopCountSettingDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> countDic = new(StringComparer.Ordinal);

    public AudioSource? bgmSource;
    public AudioSource?[] seSources = new AudioSource?[SE_CHANNEL_NUM];
    internal Queue<string> seRequestQueue = new();

    public bool isAwaken;
    public string lastBgm = "";
    internal readonly List<string> loadingAssetBundleList = new();
    internal readonly List<string> loadedAssetBundleList = new();
    internal readonly List<AudioClip> seClips = new();
    internal readonly List<AudioClip> bgmClips = new();
    internal readonly Dictionary<string, AudioClip> bgmDic = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AudioClip> seDic = new(StringComparer.Ordinal);

    public double FadeInSeconds = 1;
    public bool IsFadePlaying;
    public bool IsFadeStopping;
    public double FadeOutSeconds = 1;
    public double FadeDeltaTime;
    public int bgmIndex;
    public int seIndex;
    public float bgmClipVol = 1f;

    // MuteOff may come from an advert callback off the main thread; it only writes these two.
    public volatile bool isPause;
    internal List<AudioSource> pauseList = new();
    volatile bool _fukkiAction;

    readonly List<ContentBundle> _bundles = new();
    Runtime? _runtime;
    bool _duplicate;

    // Creation and start ------------------------------------------------------------

    protected override void Awake()
    {
        if (!ReferenceEquals(Instance, this))
        {
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        bgmSource = gameObject.AddComponent<AudioSource>();
        bgmSource.loop = true;
        for (int i = 0; i < SE_CHANNEL_NUM; i++) seSources[i] = gameObject.AddComponent<AudioSource>();
        __normalizeDic = new Dictionary<string, float>(StringComparer.Ordinal);
        _runtime = Runtime.Current;
        _runtime.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void Start()
    {
        if (_duplicate) return;
        isAwaken = true;
        VolumePreset.init();
        StartRoutine(StartBGM());
    }

    protected override void OnDestroy()
    {
        if (_runtime is not null) _runtime.SceneUnloaded -= OnSceneUnloaded;
        _runtime = null;
    }

    IEnumerator StartBGM()
    {
        Instance.loadBGM("bgm");
        Instance.loadSE("se");
        yield return null;
        yield return null;
    }

    // The audio toolkit's controller is kept across loads, so an ambience loop would play on into
    // the next scene unless whoever leaves stops it; when the scenes are replaced it ends here.
    void OnSceneUnloaded(Scene scene)
    {
        foreach (var s in Runtime.Current.LoadedScenes)
            if (s.isLoaded) return; // only a helper scene went; the scene in play stays
        foreach (var name in AmbienceSounds) AudioToolkit.StopEvent(name);
    }

    // Bundles -------------------------------------------------------------------------

    public void loadBGM(string assetBundleName)
    {
        if (loadingAssetBundleList.Contains(assetBundleName) || loadedAssetBundleList.Contains(assetBundleName)) return;
        loadingAssetBundleList.Add(assetBundleName);
        StartRoutine(loadingBGM(assetBundleName));
    }

    public void loadSE(string assetBundleName)
    {
        if (loadingAssetBundleList.Contains(assetBundleName) || loadedAssetBundleList.Contains(assetBundleName)) return;
        loadingAssetBundleList.Add(assetBundleName);
        StartRoutine(loadingSE(assetBundleName));
    }

    public bool isLoaded(string assetBundleName) => loadedAssetBundleList.Contains(assetBundleName);

    IEnumerator loadingBGM(string assetBundleName) => Loading(assetBundleName, addBGM_Bundle);

    IEnumerator loadingSE(string assetBundleName) => Loading(assetBundleName, addSE_Bundle);

    IEnumerator Loading(string assetBundleName, Action<ContentBundle> register)
    {
        var request = ContentBundle.LoadFromFileAsync(Path.Combine(AppPaths.DataPath, assetBundleName));
        yield return request;
        loadingAssetBundleList.Remove(assetBundleName);
        // A bundle that did not open is not counted as loaded, so asking again tries again.
        if (request.bundle is null) yield break;
        _bundles.Add(request.bundle);
        register(request.bundle);
        loadedAssetBundleList.Add(assetBundleName);
    }

    static IEnumerable<AudioClip> ClipsOf(ContentBundle bundle)
    {
        foreach (var asset in bundle.LoadAllAssets(AssetKind.Audio))
            if (AudioClip.FromWav(asset.name, asset.bytes) is { } clip) yield return clip;
    }

    void addBGM_Bundle(ContentBundle bundle)
    {
        foreach (var clip in ClipsOf(bundle))
        {
            bgmClips.Add(clip);
            bgmDic[clip.name] = clip;
            addNormalizeDic_BGM(clip.name);
            bgmIndex++;
        }
    }

    void addSE_Bundle(ContentBundle bundle)
    {
        foreach (var clip in ClipsOf(bundle))
        {
            seClips.Add(clip);
            DontDestroyOnLoad(clip);
            loopCountSettingDic.TryAdd(clip.name, 1); // a count set before the load stays
            seDic[clip.name] = clip;
            addNormalizeDic_SE(clip.name);
            seIndex++;
        }
    }

    void addNormalizeDic_BGM(string name) => AddLevel(name);

    void addNormalizeDic_SE(string name) => AddLevel(name);

    void AddLevel(string name)
    {
        if (__normalizeDic.ContainsKey(name)) Log.Debug(name + "追加済み");
        else __normalizeDic[name] = 1f;
    }

    void createNormalizeDic()
    {
        var table = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var c in seClips) table.TryAdd(c.name, 1f);
        foreach (var c in bgmClips) table.TryAdd(c.name, 1f);
        __normalizeDic = table;
        VolumePreset.init();
    }

    // Frame step ----------------------------------------------------------------------

    protected override void Update()
    {
        if (_duplicate) return;
        StepMusic(Time.deltaTime);
        StepEffects();
        if (seRequestQueue.Count > 0 && !isPause)
        {
            var name = seRequestQueue.Dequeue();
            if (seDic.TryGetValue(name, out var clip)) _play(clip);
        }
        if (_fukkiAction)
        {
            _fukkiAction = false;
            __fukki();
        }
    }

    void StepMusic(double dt)
    {
        var src = bgmSource!;
        src.mute = volumeBGM.mute;
        var clip = src.clip;
        if (clip is null) return;
        if (!__normalizeDic.TryGetValue(clip.name, out float level))
        {
            createNormalizeDic();
            return;
        }
        if (IsFadePlaying)
        {
            FadeDeltaTime += dt;
            if (FadeDeltaTime >= FadeInSeconds)
            {
                FadeDeltaTime = FadeInSeconds;
                IsFadePlaying = false;
            }
            src.volume = volumeBGM.vol * level * FadeInRatio();
        }
        else if (IsFadeStopping)
        {
            FadeDeltaTime += dt;
            if (FadeDeltaTime >= FadeOutSeconds)
            {
                FadeDeltaTime = FadeOutSeconds;
                IsFadeStopping = false;
                stopBGM();
                return;
            }
            src.volume = volumeBGM.vol * level * (float)(1 - FadeDeltaTime / FadeOutSeconds);
        }
        else src.volume = volumeBGM.vol * level * bgmClipVol;
    }

    // A fade-in of no length plays at the full level at once.
    float FadeInRatio() => FadeInSeconds > 0 ? (float)(FadeDeltaTime / FadeInSeconds) : 1f;

    void StepEffects()
    {
        for (int i = 0; i < SE_CHANNEL_NUM; i++)
        {
            var ch = seSources[i]!;
            ch.mute = volumeSE.mute;
            var clip = ch.clip;
            if (clip is null || isPause) continue;
            ch.volume = EffectLevel(clip);
            // A channel held by the pause has not finished; it waits for the resume.
            if (ch.isPlaying || pauseList.Contains(ch)) continue;
            if (!countDic.TryGetValue(clip.name, out int n)) continue;
            if (n - 1 < 1)
            {
                ch.Stop();
                ch.clip = null;
            }
            else
            {
                ch.Play();
                countDic[clip.name] = n - 1;
            }
        }
    }

    float EffectLevel(AudioClip clip) =>
        (__normalizeDic.TryGetValue(clip.name, out float level) ? level : 0f) * volumeSE.vol;

    // Effects -------------------------------------------------------------------------

    /// <summary>Asks for one effect; 0 repeats means the effect's default count. A name already waiting is not queued again.</summary>
    public void playSE(string name, int loopCount)
    {
        countDic[name] = loopCount != 0 ? loopCount : loopCountSettingDic.GetValueOrDefault(name, 1);
        // Asked for before the player started or while its clips still load: wait for them.
        if (!seDic.ContainsKey(name) && (!isAwaken || loadingAssetBundleList.Count > 0))
        {
            StartRoutine(_playSE(name));
            return;
        }
        Request(name);
    }

    void Request(string name)
    {
        if (!seRequestQueue.Contains(name)) seRequestQueue.Enqueue(name);
    }

    IEnumerator _playSE(string name)
    {
        while (!isAwaken || (!seDic.ContainsKey(name) && loadingAssetBundleList.Count > 0)) yield return null;
        Request(name); // its turn drops it when it never came
    }

    void _play(AudioClip? audio)
    {
        if (audio is null) return;
        for (int i = 0; i < SE_CHANNEL_NUM; i++)
        {
            var ch = seSources[i]!;
            if (ch.isPlaying) continue;
            ch.clip = audio;
            ch.mute = volumeSE.mute;
            ch.volume = EffectLevel(audio);
            ch.Play();
            if (isPause)
            {
                pauseList.Add(ch);
                ch.Pause();
            }
            return;
        }
        // every channel plays: the request is dropped
    }

    public void stopSE(string name)
    {
        if (!isAwaken) return;
        foreach (var ch in seSources)
        {
            if (ch!.clip is null || ch.clip.name != name) continue;
            ch.Stop();
            ch.clip = null;
        }
        if (seRequestQueue.Contains(name))
            seRequestQueue = new Queue<string>(seRequestQueue.Where(n => n != name));
    }

    public void stopSEAll()
    {
        if (!isAwaken) return;
        seRequestQueue.Clear();
        foreach (var ch in seSources)
        {
            if (ch!.clip is null) continue;
            ch.Stop();
            ch.clip = null;
        }
    }

    // Music ---------------------------------------------------------------------------

    /// <summary>Starts a music clip: true when it started or will start once it can; false for an empty name or the music already on.</summary>
    public bool playBGM(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (!isAwaken || !bgmDic.ContainsKey(name))
        {
            StartRoutine(_playBGM(name));
            return true;
        }
        var clip = bgmDic[name];
        var src = bgmSource!;
        if (clip is null || ReferenceEquals(clip, src.clip)) return false;
        if (IsFadeStopping)
        {
            IsFadeStopping = false;
            FadeDeltaTime = FadeOutSeconds;
        }
        if (src.clip is not null) src.Stop();
        lastBgm = name;
        src.clip = clip;
        src.loop = true;
        bgmClipVol = 1f;
        src.volume = CurrentMusicLevel(); // not the old music's last level for the first frame
        src.Play();
        if (isPause)
        {
            pauseList.Add(src);
            src.Pause();
        }
        return true;
    }

    IEnumerator _playBGM(string name)
    {
        while (true)
        {
            if (isAwaken && bgmDic.ContainsKey(name))
            {
                playBGM(name);
                yield break;
            }
            Log.Debug("_playBGM()" + name);
            yield return null;
        }
    }

    float CurrentMusicLevel()
    {
        var clip = bgmSource!.clip;
        float level = clip is not null && __normalizeDic.TryGetValue(clip.name, out float l) ? l : 1f;
        if (IsFadePlaying) return volumeBGM.vol * level * FadeInRatio();
        if (IsFadeStopping) return volumeBGM.vol * level * (float)(FadeOutSeconds > 0 ? 1 - FadeDeltaTime / FadeOutSeconds : 0);
        return volumeBGM.vol * level * bgmClipVol;
    }

    public void playFadeBGM(string name, double fadeSec)
    {
        if (!playBGM(name)) return;
        FadeDeltaTime = 0;
        FadeInSeconds = fadeSec;
        IsFadePlaying = true;
        IsFadeStopping = false;
        if (bgmSource!.clip is not null) bgmSource.volume = CurrentMusicLevel();
    }

    public void stopBGM()
    {
        var src = bgmSource;
        if (!isAwaken || src?.clip is null) return;
        src.Stop();
        src.clip = null;
    }

    public void stopFadeBGM(double fadeSec)
    {
        if (!isAwaken || bgmSource?.clip is null) return;
        FadeDeltaTime = 0;
        FadeOutSeconds = fadeSec;
        IsFadePlaying = false;
        IsFadeStopping = true;
    }

    public void rePlayBGM() => playBGM(lastBgm);

    public void SetBGMClip(float clip)
    {
        if (!isAwaken || bgmSource?.clip is null) return;
        if (clip is < 0f or > 1f || float.IsNaN(clip)) return;
        bgmClipVol = clip;
    }

    // Pause ---------------------------------------------------------------------------

    public void MuteOn()
    {
        Log.Debug("SoundManager.chudan?");
        if (isPause) return;
        Log.Debug("SoundManager.中断処理します");
        isPause = true;
        if (bgmSource is not null && bgmSource.isPlaying)
        {
            bgmSource.Pause();
            pauseList.Add(bgmSource);
        }
        foreach (var ch in seSources)
        {
            if (ch is null || ch.clip is null || !ch.isPlaying) continue;
            ch.Pause();
            pauseList.Add(ch);
        }
        Log.Debug("停止したサウンド数" + pauseList.Count);
        _fukkiAction = false;
    }

    /// <summary>Ends the pause; the sources go on in the next frame step. Safe to call from any thread.</summary>
    public void MuteOff()
    {
        Log.Debug("SoundManager.fukki?");
        if (!isPause) return;
        Log.Debug("SoundManager.復帰処理します");
        isPause = false;
        _fukkiAction = true;
    }

    void __fukki()
    {
        foreach (var src in pauseList)
        {
            Log.Debug("サウンドのネーム" + src.gameObject.name);
            src.UnPause();
        }
        pauseList = new List<AudioSource>();
    }

    // Levels --------------------------------------------------------------------------

    public void setDefaultVolumeSE(string seName, float volume)
    {
        if (!isAwaken) return;
        __normalizeDic[seName] = Math.Max(volume, 0f);
    }

    public void setDefaultVolumeBGM(string bgmName, float volume)
    {
        if (!isAwaken) return;
        __normalizeDic[bgmName] = Math.Max(volume, 0f);
    }

    public void setDefaultLoopCountSE(string seName, int loopCount) => loopCountSettingDic[seName] = loopCount;
}
