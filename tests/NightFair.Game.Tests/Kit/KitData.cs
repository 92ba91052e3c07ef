using System.Reflection;
using System.Runtime.CompilerServices;
using Act;
using NightFair.Engine;
using NightFair.Game.Common;
using NightFair.Game.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests;

/// <summary>Where the repository's content is, found from this source file so any build folder works.</summary>
static class Repo
{
    public static string Content([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public static string Folder(params string[] parts) => Path.Combine(new[] { Content() }.Concat(parts).ToArray());

    /// <summary>Copies a folder with everything below it.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}

/// <summary>
/// Read-only data folders as the content build makes them, each built once for the test run and
/// removed when it ends. The play scenes only read them.
/// </summary>
static class KitData
{
    static readonly Lazy<string> RepoBuilt = new(() => Build("repo", content =>
    {
        var sheets = Path.Combine(content, "sheets");
        Directory.CreateDirectory(sheets);
        foreach (var f in Directory.GetFiles(Repo.Folder("sheets"), "*.csv"))
            File.Copy(f, Path.Combine(sheets, Path.GetFileName(f)));
    }));

    static readonly Lazy<string> Stage99Built = new(() => Build("stage99", content =>
    {
        var sheets = Path.Combine(content, "sheets");
        Directory.CreateDirectory(sheets);
        File.WriteAllText(Path.Combine(sheets, "OBJECTDATA.csv"), Stage99Objects + "\n");
        File.WriteAllText(Path.Combine(sheets, "PROGRESS.csv"), Stage99Progress + "\n");
        File.WriteAllText(Path.Combine(sheets, "HINT.csv"), Stage99Hints + "\n");
        File.Copy(Repo.Folder("sheets", "SAVEDATA.csv"), Path.Combine(sheets, "SAVEDATA.csv"));
        Repo.CopyFolder(Repo.Folder("hint"), Path.Combine(content, "hint"));
        Repo.CopyFolder(Repo.Folder("packaged"), Path.Combine(content, "packaged"));
    }));

    /// <summary>The repository's sheets (the bundle "myresources"), for playing the real stages.</summary>
    public static string RepoSheets => RepoBuilt.Value;

    /// <summary>
    /// Sheets of a stage 99 with two steps (hint numbers 1 and 2), the repository's save sheet, hint
    /// files and packaged files: for the title, select, story, hint and result scenes.
    /// </summary>
    public static string Stage99 => Stage99Built.Value;

    public const int HintStage = 99;

    public const string Stage99Objects = """
        name_jp,name,stat,section_data,action_data,trigger_data
        かき氷機,St99_IceMachine,,,,
        シロップ,St99_Syrup,,,,
        """;

    public const string Stage99Progress = """
        object_name,clear_stat,is_hint,is_answer,isclear,hint_no,stage_no
        St99_IceMachine,OPEN,9,9,9,1,99
        St99_Syrup,AVAILABLE,9,9,9,2,99
        """;

    public const string Stage99Hints = """
        すべて解けた,このステージの謎は、もうぜんぶ解けたよ。,なし,こたえはもうないよ。
        かき氷機を調べる,かき氷の機械を、よく見てみよう。,機械,機械の横のレバーを引こう。
        シロップを取る,シロップは三本ある。,シロップ,赤、青、緑の順にならべよう。
        """;

    static string Build(string name, Action<string> fill)
    {
        var root = Path.Combine(Path.GetTempPath(), "nf-kit-" + name + "-" + Guid.NewGuid().ToString("N")[..10]);
        var content = Path.Combine(root, "content");
        fill(content);
        var data = Path.Combine(root, "data");
        var main = Assembly.Load("ContentBuild").EntryPoint ?? throw new InvalidOperationException("ContentBuild has no entry point");
        var rc = main.Invoke(null, new object[] { new[] { "--content", content, "--out", data } });
        if (rc is int code && code != 0) throw new InvalidOperationException($"ContentBuild exited {code}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        };
        return data;
    }
}

/// <summary>The publisher's services and the phone stand-ins back at their start, as in a new process.</summary>
static class ServiceState
{
    public static void Reset()
    {
        StandinHost.Reset();
        Device.Reset();
        Network.Reset();
        XPlayerPrefs.Unload();
        ActData.Reload();
        TessaronsAdMgr.ResetConfig();
        TNCoreUtils.ResetHandles();
        DeviceInfo.Reset();
        ServerExamination.ResetAddress();
        LoadXmlUtility.Reset();
        VideoAds.ResetListeners();
        TessaronsSystem.Reset();
        GameEventMgr.Instance.Dispose();
        TessaronPaymentMgr.ResetPrices();
        GameIAPManager.Reset();
    }
}
