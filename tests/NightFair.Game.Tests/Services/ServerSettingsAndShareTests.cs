using Act;
using com.velmor.tessarons;
using NightFair.Engine;
using NightFair.Game.Services;
using NightFair.Server;
using NightFair.Standins;

namespace NightFair.Game.Tests.Services;

/// <summary>The settings download from the local server with its once-a-minute gate, and the native share.</summary>
public class ServerSettingsAndShareTests : ServicesFixture
{
    [Fact]
    public void The_settings_xml_of_the_local_server_overrides_the_list_and_the_checked_load_runs_once_a_minute()
    {
        using var server = new ServiceServer();
        Settings.Set(Constans.BaseUrlKey, server.Url("/"));
        // The reset follows the new base address setting, so that the load goes to this test's
        // server and not to an address worked out earlier.
        ServerExamination.ResetAddress();
        server.Service<GameServerService>().Settings["adenable"] = "adoff";

        void Load()
        {
            // Each load runs to its end before the next starts, so the second one meets the time
            // stamp left by the first.
            var r = RoutineHost().StartRoutine(LoadXmlUtility.ILoad(true));
            Assert.True(StepUntilServed(() => !r.IsRunning));
        }

        Load();
        Load();
        // Two loads but one request: the second was held back by the gate. Filtering by path keeps
        // other requests to the service out of the count.
        var requests = server.Service<GameServerService>().Requests.Where(q => q.Path == GameServerService.SettingsPath).ToList();
        Assert.Single(requests);
        Assert.Equal("?version=105", requests[0].Query);
        Assert.Equal("adoff", ActData.GetString("adenable"));

        // A minute later it asks again.
        PlayerPrefs.SetString(LoadXmlUtility.TimeKey, DateTime.Now.AddMinutes(-2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The stamp now lies two minutes back, beyond the one-minute gate, so this load goes
        // through and brings the total to 2. It was written in the invariant culture, the form in
        // which the loader's stamps are read.
        Load();
        Assert.Equal(2, server.Service<GameServerService>().Requests.Count(q => q.Path == GameServerService.SettingsPath));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("http500")]
    public void A_damaged_or_failed_settings_answer_keeps_the_packaged_values(string fault)
    {
        using var server = new ServiceServer();
        Settings.Set(Constans.BaseUrlKey, server.Url("/"));
        ServerExamination.ResetAddress();
        // The server offers "adoff" while the packaged list says "adon", so the value read at the
        // end shows which of the two won.
        server.Service<GameServerService>().Settings["adenable"] = "adoff";
        server.Faults.Set("game/settings", fault);
        var r = RoutineHost().StartRoutine(LoadXmlUtility.ILoad());
        Assert.True(StepUntilServed(() => !r.IsRunning));
        Assert.Equal("adon", ActData.GetString("adenable"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_share_writes_the_picture_into_datas_and_opens_the_dialog_outside_the_editor(bool editor, bool dialog)
    {
        OnAndroid();
        // The editor flag decides only about the dialog; the picture is written in both cases.
        Device.IsEditor = editor;
        CoreUtilsStandin.Calls.Clear();
        var share = TessaronsNativeShare.Instance;
        share.ShareScreenShot("夜祭り", "脱出できた？", "https://nightfair.example/app");
        // The share finishes over several frames, so half a second of game time passes before the
        // file is read.
        Host.StepSeconds(0.5);
        Assert.True(Logged.Contains("create temp screenshot directory"));
        var jpeg = File.ReadAllBytes(TessaronsNativeShare.PicturePath);
        // FF D8 are the two bytes that open a JPEG file.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        Assert.Equal(dialog, CoreUtilsStandin.Calls.Entries.Any(c => c.StartsWith("openShareDialog", StringComparison.Ordinal) && c.EndsWith(TessaronsNativeShare.PicturePath, StringComparison.Ordinal)));

        // A second share reuses the folder and overwrites the picture.
        share.ShareTexture("t", "d", "u", null);
        Host.StepSeconds(0.5);
        // The log still holds the first share's message, so a count of 1 over both shares means
        // the second found the folder already there.
        Assert.Equal(1, Logged.Entries.Count(e => e.Message == "create temp screenshot directory"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(TessaronsNativeShare.PicturePath)!));
    }
}
