using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using NightFair.Engine.UI;

namespace NightFair.Engine;

/// <summary>
/// What the desktop web view takes from a page: its title, its headings and paragraphs as plain
/// text and an accent colour from a "banner-color" meta tag. Scripts, styles and every other tag
/// are dropped: nothing downloaded is ever run.
/// </summary>
public sealed record WebPage(string Title, IReadOnlyList<string> Lines, Color? Accent)
{
    /// <summary>A page is read up to this many characters; the rest is not looked at.</summary>
    public const int MaxChars = 64 * 1024;

    static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(200);
    static readonly Regex Dropped = new(@"<(script|style|noscript|template|iframe|object)\b.*?</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline, Budget);
    static readonly Regex TitleTag = new(@"<title[^>]*>(.*?)</title\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline, Budget);
    static readonly Regex Blocks = new(@"<(h[1-6]|p|li|div)\b[^>]*>(.*?)</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline, Budget);
    static readonly Regex Tags = new(@"<[^>]*>", RegexOptions.Singleline, Budget);
    static readonly Regex AccentMeta = new(@"<meta\s+name=""banner-color""\s+content=""(#[0-9a-fA-F]{6})""", RegexOptions.IgnoreCase, Budget);

    public static WebPage Read(string html)
    {
        if (html.Length > MaxChars) html = html[..MaxChars];
        try
        {
            var body = Dropped.Replace(html, "");
            var title = Plain(TitleTag.Match(body).Groups[1].Value);
            var lines = Blocks.Matches(body).Select(m => Plain(m.Groups[2].Value)).Where(l => l.Length > 0).Take(8).ToList();
            if (lines.Count == 0)
            {
                var all = Plain(TitleTag.Replace(body, ""));
                if (all.Length > 0) lines.Add(all.Length > 200 ? all[..200] : all);
            }
            var accent = AccentMeta.Match(body) is { Success: true } m2 ? Color.Hex(m2.Groups[1].Value) : (Color?)null;
            return new WebPage(title, lines, accent);
        }
        catch (RegexMatchTimeoutException)
        {
            return new WebPage("", ["(page not readable)"], null);
        }
    }

    static string Plain(string fragment)
    {
        var text = WebUtility.HtmlDecode(Tags.Replace(fragment, " "));
        var sb = new StringBuilder(text.Length);
        bool space = false;
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>Draws the visible desktop web views in their frames, over the game: the page's text on a card.</summary>
public sealed class WebViewLayer : Behaviour, IOnGui
{
    public void OnGUI()
    {
        var shown = WebView.Shown;
        for (int v = 0; v < shown.Count; v++)
        {
            var view = shown[v];
            var f = view.Frame;
            Gui.color = view.Page?.Accent ?? Gui.Highlight;
            Gui.DrawTexture(f, TextureLibrary.White);
            Gui.color = Color.white;
            var inner = new Backends.RectF(f.X + 3, f.Y + 3, f.Width - 6, f.Height - 6);
            Gui.Box(inner, null);
            var page = view.Page;
            if (page is null)
            {
                Gui.Label(new Backends.RectF(inner.X + 10, inner.Y + 8, inner.Width - 20, 26), "…");
                continue;
            }
            Gui.fontSize = f.Height >= 150 ? 24 : 18;
            float y = inner.Y + 6;
            Gui.Label(new Backends.RectF(inner.X + 10, y, inner.Width - 20, Gui.fontSize + 8), page.Title);
            y += Gui.fontSize + 10;
            Gui.fontSize = f.Height >= 150 ? 20 : 15;
            // A heading that repeats the title is not drawn twice.
            for (int i = page.Lines.Count > 0 && page.Lines[0] == page.Title ? 1 : 0; i < page.Lines.Count; i++)
            {
                var line = page.Lines[i];
                if (y + Gui.fontSize > inner.Y + inner.Height) break;
                Gui.Label(new Backends.RectF(inner.X + 10, y, inner.Width - 20, Gui.fontSize + 6), line);
                y += Gui.fontSize + 6;
            }
        }
    }
}
