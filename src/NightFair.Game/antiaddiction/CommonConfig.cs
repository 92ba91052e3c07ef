/*
 * Holds the wording and switches that the countdown, its dialogs and the debug replies read
 * through one shared instance, reached by getInstance. Readers such as MinorGuardPlatform fetch a
 * text when they show it, so a text replaced through updateFromMaps takes effect from the next tip
 * or dialog. Reset swaps the whole instance, so the switches go back to their defaults along with
 * the texts.
 */
namespace com.velmor.tnaddiction;

/// <summary>
/// The regulation texts and titles the kit shows, the bundle id every request carries, and the
/// display and debug switches. Twelve texts may be replaced by the service's replies, in memory only.
/// </summary>
public sealed class CommonConfig
{
    /// <summary>
    /// Static, so it is not part of the instance and Reset has to restore it separately.
    /// </summary>
    public static string bundleId = "com.abc.def";

    public string mentionMessage = "根据《国家新闻出版署关于防止未成年人沉迷网络游戏工作的通知》以及《国家新闻出版署关于进一步严格管理切实防止未成年人沉迷网络游戏的通知》。";
    public string unidentifyMessage = "您当前为未实名账号。根据《国家新闻出版署关于防止未成年人沉迷网络游戏工作的通知》以及《国家新闻出版署关于进一步严格管理切实防止未成年人沉迷网络游戏的通知》），需要登记实名信息后才可进行游戏。";
    public string strictLoginMessage = "您当前为未成年账号。未成年人用户仅可周五、周六、周日和法定节假日每日20时至21时体验游戏，其他时间段禁用，请合理安排游戏时间，做适当身体活动。";
    public string denyLoginMessage = "您处于禁用时间段登陆，系统将强制下线休息，请合理安排游戏时间，注意休息。";
    /// <summary>
    /// MinorGuardPlatform swaps the #分钟# mark for the minutes left plus their unit; a replacement
    /// text without the mark is shown unchanged, with no number.
    /// </summary>
    public string strictRemainMessage = "您当前为未成年账号，距离健康保护时间还剩余#分钟#，请注意适当休息。";
    public string strictLimitMessage = "您已处于禁用时间段，系统将强制下线休息，请合理安排游戏时间，注意休息。";
    public string payLimitUnidentify = "非实名用户不能充值。";
    public string payLimitDay8 = "未满8岁的用户不能充值。";
    public string payLimitDay15 = "8岁以上未满16岁的用户，单次充值金额不得超过50元人民币，每月充值金额累计不得超过200元人民币，请合理消费。";
    public string payLimitDay17 = "16岁以上未满18岁的用户，单次充值金额不得超过100元人民币，每月充值金额累计不得超过400元人民币，请合理消费。";
    public string payLimitMonth15 = "8岁以上未满16岁的用户，每月充值金额累计不得超过200元人民币，您已超额，请合理消费。";
    public string payLimitMonth17 = "16岁以上未满18岁的用户，每月充值金额累计不得超过400元人民币，您已超额，请合理消费。";
    public string mentionTitle = "温馨提示";
    public string mentionTitle2 = "健康游戏提示";
    /// <summary>
    /// Gates the tip's animation only: showCountTimePop sets the tip's text either way.
    /// </summary>
    public bool enablePopupTips;
    /// <summary>
    /// Overrides fields of login and payment replies after they have been read, so a request that
    /// fails still fails with this on.
    /// </summary>
    public bool useSimulateLoginData;
    public int simulateLoginAge = 11;
    public int simulateLoginRestrictType = 2;
    public int simulatePaymentRestrictType = 1;

    static class SingletonHolder
    {
        internal static CommonConfig INSTANCE = new();
    }

    public static CommonConfig getInstance() => SingletonHolder.INSTANCE;

    /// <summary>Back to the built-in texts (a new run; tests).</summary>
    internal static void Reset()
    {
        SingletonHolder.INSTANCE = new CommonConfig();
        bundleId = "com.abc.def";
    }

    public string getMentionMessage() => mentionMessage;
    public string getUnidentifyMessage() => unidentifyMessage;
    public string getStrictLoginMessage() => strictLoginMessage;
    public string getDenyLoginMessage() => denyLoginMessage;
    public string getStrictRemainMessage() => strictRemainMessage;
    public string getStrictLimitMessage() => strictLimitMessage;
    public string getPayLimitUnidentify() => payLimitUnidentify;
    public string getPayLimitDay8() => payLimitDay8;
    public string getPayLimitDay15() => payLimitDay15;
    public string getPayLimitDay17() => payLimitDay17;
    public string getPayLimitMonth15() => payLimitMonth15;
    public string getPayLimitMonth17() => payLimitMonth17;
    public string getMentionTitle() => mentionTitle;
    public string getMentionTitle2() => mentionTitle2;

    /// <summary>
    /// Pairs each accepted key with the setter of its field. A new text needs an entry here and in
    /// HttpService's MessageKeys, or replies cannot reach it; the two titles are listed only here,
    /// so HttpService does not pass them on.
    /// </summary>
    static readonly (string key, Action<CommonConfig, string> set)[] Replaceable =
    [
        ("mentionMessage", static (c, v) => c.mentionMessage = v),
        ("unidentifyMessage", static (c, v) => c.unidentifyMessage = v),
        ("strictLoginMessage", static (c, v) => c.strictLoginMessage = v),
        ("denyLoginMessage", static (c, v) => c.denyLoginMessage = v),
        ("strictRemainMessage", static (c, v) => c.strictRemainMessage = v),
        ("strictLimitMessage", static (c, v) => c.strictLimitMessage = v),
        ("payLimitUnidentify", static (c, v) => c.payLimitUnidentify = v),
        ("payLimitDay8", static (c, v) => c.payLimitDay8 = v),
        ("payLimitDay15", static (c, v) => c.payLimitDay15 = v),
        ("payLimitDay17", static (c, v) => c.payLimitDay17 = v),
        ("payLimitMonth15", static (c, v) => c.payLimitMonth15 = v),
        ("payLimitMonth17", static (c, v) => c.payLimitMonth17 = v),
        ("mentionTitle", static (c, v) => c.mentionTitle = v),
        ("mentionTitle2", static (c, v) => c.mentionTitle2 = v),
    ];

    /// <summary>
    /// Merges rather than replaces: a map holding only payLimitDay8 changes that text and leaves
    /// the others. Values are stored as given, empty ones too; HttpService leaves empty texts out
    /// of the maps it builds.
    /// </summary>
    public void updateFromMaps(Dictionary<string, string>? maps)
    {
        if (maps is null) return;
        foreach (var (key, set) in Replaceable)
            if (maps.TryGetValue(key, out var v)) set(this, v);
    }
}
