/*
 * WebPage.Read is given small HTML strings, and the title, text lines and accent colour it returns
 * are compared with what is expected. The cases also cover dropped elements, limits on size and a
 * colour that cannot be used.
 */
using NightFair.Engine;

namespace NightFair.Engine.Tests.Platform;

/// <summary>What the desktop web view takes from a page: text only, never a script.</summary>
public class WebPageTests
{
    /// <summary>
    /// Expected lines are joined with "|". In the first row h1 and p start new lines while the
    /// inline b does not, though its end leaves a space: "a b &amp;c".
    /// </summary>
    [Theory]
    [InlineData("<html><head><title>T</title></head><body><h1>Head</h1><p>a <b>b</b>&amp;c</p></body></html>", "T", "Head|a b &c")]
    [InlineData("<title>T</title><script>document.write('<p>evil</p>')</script><p>ok</p>", "T", "ok")]
    [InlineData("<style>p{}</style><SCRIPT type=x>x</SCRIPT ><p>ok</p><iframe src=x><p>in</p></iframe>", "", "ok")]
    [InlineData("just text\n  on   lines", "", "just text on lines")]
    [InlineData("", "", "")]
    [InlineData("<p>\u0007bell</p>", "", "bell")]
    public void A_page_gives_its_title_and_lines(string html, string title, string lines)
    {
        var page = WebPage.Read(html);
        Assert.Equal(title, page.Title);
        Assert.Equal(lines, string.Join("|", page.Lines));
    }

    [Fact]
    public void A_huge_or_unclosed_page_is_read_in_bounds()
    {
        var huge = "<p>" + new string('x', 500_000);
        var page = WebPage.Read(huge);
        // The 200 limit is on all lines together, so 500,000 characters in one unclosed paragraph
        // must be cut.
        Assert.True(page.Lines.Sum(l => l.Length) <= 200);
        var many = string.Concat(Enumerable.Repeat("<p>line</p>", 1000));
        // The number of lines has its own limit: 1000 short paragraphs give 8.
        Assert.Equal(8, WebPage.Read(many).Lines.Count);
    }

    [Fact]
    public void The_accent_comes_from_the_banner_color_meta_tag_only()
    {
        Assert.Equal(Color.Hex("#e85d75"), WebPage.Read("<meta name=\"banner-color\" content=\"#e85d75\"><p>x</p>").Accent);
        // A colour name is not taken as an accent; the result is null and no exception.
        Assert.Null(WebPage.Read("<meta name=\"banner-color\" content=\"red\"><p>x</p>").Accent);
    }
}
