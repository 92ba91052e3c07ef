using System.Collections;
using System.Globalization;
using NightFair.Engine;

namespace Quillet;

/// <summary>
/// Downloads content bundles into the engine's download cache (keyed by name and version), holds
/// them by name, loads their assets, names their first scene and unloads them. A download is used
/// only when its SHA-256 matches the one the game ships for that bundle and version.
/// </summary>
public class AssetBundleManager : Behaviour
{
    public struct AssetBundleSettings
    {
        public string m_URI;
        public string m_AssetBundleName;
        public int m_Version;
        public bool m_IsCache;
    }

    public const string DownloadHostKey = "bundle.download_host";

    public Dictionary<string, ContentBundle> m_AssetBundleDic = new(StringComparer.Ordinal);

    /// <summary>The bundle's address: the download host (a setting) and the fixed path.</summary>
    public static string DownloadAddress =>
        EngineSettings.Current.Get(DownloadHostKey, "https://assets.nightfair.example").TrimEnd('/') + "/morricks/morrick";

    static Hash128 VersionHash(string name, int version) =>
        Hash128.Compute(name + "_" + version.ToString(CultureInfo.InvariantCulture));

    /// <summary>Routine; its last value is "Success" when the bundle is held, null otherwise.</summary>
    public IEnumerator DownloadAsset(AssetBundleSettings _AbSettings, UIProgressBar? _Progress)
    {
        string url = DownloadAddress;
        Log.Debug(url);
        string bundleName = _AbSettings.m_AssetBundleName;
        var hash = VersionHash(bundleName, _AbSettings.m_Version);
        BundleDownloadRequest request;
        if (!_AbSettings.m_IsCache)
        {
            request = BundleDownloadRequest.GetUncached(url, bundleName, hash);
        }
        else
        {
            while (!BundleCache.ready) yield return null;
            Log.Debug(hash.ToString());
            BundleCache.MarkAsUsed(bundleName, hash);
            request = BundleDownloadRequest.Get(url, bundleName, hash);
        }

        // The total is known only once the answer's headers are in; until then nothing is counted.
        bool counting = false;
        if (_Progress) _Progress!.Init(0);
        request.SendWebRequest();
        while (true)
        {
            if (request.isDone)
            {
                if (request.result == HttpResult.Success && request.bundle is not null)
                {
                    Log.Debug("AssetBundleManager: Success!");
                    m_AssetBundleDic.Add(bundleName, request.bundle);
                    yield return "Success";
                    if (_Progress) _Progress!.Complete();
                    yield break;
                }
                CheckRequestResult(request);
                yield return null;
                yield break;
            }
            Log.Debug("NetworkManager: In Progress…");
            yield return null;
            if (!_Progress) continue;
            if (!counting && ContentLength(request) is ulong total and > 0)
            {
                _Progress!.Init(total);
                counting = true;
            }
            if (counting) _Progress!.CountUp(request.downloadedBytes);
        }
    }

    static ulong? ContentLength(BundleDownloadRequest request)
    {
        var header = request.GetResponseHeader("Content-Length");
        if (header is null) return null;
        return ulong.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    void CheckRequestResult(BundleDownloadRequest _Request)
    {
        switch (_Request.result)
        {
            case HttpResult.InProgress:
                Log.Debug("NetworkManager: In Progress…");
                return;
            case HttpResult.Success:
                Log.Debug("NetworkManager: Success!");
                return;
            case HttpResult.ConnectionError:
                Log.Error("NetworkManager: Connection Error");
                break;
            case HttpResult.ProtocolError:
                Log.Error("NetworkManager: Protocol Error");
                break;
            case HttpResult.DataProcessingError:
                Log.Error("NetworkManager: DataProcessing Error");
                break;
            default:
                Log.Error("NetworkManager: ???");
                Log.Error(_Request.result.ToString());
                break;
        }
        Log.Error(_Request.error ?? "");
    }

    /// <summary>Deletes every cached version of the bundle but this one.</summary>
    public IEnumerator RemoveAssets(string _AssetName, int _Version)
    {
        var hash = VersionHash(_AssetName, _Version);
        while (!BundleCache.ready) yield return null;
        BundleCache.ClearOtherCachedVersions(_AssetName, hash);
        Log.Debug("AssetBundleManager: Remove Complete!");
    }

    /// <summary>Routine; its value at the end is the array of the held bundle's assets.</summary>
    public IEnumerator LoadAssets(string _AssetBundleName, UIProgressBar? _Progress)
    {
        if (_Progress) _Progress!.Init(1);
        var request = m_AssetBundleDic[_AssetBundleName].LoadAllAssetsAsync();
        while (true)
        {
            if (request.isDone)
            {
                Log.Debug("AssetBundleManager: Load Complete!");
                yield return request.allAssets;
                if (_Progress) _Progress!.Complete();
                yield break;
            }
            yield return null;
            if (_Progress) _Progress!.CountUp(request.progress);
        }
    }

    /// <summary>The name of the held bundle's first scene: its file name without folder and extension.</summary>
    public string LoadSceneAssetsName(string _AssetBundleName)
    {
        var paths = m_AssetBundleDic[_AssetBundleName].GetAllScenePaths();
        foreach (var p in paths) Log.Debug(p);
        return SceneNameOf(paths[0]);
    }

    internal static string SceneNameOf(string path)
    {
        var file = path[(path.LastIndexOfAny(new[] { '/', '\\' }) + 1)..];
        foreach (var ext in new[] { ".scene.yaml", ".scene.yml" })
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return file[..^ext.Length];
        return Path.GetFileNameWithoutExtension(file);
    }

    /// <summary>Unloads the held bundle; its name stays in the map.</summary>
    public IEnumerator UnloadAsset(string _AssetBundleName, bool _UnloadObjects)
    {
        yield return m_AssetBundleDic[_AssetBundleName].UnloadAsync(_UnloadObjects);
    }
}
