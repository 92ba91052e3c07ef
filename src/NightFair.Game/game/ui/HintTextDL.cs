using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game.EscapeSystem;

/// <summary>
/// Loads the per-stage hint files "hint01", "hint02" and "answer" from the folder "hint" of the
/// read-only data folder and keeps their entries by key ("hint01_03" is hint 1 of stage 3).
/// </summary>
public class HintTextDL : Behaviour
{
    public const string None = "None";
    const char FullwidthEquals = '\uFF1D'; // fullwidth equals sign

    /// <summary>The separators between the entries of a hint file.</summary>
    public List<string> splittags = new();
    public Dictionary<string, string> datas = new(StringComparer.Ordinal);
    public int stageid;

    readonly List<HintFileRequest> _open = new();

    /// <summary>Stores the stage and loads the files in order; the caller may wait for the returned routine.</summary>
    public virtual Routine Init(int _stageid, params IEnumerable<string> paths)
    {
        stageid = _stageid;
        return StartRoutine(_TextDL(paths));
    }

    public Routine TextDL(params IEnumerable<string> paths) => StartRoutine(_TextDL(paths));

    public IEnumerator _TextDL(IEnumerable<string> paths)
    {
        foreach (var name in paths.ToArray())
            yield return StartRoutine(ITextDL(name));
    }

    public IEnumerator ITextDL(string path)
    {
        Log.Debug("ヒントDL === Android");
        if (!IsPlainName(path))
        {
            // A name is a file of the hint folder, never a way out of it.
            Log.Error($"hint file name '{path.Replace("\0", "\\0")}' is not a plain file name; it is not read");
            yield break;
        }
        var address = PublicMethod.StringBuild(AppPaths.DataPath, "/hint/", path, ".txt");
        Log.Debug(address);
        var request = HintFileRequest.Start(address);
        _open.Add(request);
        try
        {
            yield return request;
            if (request.error is not null)
                Log.Warning($"hint file '{address}' cannot be read ({request.error}); its hints are not shown");
            else if (string.IsNullOrWhiteSpace(request.text))
                Log.Warning($"hint file '{address}' is empty; its hints are not shown");
            else if (request.text.IndexOf(FullwidthEquals) < 0)
                Log.Warning($"hint file '{address}' holds no entries (key＝text); its hints are not shown");
            else
            {
                try { DataDeserialize(request.text); }
                catch (Exception ex) { Log.Exception(ex, "hint text " + path); }
            }
        }
        finally
        {
            _open.Remove(request);
            request.Dispose();
        }
    }

    static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name[0] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>Adds the entries of one file's text.</summary>
    public virtual void DataDeserialize(string dldata)
    {
        var pieces = splittags.Count == 0
            ? new[] { dldata }
            : dldata.Split(splittags.Where(t => !string.IsNullOrEmpty(t)).ToArray(), StringSplitOptions.None);
        foreach (var piece in pieces)
        {
            if (piece.Length == 0 || piece.StartsWith("//", StringComparison.Ordinal)) continue;
            var parts = piece.Split(FullwidthEquals);
            if (parts.Length >= 2)
            {
                var key = parts[0].Replace("\r", "").Replace("\n", "");
                datas[key] = parts[1].TrimEnd('\n').Replace("0x0A", "\n");
            }
            else datas["hint_" + stageid.ToString("00")] = None;
        }
    }

    public string GetData(string subkey) => GetData(subkey, stageid);

    public string GetData(string subkey, int subindex) =>
        datas.TryGetValue(subkey + "_" + subindex.ToString("00"), out var v) ? v : None;

    public void DataDebugLog() => Log.Debug("hint text load ok");

    // A routine that dies with its scene never reaches its own release.
    protected override void OnDestroy()
    {
        foreach (var r in _open) r.Dispose();
        _open.Clear();
    }
}

/// <summary>An asynchronous read of a text file: done on the main thread, with the text or an error.</summary>
public sealed class HintFileRequest : AsyncOperation, IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    bool _disposed;

    HintFileRequest() { }

    public string text { get; private set; } = "";

    /// <summary>A hint file is a few kilobytes; one larger than this is not read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static HintFileRequest Start(string path)
    {
        var r = new HintFileRequest();
        var token = r._cancel.Token;
        Task.Run(() =>
        {
            string? content = null, error = null;
            try { content = TextAsset.DecodeText(SafeFile.ReadAllBytes(path, MaxFileBytes)); }
            catch (Exception ex) { error = ex.Message; }
            if (token.IsCancellationRequested) return;
            MainThread.Post(() => r.Finish(content, error));
        }, token);
        return r;
    }

    void Finish(string? content, string? err)
    {
        if (_disposed) return;
        if (err is not null) { Fail(err); return; }
        text = content ?? "";
        Complete();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }
}
