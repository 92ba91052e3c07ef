/*
 * Follows regulation texts from a service reply through getMessages, which filters them, into the
 * shared CommonConfig.
 */
using com.velmor.tnaddiction;
using com.velmor.tnaddiction.services;

namespace NightFair.Game.Tests.AntiAddiction;

/// <summary>The regulation texts the service may replace.</summary>
public sealed class KitTextsTests : IDisposable
{
    /// <summary>
    /// The config is a shared instance, so changed texts would reach other tests.
    /// </summary>
    public void Dispose() => CommonConfig.Reset();

    [Fact]
    public void A_reply_replaces_only_its_non_empty_texts_and_never_the_titles()
    {
        var map = HttpService.getMessages("""{"isok": true, "Message": {"mentionMessage": "", "denyLoginMessage": "x", "mentionTitle": "t", "other": "y"}}""");
        Assert.Equal(new Dictionary<string, string> { ["denyLoginMessage"] = "x" }, map);
        var c = CommonConfig.getInstance();
        // Read before the update to prove that the empty text left it alone.
        var mention = c.mentionMessage;
        c.updateFromMaps(map);
        Assert.Equal(("x", mention, "温馨提示"), (c.denyLoginMessage, c.mentionMessage, c.mentionTitle));
        Assert.Empty(HttpService.getMessages("""{"isok": true}"""));
        Assert.Empty(HttpService.getMessages("not json"));

        // The title filter sits in getMessages; updateFromMaps itself accepts a title and passes
        // over unknown names.
        c.updateFromMaps(new Dictionary<string, string> { ["mentionTitle"] = "新标题", ["unknown"] = "z" });
        Assert.Equal("新标题", c.mentionTitle);
    }
}
