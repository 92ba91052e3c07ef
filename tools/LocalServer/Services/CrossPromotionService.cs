/*
 * Serves a small in-memory set of JSON files and made-up banner pages over GET. A client reads the
 * list of names and the version, then fetches the files by name. Each handler calls Record first
 * and then deals with the scripted fault: List and File take it through PlayFaultAsync because
 * they have faults of their own to act on, while VersionCheck and Banner leave it to Faulted.
 * Files and Version can be changed while the server runs, and the next request sees the change.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace NightFair.Server;

/// <summary>
/// The cross-promotion side of the game server: the list of JSON file names, the ad-code
/// version, the files themselves and the banner pages the web views show. Its own faults:
/// "hostile-name" (the list names a file outside the folder), "damaged" (a file cut short).
/// </summary>
public sealed class CrossPromotionService : GameServerServiceBase
{
    public const string Product = "/morrick/";
    public const string ListPath = Product + "json/jsoncheck.php";
    public const string VersionPath = Product + "json/adcheck.php";
    public const string BannerFolder = Product + "webview/banner/";

    public const string FaultHostileName = "hostile-name";
    public const string FaultDamaged = "damaged";

    public override string Name => "crosspromo";

    public override IReadOnlyList<string> OwnFaults => [.. base.OwnFaults, FaultHostileName, FaultDamaged];

    /// <summary>The ad-code version the server answers; raising it makes the game download every file again.</summary>
    public int Version { get; set; } = 1;

    /// <summary>The files by name (without ".json").</summary>
    public ConcurrentDictionary<string, string> Files { get; } = new(StringComparer.Ordinal)
    {
        ["webviewdata"] = """
            {"topbanners":{"list":[{"calltag":"top","point":0,"size":0,"type":0}]},
             "bottombanners":{"list":[{"calltag":"bottom","point":4,"size":0,"type":0}]},
             "up_bottombanners":{"list":[{"calltag":"upscreen","point":4,"size":0,"type":1}]},
             "rectangles":{"list":[{"calltag":"rect","point":2,"size":3,"type":0}]}}
            """,
        ["bannertags"] = """{"tops":{"list":["top"]},"bottoms":{"list":["bottom"]},"upbottoms":{"list":["upscreen"]},"rectans":{"list":["rect"]}}""",
    };

    public override void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(ListPath, List);
        routes.MapGet(VersionPath, VersionCheck);
        // This pattern also fits jsoncheck.php and adcheck.php, but routing prefers a literal
        // segment to a parameter, so those two still reach List and VersionCheck.
        routes.MapGet(Product + "json/{name}", File);
        routes.MapGet(BannerFolder + "{page?}", Banner);
    }

    async Task List(HttpContext http)
    {
        await Record(http);
        var (answered, fault) = await PlayFaultAsync(http, "list");
        if (answered) return;
        // Sorted because the dictionary promises no order; the default files give
        // "bannertags,webviewdata".
        var names = string.Join(",", Files.Keys.Order(StringComparer.Ordinal));
        // The service's own fault is handled before the call to Answered, which gets what is left.
        switch (fault)
        {
            case FaultHostileName:
                await Write(http, names + ",../../escape,/etc/passwd");
                return;
        }
        if (await Answered(http, fault)) return;
        await Write(http, names);
    }

    async Task VersionCheck(HttpContext http)
    {
        await Record(http);
        if (await Faulted(http, "version", "version unknown")) return;
        await Write(http, Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    async Task File(HttpContext http, string name)
    {
        await Record(http);
        var (answered, fault) = await PlayFaultAsync(http, "file");
        if (answered) return;
        // Drops the five characters of ".json": "bannertags.json" finds "bannertags", and so does
        // the bare name. Case matters in both the suffix and the key.
        var key = name.EndsWith(".json", StringComparison.Ordinal) ? name[..^5] : name;
        // Names are looked up in the dictionary and never on disk, so a path in the name can't
        // reach a real file. An unknown name gets 404 even if a fault was scripted, and a counted
        // fault has been used up by then.
        if (!Files.TryGetValue(key, out var json))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        switch (fault)
        {
            case FaultDamaged:
                // Half the characters, rounded down, so a JSON object loses its closing brace and
                // no longer parses.
                await Write(http, json[..(json.Length / 2)], "application/json; charset=utf-8");
                return;
        }
        if (await Answered(http, fault)) return;
        await Write(http, json, "application/json; charset=utf-8");
    }

    async Task Banner(HttpContext http, string? page)
    {
        await Record(http);
        if (await Faulted(http, "banner")) return;
        var q = http.Request.Query;
        // The page name picks fixed texts and a colour; a missing or unknown page gets the last
        // set instead of a 404.
        var (title, line, colour) = page switch
        {
            "header.php" => ("夜祭りからの脱出", "お面をさがしに、もう一度夜祭りへ", "#e85d75"),
            "footer.php" => ("夏祭りシリーズ", "となり町の縁日もあそべます", "#3fa7d6"),
            "rectangle.php" => ("新作 花火大会からの脱出", "夜空の暗号をとけるかな？", "#f6d55c"),
            _ => ("夜祭りのおすすめ", "ほかの脱出ゲームも見てね", "#5bbf6a"),
        };
        // Encoded because the query text is put into the page: "<b>" arrives as "&lt;b&gt;".
        var type = WebUtility.HtmlEncode(q["type"].ToString());
        // Only the exact value "world" adds the suffix; other values leave no trace in the page.
        var world = q["world"].ToString() == "world" ? " (world)" : "";
        // A script in the page shows that the desktop web view never runs downloaded code.
        await Write(http, $"""
            <!doctype html>
            <html><head><meta charset="utf-8"><title>{title}</title>
            <meta name="banner-color" content="{colour}">
            <script>document.title = "script ran";</script></head>
            <body><h1>{title}</h1><p>{line}</p><p class="tag">{type}{world}</p></body></html>
            """, "text/html; charset=utf-8");
    }
}
