using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace NightFair.Server;

/// <summary>
/// The game's own server under its product folder: the settings XML, the stage-clear and usage
/// logs, the share texts and the member check. Answers are small texts the game only logs,
/// except the settings (read into the settings list) and the share text (put into a share page).
/// </summary>
public sealed class GameServerService : GameServerServiceBase
{
    public const string Product = "/morrick/";
    public const string SettingsPath = Product + "init_and.php";
    public const string ClearLogPath = "/api/escape/appli_log.php";
    public const string SharePath = Product + "share/str.php";
    public const string MemberCheckPath = Product + "api/escape/member_check.php";
    public const string CounterPath = Product + "api/escape/appli_count.php";

    public override string Name => "game";

    /// <summary>The settings the XML carries, by path under "settings/" (a "game/" prefix for the game's own).</summary>
    public Dictionary<string, string> Settings { get; } = new()
    {
        ["adenable"] = "adon",
        ["actadrate"] = "3",
        ["worldisad"] = "on",
    };

    public override void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(SettingsPath, SettingsXml);
        routes.MapPost(ClearLogPath, h => Ok(h, "log")).DisableAntiforgery();
        routes.MapPost(SharePath, Share).DisableAntiforgery();
        routes.MapPost(MemberCheckPath, h => Ok(h, "member")).DisableAntiforgery();
        routes.MapGet(CounterPath, h => Ok(h, "count"));
    }

    async Task SettingsXml(HttpContext http)
    {
        await Record(http);
        if (await Faulted(http, "settings", "<settings><adenable>adon")) return;
        var app = string.Concat(Settings.Where(kv => !kv.Key.StartsWith("game/", StringComparison.Ordinal))
            .Select(kv => $"<{kv.Key}>{System.Security.SecurityElement.Escape(kv.Value)}</{kv.Key}>"));
        var game = string.Concat(Settings.Where(kv => kv.Key.StartsWith("game/", StringComparison.Ordinal))
            .Select(kv => $"<{kv.Key[5..]}>{System.Security.SecurityElement.Escape(kv.Value)}</{kv.Key[5..]}>"));
        await Write(http, $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<settings>{app}<game>{game}</game></settings>\n", "application/xml; charset=utf-8");
    }

    async Task Ok(HttpContext http, string operation)
    {
        await Record(http);
        if (await Faulted(http, operation)) return;
        await Write(http, "ok");
    }

    async Task Share(HttpContext http)
    {
        var r = await Record(http);
        if (await Faulted(http, "share")) return;
        int.TryParse(r.Field("com"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int com);
        var text = com switch
        {
            1 => "夜祭りのお面をぜんぶ見つけた！ #夜祭りからの脱出",
            _ => "夜祭りから脱出できるかな？ #夜祭りからの脱出",
        };
        await Write(http, text);
    }
}

