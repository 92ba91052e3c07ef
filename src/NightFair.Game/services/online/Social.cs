/*
 * Handles the sharing, review, report and achievement buttons. The parameterless Twitter and LINE
 * handlers open fixed addresses, while their overloads with a number post to the game server
 * through IGetText, and SuccessFull puts the answer into a share page's address. The type field
 * ties these steps together: it is set before the request and read when the answer arrives. Review
 * fills its addresses in Start, and its handlers all go through ReviewAction; tovSns only
 * broadcasts commands.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Game.Services;

namespace NightFair.Game.Services.SocialButtons;

/// <summary>
/// A share button: opens the developer's accounts, or asks the game server for a share text and
/// opens a network's share page with it. Scenes bind its handlers; nothing else calls it.
/// </summary>
public class Social : Behaviour
{
    public enum SNSType { Twitter = 0, LINE = 1, LINE_FRIENDS = 2, FaceBook = 3, All = 4 }

    /// <summary>The networks' share pages; the hosts are settings, the paths and queries fixed.</summary>
    public static class URL
    {
        /// <summary>
        /// Read from the settings at each use. The trailing slash is trimmed so that a host written
        /// with or without one gives the same address, and SuccessFull fills the {0}.
        /// </summary>
        public static string Twitter => EngineSettings.Current.Get("link.tweet_page_host", "https://social.example").TrimEnd('/') + "/intent/tweet" + "?&text={0}";
        public static string LINE => EngineSettings.Current.Get("link.message_page_host", "http://messenger.example").TrimEnd('/') + "/R/msg/text/" + "?{0}";
        public const string LINE_FRIENDS = "";
        public const string FaceBook = "";
    }

    public SNSType type;
    /// <summary>
    /// Sent as "com" by IShareText; the overloads and IGetText take a parameter of the same name,
    /// which hides this one.
    /// </summary>
    public int field;

    public void Init() { }

    public void OnSNS()
    {
        AudioToolkit.Play("btn");
        switch (type)
        {
            case SNSType.Twitter: Twitter(); break;
            case SNSType.LINE: LINE(); break;
            case SNSType.LINE_FRIENDS: LINEFriends(); break;
            case SNSType.FaceBook: FaceBook(); break;
            // Posts the request, but IShareText only logs the answer, so no share page opens.
            case SNSType.All: StartRoutine(IShareText()); break;
        }
    }

    public void Twitter() => Links.Open(MainController.TWITTER_URL);

    public void LINE() => Links.Open(MainController.LINE_URL);

    public void LINEFriends() => Links.Open(MainController.LINE_URL);

    // Its address is empty: nothing to open.
    public void FaceBook() { }

    public void Share() => StartRoutine(IShareText());

    public void Twitter(int field)
    {
        // SuccessFull picks the page from this field, not from the "twitter" string sent to the
        // server, so the two have to agree.
        type = SNSType.Twitter;
        StartRoutine(IGetText(ServerExamination.BaseURL + Constans.ShareURL, field, "twitter"));
    }

    public void LINE(int field)
    {
        type = SNSType.LINE;
        StartRoutine(IGetText(ServerExamination.BaseURL + Constans.ShareURL, field, "line"));
    }

    /// <summary>Opens the share page of the current network with the text escaped into it.</summary>
    public void SuccessFull(string download_text)
    {
        var pattern = type switch
        {
            SNSType.Twitter => URL.Twitter,
            SNSType.LINE => URL.LINE,
            _ => "",
        };
        // FaceBook, LINE_FRIENDS and All have no pattern, so for them nothing opens.
        if (pattern.Length == 0) return;
        // Replaces the marker as plain text rather than with string.Format, so braces in a
        // configured host do no harm. The text "AB" ends the Twitter address in "?&text=AB", and
        // null is treated as empty.
        Links.Open(pattern.Replace("{0}", WebForm.Escape(download_text ?? ""), StringComparison.Ordinal));
    }

    /// <summary>
    /// The type parameter is the name sent to the server and hides the field of that name.
    /// </summary>
    public IEnumerator IGetText(string downloadurl, int field, string type)
    {
        var form = new WebForm();
        form.AddField("type", type);
        form.AddField("com", field);
        var www = HttpRequest.Post(downloadurl, form);
        yield return www.SendWebRequest();
        // The yield has to stay above this block, because C# forbids yield return in a try that
        // has a catch. An error raised while the page is opened is logged, and the request is
        // still disposed of.
        try
        {
            if (string.IsNullOrEmpty(www.error)) SuccessFull(www.text);
            else Log.Warning(www.error);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
        finally
        {
            www.Dispose();
        }
    }

    public IEnumerator IShareText()
    {
        var form = new WebForm();
        form.AddField("com", field);
        var www = HttpRequest.Post(ServerExamination.BaseURL + Constans.ShareURL, form);
        yield return www.SendWebRequest();
        try
        {
            if (string.IsNullOrEmpty(www.error))
            {
                Log.Debug("www.text----------->" + www.text);
                Log.Debug("Share");
            }
            else Log.Warning(www.error);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "share text");
        }
        finally
        {
            www.Dispose();
        }
    }
}

/// <summary>The review, other-apps and defect-report buttons.</summary>
public class Review : Behaviour
{
    public const string ReviewFinKey = "ReviewFin";

    public string twitter_url = "";
    public string review_url = "";
    public string yuvel_url = "";
    public string email = "None";
    public string subject = "";

    /// <summary>
    /// Overwrites whatever the scene stored in these public fields, so values set there do not last
    /// past Start.
    /// </summary>
    protected override void Start()
    {
        twitter_url = MainController.TWITTER_URL;
        review_url = MainController.ANDROID_STORE_URL;
        yuvel_url = MainController.ANDROID_STORE_URL;
        email = EngineSettings.Current.Get("link.support_mail", "support@nightfair.example");
        // In a mailto address a plus sign stands for itself, so any plus the escaping yields
        // becomes %20; the version is appended unescaped.
        subject = WebForm.Escape("morrick_android：不具合報告").Replace("+", "%20", StringComparison.Ordinal) + "ver" + Constans.バージョン;
    }

    public void PreReview()
    {
        AudioToolkit.Play("up");
        ReviewAction("Review");
    }

    public void PreReport()
    {
        AudioToolkit.Play("up");
        ReviewAction("Report");
    }

    public void PreYuvel() => ReviewAction("Yuvel");

    /// <summary>
    /// A name other than these three does nothing.
    /// </summary>
    public void ReviewAction(string menu)
    {
        switch (menu)
        {
            case "Review":
                // Records the tap, not a finished review: the flag is stored before the store page
                // opens, and written only if it is not already 1.
                if (PlayerPrefs.GetInt(ReviewFinKey, 0) != 1) PlayerPrefs.SetInt(ReviewFinKey, 1);
                Links.Open(review_url);
                break;
            case "Report":
                Links.Open("mailto:" + email + "?subject=" + subject);
                break;
            case "Yuvel":
                Links.Open(yuvel_url);
                break;
        }
    }
}

/// <summary>Buttons that send the achievements and moments commands to the phone.</summary>
public class tovSns : Behaviour
{
    public void twitter_open() => TNCoreUtils.BroadcastCommand(GameConsts.ShowAchievement, "");

    public void line_open() => TNCoreUtils.BroadcastCommand(GameConsts.OpenMoment, "");
}
