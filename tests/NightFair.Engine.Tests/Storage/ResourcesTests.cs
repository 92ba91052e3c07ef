/*
 * Checks that Resources.Load finds packaged text by path, with or without an extension, and
 * answers null plus a log line for a missing name or a path leading out of the packaged folder.
 * The constructor registers a log sink and writes the sample files into a fresh temp data folder,
 * so the cases don't depend on one another's files; Dispose undoes both.
 */
using System.Text;

namespace NightFair.Engine.Tests.Storage;

public class ResourcesTests : IDisposable
{
    readonly TempFolders _dirs = new();
    readonly CaptureLogSink _log = new();

    public ResourcesTests()
    {
        Log.AddSink(_log);
        // The three leading bytes are a UTF-8 byte order mark. The expected text has none, so
        // loading must strip it.
        _dirs.Write("packaged/AndroidConfig/TNADLocalData.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":\"b\"}")]);
        _dirs.Write("packaged/GameConf.json", Encoding.UTF8.GetBytes("{}"));
        _dirs.Write("packaged/StageData.txt", Encoding.UTF8.GetBytes("k=v"));
        // Lies in the data folder, one level above packaged, so "../secret.txt" names a file that
        // exists: the null must come from the folder limit, not from absence.
        _dirs.Write("secret.txt", Encoding.UTF8.GetBytes("outside"));
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dirs.Dispose();
    }

    [Theory]
    [InlineData("AndroidConfig/TNADLocalData", "{\"a\":\"b\"}")]
    [InlineData("AndroidConfig/TNADLocalData.json", "{\"a\":\"b\"}")]
    [InlineData("GameConf.json", "{}")]
    [InlineData("StageData", "k=v")]
    public void A_resource_is_found_with_or_without_its_extension(string path, string text)
    {
        var a = Resources.Load(path);
        Assert.NotNull(a);
        Assert.Equal(text, a.text);
    }

    [Theory]
    [InlineData("TNAdConfigData")]
    [InlineData("AndroidConfig")]
    [InlineData("../secret")]
    [InlineData("../secret.txt")]
    [InlineData("AndroidConfig/../../secret")]
    [InlineData("/etc/passwd")]
    public void A_missing_resource_or_one_outside_the_packaged_folder_is_null_with_a_log_line(string path)
    {
        Assert.Null(Resources.Load(path));
        Assert.True(_log.Contains($"resource '{path}' not found"));
    }
}
