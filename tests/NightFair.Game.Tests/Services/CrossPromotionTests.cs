/*
 * Tests how AdDataUtility fills and renews its cache of JSON files from packaged copies and a
 * local server, and how banners build their addresses, pass on web view events and find their
 * position. The constructor points the cache at a folder of the test and packages two files. A
 * cache test then sets the server's version, files and faults, runs Refresh, and compares the
 * cached text, the request count and the stored version. The cache state is static, so a test that
 * refreshes twice calls Reset in between. The banner tests build their objects by hand, and only
 * those that load a page use the server.
 */
using AdData;
using AdDataExtension;
using AdExtension;
using NightFair.Engine;
using NightFair.Game.Services;
using NightFair.Server;
using WebViewAd;

namespace NightFair.Game.Tests.Services;

/// <summary>The cross-promotion cache against the local server, and the banner addresses and relays.</summary>
public class CrossPromotionTests : ServicesFixture
{
    /// <summary>
    /// The folder the library writes to. Tests also read, edit and delete files in it directly, to
    /// play changes made outside the library.
    /// </summary>
    readonly string _cache;

    /// <summary>
    /// The path is set before Reset, so that no state of an earlier test meets the new folder. The
    /// packaged bannertags file carries the word "packaged", which lets a test see from the cached
    /// text whether a file came from the package or from the server.
    /// </summary>
    public CrossPromotionTests()
    {
        _cache = Path.Combine(Root, "cache");
        AppPaths.CachePath = _cache;
        AdDataUtility.Reset();
        WritePackaged("json_files.data", "webviewdata\nbannertags");
        WritePackaged("json/webviewdata.json", """{"topbanners":{"list":[]}}""");
        WritePackaged("json/bannertags.json", """{"tops":{"list":["packaged"]}}""");
    }

    /// <summary>
    /// Points the game's base address at the new server, so it must run before anything that makes
    /// a request. The caller owns the server and disposes it.
    /// </summary>
    ServiceServer Server()
    {
        var s = new ServiceServer();
        Settings.Set(Constans.BaseUrlKey, s.Url("/"));
        return s;
    }

    /// <summary>
    /// Runs one whole refresh and requires it to end as done with progress 1. This holds for the
    /// failing cases as well, so a fault at the server must never leave the refresh hanging.
    /// </summary>
    void Refresh()
    {
        var r = RoutineHost().StartRoutine(AdDataUtility.IDataDeserialize());
        Assert.True(StepUntilServed(() => !r.IsRunning), "the refresh never ended");
        Assert.True(AdDataUtility.IsDone);
        Assert.Equal(1f, AdDataUtility.Progress);
    }

    string Cached(string name) => File.ReadAllText(Path.Combine(_cache, name + ".json"));

    /// <summary>
    /// Counts file requests by their .json ending. The two checks end in .php and are left out,
    /// while each hop of a redirected file counts as a request of its own.
    /// </summary>
    int Downloads(ServiceServer s) => s.Service<CrossPromotionService>().Requests.Count(r => r.Path.EndsWith(".json", StringComparison.Ordinal));

    /// <summary>
    /// In the rows with a broken list the packaged list names the files, and the downloads go on as
    /// usual. In the last two rows the version counts as 0, which is no rise, so the packaged copy
    /// stays.
    /// </summary>
    [Theory]
    // case, server version, fault of the list, fault of the files, expected downloads, "adcode_version" after, bannertags in the cache
    [InlineData("fresh", 3, null, null, 2, 3, "server")]
    [InlineData("list fails: packaged list", 3, "http500", null, 2, 3, "server")]
    [InlineData("list empty: packaged list", 3, "empty", null, 2, 3, "server")]
    [InlineData("damaged downloads keep the packaged copy", 3, null, "damaged", 2, 3, "packaged")]
    [InlineData("garbage downloads keep the packaged copy", 3, null, "garbage", 2, 3, "packaged")]
    [InlineData("too many redirects keep the packaged copy", 3, null, "redirect", 2, 3, "packaged")]
    [InlineData("version fails: no download", 3, "version:http500", null, 0, 0, "packaged")]
    [InlineData("version unreadable: 0, no download", 3, "version:garbage", null, 0, 0, "packaged")]
    public void A_first_refresh_copies_the_packaged_files_and_downloads_when_the_version_rises(
        string @case, int version, string? listFault, string? fileFault, int downloads, int stored, string tags)
    {
        using var server = Server();
        var cp = server.Service<CrossPromotionService>();
        cp.Version = version;
        cp.Files["bannertags"] = """{"tops":{"list":["server"]}}""";
        if (listFault is not null)
        {
            // A fault with a colon names its own target: "version:http500" sets http500 on
            // crosspromo/version. A fault without one applies to the list.
            var parts = listFault.Split(':');
            if (parts.Length == 2) server.Faults.Set("crosspromo/" + parts[0], parts[1]);
            else server.Faults.Set("crosspromo/list", listFault);
        }
        if (fileFault is not null) server.Faults.Set("crosspromo/file", fileFault);

        Refresh();

        Assert.True(File.Exists(Path.Combine(_cache, "webviewdata.json")), @case);
        // A redirected file is asked for 11 times before the loader gives up, so two files make 22
        // requests where the table says 2 downloads.
        Assert.Equal(downloads == 0 ? 0 : (fileFault == "redirect" ? 22 : downloads), Downloads(server));
        // The fallback of -1 separates a stored 0 from no stored version at all. The rows with
        // failed files still expect 3, so the stored version does not depend on usable downloads.
        Assert.Equal(stored, PlayerPrefs.GetInt(AdDataUtility.VersionKey, -1));
        Assert.Contains("\"" + tags + "\"", Cached("bannertags"));
        // Reads the file through the library as well, so the cached text must also parse into the
        // banner type.
        Assert.Equal(new[] { tags }, AdDataUtility.FromJson<BannerTagData>("bannertags")!.Tops.list);
    }

    [Fact]
    public void A_second_refresh_with_the_same_version_and_intact_files_copies_and_downloads_nothing()
    {
        using var server = Server();
        server.Service<CrossPromotionService>().Version = 3;
        Refresh();
        int before = Downloads(server);
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(_cache, "bannertags.json"));
        // Reset clears the state in memory only. The cached files and the stored version stay, and
        // they are what lets the second refresh skip its work.
        AdDataUtility.Reset();
        // A short wait, so that a file written again would get a later time and the comparison of
        // stamps would notice it.
        Thread.Sleep(20);

        Refresh();
        Assert.Equal(before, Downloads(server));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(_cache, "bannertags.json")));
    }

    [Fact]
    public void A_stale_file_is_replaced_by_its_packaged_copy_and_a_missing_one_forces_the_downloads()
    {
        using var server = Server();
        var cp = server.Service<CrossPromotionService>();
        cp.Version = 3;
        cp.Files["bannertags"] = """{"tops":{"list":["server"]}}""";
        Refresh();
        int first = Downloads(server);

        // Changed behind the library's back: its time no longer matches the stored one.
        var path = Path.Combine(_cache, "bannertags.json");
        File.WriteAllText(path, """{"tops":{"list":["edited"]}}""");
        // A fresh write could carry nearly the same time as the download. Five minutes back makes
        // sure that it differs from the stored one.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-5));
        AdDataUtility.Reset();
        Refresh();
        // The packaged text is expected, not the server's: the version is still 3, so the file is
        // restored from the package and the download count stays the same.
        Assert.Contains("packaged", Cached("bannertags"));
        Assert.Equal(first, Downloads(server));

        // One missing file is enough to fetch both again although the version has not risen. The
        // count grows by 2, and bannertags returns to the server's text.
        File.Delete(Path.Combine(_cache, "webviewdata.json"));
        AdDataUtility.Reset();
        Refresh();
        Assert.Equal(first + 2, Downloads(server));
        Assert.Contains("server", Cached("bannertags"));
    }

    [Fact]
    public void A_hostile_name_in_the_list_is_refused_and_nothing_is_written_outside_the_cache_folder()
    {
        using var server = Server();
        server.Service<CrossPromotionService>().Version = 2;
        server.Faults.Set("crosspromo/list", CrossPromotionService.FaultHostileName);
        WritePackaged("escape.json", "{\"x\":1}");

        Refresh();

        // The exact content of the folder is compared, so the test also shows that a refused name
        // does not stop the plain names in the same refresh.
        Assert.Equal(new[] { "bannertags", "webviewdata" }, Directory.GetFiles(_cache).Select(Path.GetFileNameWithoutExtension).Order());
        Assert.False(File.Exists(Path.Combine(Root, "escape.json")));
        Assert.DoesNotContain(server.Service<CrossPromotionService>().Requests, r => r.Path.Contains("escape", StringComparison.Ordinal) || r.Path.Contains("passwd", StringComparison.Ordinal));
        Assert.True(Logged.Contains("refused cross-promotion file name: ../../escape", LogLevel.Warning));
        // The reader keeps the same rule for names and answers null for a refused one, without an
        // exception.
        Assert.Null(AdDataUtility.FromJson<BannerTagData>("../../escape"));
    }

    /// <summary>
    /// The body is cut at commas and empty pieces are dropped: ",a,,b," gives five pieces, of which
    /// a and b remain. Spaces belong to a name, so " a " keeps both of its own.
    /// </summary>
    [Theory]
    [InlineData(",a,,b,", "a|b")]
    [InlineData("a", "a")]
    [InlineData(",,", "")]
    [InlineData(" a ,b", " a |b")]
    public void The_name_list_keeps_only_the_non_empty_items_untrimmed(string body, string names)
    {
        JsonCheck.StringShaping(body);
        Assert.Equal(names, string.Join("|", JsonCheck.Data));
    }

    /// <summary>
    /// The empty name passes, and the refresh relies on it for an empty line in the packaged list.
    /// A dot is allowed inside a name but not at its start, and letters outside ASCII are refused.
    /// </summary>
    [Theory]
    [InlineData("webviewdata", true)]
    [InlineData("", true)]
    [InlineData("banner-tags_2.v1", true)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData(".hidden", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a b", false)]
    [InlineData("名前", false)]
    public void Only_plain_names_are_taken_as_file_names(string name, bool safe) => Assert.Equal(safe, AdDataUtility.IsSafeName(name));

    [Fact]
    public void With_no_names_at_all_the_refresh_still_ends_done()
    {
        using var server = Server();
        server.Faults.Set("crosspromo/list", "http500");
        // With the server's list failing and the packaged one deleted, neither source gives a
        // name. The refresh must still reach its end.
        DeletePackaged("json_files.data");
        Refresh();
        Assert.True(Logged.Contains("File Empty Contents!: json_files", LogLevel.Warning));
        // Either outcome is accepted, because with nothing to store the cache folder may not have
        // been created.
        Assert.True(!Directory.Exists(_cache) || Directory.GetFiles(_cache).Length == 0);
    }

    [Fact]
    public void An_empty_line_in_the_packaged_list_is_looked_for_as_dot_json_and_not_downloaded()
    {
        using var server = Server();
        // The server's list has to fail here, since the empty line is in the packaged list and
        // that one is only used as a fallback.
        server.Faults.Set("crosspromo/list", "http500");
        server.Service<CrossPromotionService>().Version = 1;
        // The text after the line break is a second, empty name. It is looked for in the package
        // and gives the warning, but it is not requested, so one download is expected in place of
        // two.
        WritePackaged("json_files.data", "bannertags\n");
        Refresh();
        Assert.True(Logged.Contains(" None Cache", LogLevel.Warning));
        Assert.Equal(1, Downloads(server));
    }

    [Fact]
    public void The_requests_go_to_the_primary_product_folder_with_version_and_os_and_the_file_headers()
    {
        using var server = Server();
        Refresh();
        var paths = server.Service<CrossPromotionService>().Requests.Select(r => r.Path + r.Query).ToList();
        // The order is fixed: first the list check, then the version check, then the files.
        Assert.Equal("/morrick/json/jsoncheck.php?version=105&os=ios", paths[0]);
        Assert.Equal("/morrick/json/adcheck.php?version=105&os=ios", paths[1]);
        // The packaged list has webviewdata first. Here bannertags comes first, so the names were
        // taken from the server's list.
        Assert.Equal(new[] { "/morrick/json/bannertags.json", "/morrick/json/webviewdata.json" }, paths.Skip(2));
        Assert.All(server.Service<CrossPromotionService>().Requests.Skip(2), r => Assert.Equal("application/json", r.ContentType));
    }

    [Fact]
    public void The_test_screen_loads_the_settings_runs_the_refresh_shows_its_progress_and_completes()
    {
        using var server = Server();
        // The address is reset after Server() has changed the setting, so that the screen works
        // with this server and not with an address kept from before.
        ServerExamination.ResetAddress();
        server.Service<CrossPromotionService>().Version = 1;
        NightFair.Engine.UI.Label? rate = null;
        var shown = new List<string>();
        LoadScene("AdTest", _ =>
        {
            rate = new GameObject("rate").AddComponent<NightFair.Engine.UI.Label>();
            var screen = new GameObject("screen").AddComponent<AdTest>();
            screen.rate = rate;
        });
        Assert.True(StepUntilServed(() =>
        {
            // Looks at the label after each step and records a text only when it changes, so the
            // list gives the order of the states without repeats.
            if (shown.Count == 0 || shown[^1] != rate!.text) shown.Add(rate!.text);
            return rate.text == "Completed!";
        }));
        Assert.Contains("Load XML Finish", shown);
        // A percentage with a decimal point proves that progress was shown on the way, not just
        // the first and last text.
        Assert.Contains(shown, t => t.EndsWith('%') && t.Contains('.'));
        // The settings must be the first request, because the screen loads them before it starts
        // the refresh.
        Assert.Equal(GameServerService.SettingsPath, server.Service<GameServerService>().Requests.First().Path);
        Assert.Equal(2, Downloads(server));
    }

    // Banners ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(BannerSize.SIZE_320x50, BannerPoint.TOP_CENTER, WebViewData.BannerType.UpScreen, false, "webview/banner/header.php?os=ios&aid=10233&type=upscreen&world=world")]
    [InlineData(BannerSize.SIZE_320x50, BannerPoint.TOP_CENTER, WebViewData.BannerType.UpScreen, true, "webview/banner/header.php?os=ios&aid=10233&type=upscreen&world=")]
    [InlineData(BannerSize.SIZE_320x50, BannerPoint.BOTTOM_CENTER, WebViewData.BannerType.Normal, true, "webview/banner/footer.php?os=ios&aid=10233&type=normal&world=")]
    [InlineData(BannerSize.SIZE_320x50, BannerPoint.MIDDLE_CENTER, WebViewData.BannerType.Other3, true, "webview/banner/?os=ios&aid=10233&type=other3&world=")]
    [InlineData(BannerSize.SIZE_300x250, BannerPoint.TOP_CENTER, WebViewData.BannerType.Normal, true, "webview/banner/rectangle.php?os=ios&aid=10233&type=normal&world=")]
    [InlineData(BannerSize.SIZE_320x100, BannerPoint.TOP_CENTER, (WebViewData.BannerType)40, true, "webview/banner/?os=ios&aid=10233&type=&world=")]
    [InlineData(BannerSize.SIZE_300x100, BannerPoint.BOTTOM_CENTER, WebViewData.BannerType.Other10, true, "webview/banner/?os=ios&aid=10233&type=other10&world=")]
    public void A_banner_page_address_follows_size_point_type_and_region(BannerSize size, BannerPoint point, WebViewData.BannerType type, bool japan, string tail)
    {
        // The language decides the world field: it is empty for Japanese and "world" for English.
        Device.LanguageOverride = japan ? "ja-JP" : "en-US";
        var banner = new GameObject("b").AddComponent<WebViewAdBanner>();
        // At 320x50 the point picks the page: top gives header.php, bottom footer.php and middle
        // none. 300x250 gives rectangle.php, and the other sizes tested give no page name. The
        // type is written in lower case, and the undefined value 40 leaves it empty.
        var data = new WebViewData.BannerData { size = size, point = point, type = type };
        Assert.Equal(ServerExamination.BaseURL + tail, banner.GetAccessURL(data));
    }

    [Fact]
    public void The_relays_call_only_the_callbacks_that_are_set_with_the_banner_tag()
    {
        var banner = new GameObject("b").AddComponent<WebViewAdBanner>();
        banner.Init(new WebViewData.BannerData { calltag = "top" });
        var calls = new List<string>();
        // With no callback set the relay must simply return. Nothing is added to the list, so the
        // expected calls start with x.
        banner.Loaded(false, "none set");
        banner.OnFaild = (m, t) => calls.Add("fail " + m + " " + t);
        banner.Loaded(false, "x");
        // The receiver for errors ends in the same callback as Loaded(false), and the receiver for
        // scripts below in the same one as JSEvent.
        banner.OnErrReceiver("y");
        Assert.False(banner.IsLoaded);
        banner.OnLoad = (m, t) => calls.Add("load " + m + " " + t);
        banner.OnLoadReceiver("z");
        Assert.True(banner.IsLoaded);
        banner.OnClick = (m, t) => calls.Add("click " + m + " " + t);
        banner.JSEvent("j");
        banner.OnJSReceiver("k");
        banner.IsShow = true;
        // Setting IsShow on this banner, which has been through Init but has no web view, does not
        // make it read true.
        Assert.False(banner.IsShow);
        Assert.Equal(new[] { "fail x top", "fail y top", "load z top", "click j top", "click k top" }, calls);
    }

    [Fact]
    public void The_desktop_web_view_shows_a_banner_page_as_text_and_never_its_script()
    {
        using var server = Server();
        ServerExamination.ResetAddress();
        var banner = new GameObject("b").AddComponent<WebViewAdBanner>();
        var data = new WebViewData.BannerData { calltag = "top", size = BannerSize.SIZE_320x50, point = BannerPoint.TOP_CENTER };
        banner.Init(data);
        string? loaded = null;
        banner.OnLoad = (m, t) => loaded = m + " " + t;
        var view = new WebView { Mode = WebViewDesktopMode.ShowPage };
        // Connects the view to the banner by hand. The status code becomes the message and Init
        // has given the tag, which together make "200 top".
        view.Finished += (code, _) => banner.OnLoadReceiver(code.ToString());
        var holder = banner.gameObject.AddComponent<MyWebview>();
        holder.webview = view;
        // The address is given first. After one step the holder has set the view's ShouldClose,
        // which the next line needs, and only CreateWebview then loads the page.
        holder.setUrl(banner.GetAccessURL(data));
        Host.Step();
        Assert.True(view.ShouldClose!());
        holder.CreateWebview();

        Assert.True(StepUntilServed(() => loaded is not null));
        Assert.Equal("200 top", loaded);
        Assert.Equal("夜祭りからの脱出", view.Page!.Title);
        Assert.Contains("お面をさがしに、もう一度夜祭りへ", view.Page.Lines);
        Assert.DoesNotContain(view.Page.Lines, l => l.Contains("script", StringComparison.OrdinalIgnoreCase));
        // Single also checks that the page alone was fetched, with no further request for anything
        // it refers to.
        Assert.Equal("/morrick/webview/banner/header.php", server.Service<CrossPromotionService>().Requests.Single().Path);
    }

    [Fact]
    public void A_banner_page_that_fails_reaches_the_failure_relay()
    {
        using var server = Server();
        ServerExamination.ResetAddress();
        server.Faults.Set("crosspromo/banner", "http500");
        var banner = new GameObject("b").AddComponent<WebViewAdBanner>();
        string? failed = null;
        banner.OnFaild = (m, _) => failed = m;
        var view = new WebView { Mode = WebViewDesktopMode.ShowPage };
        // A failed page arrives through Error and not through Finished, so this is the event to
        // connect for the failure relay. Its message contains the status code.
        view.Error += (_, m) => banner.OnErrReceiver(m);
        view.Load(banner.GetAccessURL(new WebViewData.BannerData()));
        Assert.True(StepUntilServed(() => failed is not null));
        Assert.Contains("500", failed);
        Assert.Null(view.Page);
    }

    /// <summary>
    /// The rows fit 50 times the ratio plus the tool pos, with a ratio below 2 taken as 2: 50 x 3 +
    /// 5 = 155, 50 x 2 + 0 = 100, and for 0.5 it is 50 x 2 + 20 = 120.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20, 120f)]
    [InlineData(2f, 0, 100f)]
    [InlineData(3f, 5, 155f)]
    public void The_anchor_offset_follows_the_web_density_ratio_and_tool_pos(float ratio, int toolPos, float offset)
    {
        DeviceInfo.WebDpiRatio = ratio;
        // For 0 the key is left unset, so that row also covers a tool pos that was never stored.
        if (toolPos != 0) PlayerPrefs.SetInt(BannerAnchor.ToolPosKey, toolPos);
        var anchor = new GameObject("a").AddComponent<BannerAnchor>();
        anchor.Init();
        Assert.Equal(offset, anchor.banner_point.Y);
    }

    [Fact]
    public void A_top_anchor_placed_every_frame_keeps_its_height()
    {
        var cam = new GameObject("cam");
        cam.transform.position = new System.Numerics.Vector3(320, 568, -100);
        var camera = cam.AddComponent<Camera>();
        var go = new GameObject("a");
        // X and Z get values of their own, so the last checks can show that the anchor changes the
        // height alone.
        go.transform.position = new System.Numerics.Vector3(7, 0, 3);
        var anchor = go.AddComponent<BannerAnchor>();
        anchor.point = BannerAnchor.Point.TopCenter;
        anchor.main_camera = camera;
        // The first three frames let the anchor reach its place. The next three must leave it
        // there, which fails if the offset is added to the current height in each frame.
        Host.Step(3);
        var y = go.transform.position.Y;
        Host.Step(3);
        Assert.Equal(y, go.transform.position.Y);
        Assert.Equal((7f, 3f), (go.transform.position.X, go.transform.position.Z));
        Assert.Equal(100f, anchor.banner_point.Y);
    }
}
