/*
 * Decides whether a player may enter and pay. A login first clears notices and the countdown, then
 * takes one of four ways: foreign players pass at once, stored adults pass without a request,
 * other registered users are checked over HTTP, and the rest meet the registration dialog, whose
 * first action calls login again. Replies arrive later in callbacks, which update currentUser and
 * m_SrvTime and save the user before they show notices, start the countdown and answer the
 * caller's listener. init has to come first, because logout does nothing until inited is set.
 */
using com.velmor.tnaddiction.entity;
using com.velmor.tnaddiction.services;
using com.velmor.tnaddiction.view;
using java.util;
using NightFair.Engine;

namespace com.velmor.tnaddiction;

/// <summary>
/// The kit's controller: the login and registration decision tree, the current user and the
/// server time, the login notices and the countdown's start, the payment check and the one way
/// the kit ends the game (<see cref="handleExit"/>). Every refused or unreadable answer ends in
/// a dialog whose only ways out are another try or quitting: nobody plays as if verified.
/// </summary>
public sealed class MinorGuardCore
{
    /// <summary>The fixed token of foreign players (32 lower-case hexadecimal digits).</summary>
    public const string ForeignToken = "f0e1d2c3b4a5968778695a4b3c2d1e0f";

    /// <summary>Replies in a row whose account type is out of range before the login stops asking.</summary>
    public const int MaxBadAccountTypeReplies = 3;

    /// <summary>
    /// Null again after logout. login answers foreign players without setting it, so a finished
    /// login does not prove that a user is present.
    /// </summary>
    public UserData? currentUser;
    public MinorGuardKit.IMinorGuardCallback? protectCallBack;
    public bool inited;
    public bool isForeign;
    /// <summary>
    /// Seconds since 1970, as the fallback's division by 1000 shows. A value of 0 or less means not
    /// yet synced.
    /// </summary>
    public long m_SrvTime;

    /// <summary>
    /// Carries over from one login call to the next, since each retry is a new request. It returns
    /// to 0 on an accepted account type or when the limit is reached.
    /// </summary>
    int _badTypeReplies;

    static class SingletonHolder
    {
        /// <summary>
        /// Not readonly, because Reset swaps in a new instance. Code that kept an earlier result of
        /// getInstance would go on using the old one.
        /// </summary>
        internal static MinorGuardCore INSTANCE = new();
    }

    public static MinorGuardCore getInstance() => SingletonHolder.INSTANCE;

    internal static void Reset() => SingletonHolder.INSTANCE = new MinorGuardCore();

    public void init(MinorGuardKit.IMinorGuardCallback? callBack)
    {
        Log.Debug("[MinorGuardKit]MinorGuardCore initialized");
        protectCallBack = callBack;
        inited = true;
        // The region only ever turns the flag on here; setForeign can change it later.
        if (!isChineseUser()) setForeign(true);
    }

    /// <summary>
    /// The editor is accepted before the region is asked, so the Java plugin is not called there
    /// and the full login path can run.
    /// </summary>
    public static bool isChineseUser() => Device.IsEditor || RegionDection.GetCurrentLocale() == "CN";

    public void setForeign(bool foreign)
    {
        isForeign = foreign;
        // Clearing the flag does not start the countdown again; that is left to startCountDown.
        if (foreign) CountTimeService.stop();
    }

    // Login ---------------------------------------------------------------------------------

    public void login(ISrvLoginListener? loginListener)
    {
        // Read before the logout below, which writes the current user's token to the store.
        var latest = UserService.getLastestToken();
        LimitTipDialog.forceClose();
        MinorGuardPlatform.dismissCountTimePopSimple();
        CountTimeService.stop();
        // Once inited, this saves the old user and clears currentUser. The reply handler then has
        // to go through setUser, which checks the account type, and can read a null user as a
        // refusal.
        if (currentUser is not null) logout();

        if (isForeign)
        {
            Log.Warning("MinorGuardCore:海外用户跳过登录流程");
            MGKRoot.HideProgressLayerIfAny();
            // The listener is called before login returns, here and for stored adults, while the
            // other ways answer it later from a callback.
            loginListener?.onResponse(new LoginResponseData(ForeignToken, true, 4, 18, 0));
            return;
        }

        // Both the token used for the lookup and the one inside the record must be valid. A stored
        // type of 0 counts as not registered: a reply with type 0 is saved like that, so the next
        // login with that record goes to firstRegister.
        if (UserService.validateToken(latest) && UserService.getUserData(latest) is { } record
            && UserService.validateToken(record.token) && record.accountType != 0)
        {
            if (record.accountType > 3)
            {
                MGKRoot.HideProgressLayerIfAny();
                // Any stored type above 3 is written back as 4. The record keeps its own age,
                // whatever the listener is told.
                resetUserInfo(record.token, 4, record.age);
                CountTimeService.stop();
                loginListener?.onResponse(new LoginResponseData(record.token, true, 4, 18, 0));
                MGKRoot.ByeBye();
                return;
            }
            MGKRoot.GetInstance().showProgressLayer(true);
            /// <summary>
            /// The login goes on in OnLoginReply or OnLoginFailed. The record is captured so that
            /// the reply is applied to the same token that was sent.
            /// </summary>
            HttpService.postHttpLogin(record.token, CommonConfig.bundleId,
                new SrvLoginListener(reply => OnLoginReply(record, reply, loginListener), _ => OnLoginFailed(loginListener)),
                new SrvMessageListener(CommonConfig.getInstance().updateFromMaps));
            return;
        }
        firstRegister(loginListener);
    }

    /// <summary>
    /// Stores the reply before any notice or listener sees it. For accountType 2, age 15 and
    /// restrictType 2, the user is saved, the TIME_LIMIT notice appears, the countdown starts from
    /// the server time and the listener then gets the reply.
    /// </summary>
    void OnLoginReply(UserData record, LoginResponseData? reply, ISrvLoginListener? loginListener)
    {
        MGKRoot.HideProgressLayerIfAny();
        if (reply is null || !reply.isok)
        {
            Log.Warning("MinorGuardCore:不能验证实名信息");
            ShowUnverified(loginListener);
            return;
        }
        Log.Warning("MinorGuardCore:尝试登陆");
        resetUserInfo(record.token, reply.accountType, reply.age);
        syncServerTime(reply.srvTime);
        saveUserInfo();
        // The token was validated before the request, so a null user means that setUser refused a
        // type outside 0 to 4. With three replies of type 7 in a row, the first two raise the
        // count to 1 and 2 and log in again; the third makes it 3, clears it and shows the dialog.
        if (currentUser is null)
        {
            // An account type out of range: ask again, but not for ever.
            if (++_badTypeReplies >= MaxBadAccountTypeReplies)
            {
                Log.Warning($"MinorGuardCore:账户类型连续{_badTypeReplies}次非法");
                _badTypeReplies = 0;
                ShowUnverified(loginListener);
                return;
            }
            login(loginListener);
            return;
        }
        _badTypeReplies = 0;
        UserService.setCurrentToken(record.token);
        LimitTipDialog.forceClose();
        showLoginMessage(reply.accountType, reply.age, reply.restrictType);
        startCountDown(reply.restrictType);
        loginListener?.onResponse(reply);
    }

    // Not verified: try again, or quit; closing the notice must not leave the player in the game.
    void ShowUnverified(ISrvLoginListener? loginListener) =>
        LimitTipDialog.showLimitTipDialog(LimitTipDialog.e_DialogType.LOGIN_RETRY, 1, "温馨提示", "无法验证实名信息",
            new LimitTipDialog.OnLimitDialogListener(() => login(loginListener), handleExit));

    /// <summary>
    /// Leaves the stored record as it is, so a retry begins from the same data. The error text is
    /// not shown.
    /// </summary>
    void OnLoginFailed(ISrvLoginListener? loginListener)
    {
        MGKRoot.HideProgressLayerIfAny();
        LimitTipDialog.showLimitTipDialog(LimitTipDialog.e_DialogType.LOGIN_RETRY, 1, "温馨提示", "无法连接至账户服务器",
            new LimitTipDialog.OnLimitDialogListener(() => login(loginListener), handleExit));
    }

    /// <summary>
    /// The first dialog action checks whether currentUser was set while the dialog was open. If so,
    /// it saves the user and makes the token current, so that the login that follows can find the
    /// record.
    /// </summary>
    public void firstRegister(ISrvLoginListener? loginListener)
    {
        MGKRoot.HideProgressLayerIfAny();
        if (currentUser is not null) logout();
        Log.Warning("MinorGuardCore:注册实名认证");
        LimitTipDialog.forceClose();
        var c = CommonConfig.getInstance();
        LimitTipDialog.showLimitTipDialog(LimitTipDialog.e_DialogType.REAL_NAME_REGISTER, 1, c.mentionTitle2, c.unidentifyMessage,
            new LimitTipDialog.OnLimitDialogListener(() =>
            {
                if (currentUser is not null)
                {
                    UserService.setCurrentToken(currentUser.token);
                    saveUserInfo();
                }
                login(loginListener);
            }, handleExit));
    }

    public void logout()
    {
        // Before init this leaves even currentUser untouched. Afterwards the user is saved before
        // being dropped, so that a later login can load it; a foreign session saves nothing.
        if (!inited) return;
        CountTimeService.stop();
        if (!isForeign && currentUser is not null)
        {
            UserService.setCurrentToken(currentUser.token);
            UserService.saveUser(currentUser);
        }
        currentUser = null;
    }

    // Users ---------------------------------------------------------------------------------

    public void setUser(string userToken, int userType)
    {
        // Types 0 to 4 with a valid token are accepted; anything else clears currentUser, which
        // callers read as failure. A user already present keeps its token and only changes type,
        // so switching tokens is the work of resetUserInfo.
        if (UserService.validateToken(userToken) && userType is >= 0 and <= 4)
        {
            if (currentUser is null) currentUser = UserService.getUserData(userToken) ?? new UserData(userToken);
            currentUser.accountType = userType;
            return;
        }
        Log.Warning("MinorGuardKit用户类型非法");
        currentUser = null;
    }

    /// <summary>
    /// An existing user is overwritten in place. The range of the type is checked only in setUser,
    /// which runs when currentUser is null, and login relies on that by logging out first.
    /// </summary>
    public void resetUserInfo(string userToken, int accountType, int age)
    {
        if (currentUser is not null)
        {
            currentUser.token = userToken;
            currentUser.age = age;
            currentUser.accountType = accountType;
        }
        else
        {
            setUser(userToken, accountType);
            if (currentUser is not null) currentUser.age = age;
        }
        saveUserInfo();
    }

    public void saveUserInfo()
    {
        if (currentUser is null) return;
        UserService.setCurrentToken(currentUser.token);
        UserService.saveUser(currentUser);
    }

    public UserData? getCurrentUser() => currentUser;

    // Server time ---------------------------------------------------------------------------

    public void syncServerTime(long srvTime) =>
        m_SrvTime = srvTime > 0 ? srvTime : JavaDate.GetJavaTimeStampMilliSeconds(WallClock.LocalNow) / 1000;

    /// <summary>
    /// Returns the value of the last sync, not a running clock. Without a sync it takes the device
    /// time once and keeps it.
    /// </summary>
    public long getServerTime()
    {
        if (m_SrvTime <= 0) m_SrvTime = JavaDate.GetJavaTimeStampMilliSeconds(WallClock.LocalNow) / 1000;
        return m_SrvTime;
    }

    // Notices and countdown -----------------------------------------------------------------

    public void startCountDown(int restrictType)
    {
        // A null currentUser fails the pattern too, so nothing starts without a user.
        if (restrictType == 2 && currentUser is { accountType: <= 3 }) CountTimeService.start(getServerTime());
    }

    /// <summary>
    /// Type 0 gets the registration text whatever restrictType says. For types 1 to 3, restrictType
    /// 1 selects the refusal text, and other values join the mention and strict login texts.
    /// </summary>
    public void showLoginMessage(int accountType, int age, int restrictType)
    {
        if (accountType >= 4) return;
        var c = CommonConfig.getInstance();
        string text;
        LimitTipDialog.e_DialogType type;
        if (accountType <= 0)
        {
            text = c.unidentifyMessage;
            type = LimitTipDialog.e_DialogType.REAL_NAME_REGISTER;
        }
        else
        {
            text = restrictType == 1 ? c.denyLoginMessage : c.mentionMessage + c.strictLoginMessage;
            type = LimitTipDialog.e_DialogType.TIME_LIMIT;
        }
        LimitTipDialog.showLimitTipDialog(type, restrictType, c.mentionTitle2, text,
            new LimitTipDialog.OnLimitDialogListener(() => MinorGuardPlatform.inGameplay = true, () => MinorGuardPlatform.inGameplay = true));
    }

    // Payment -------------------------------------------------------------------------------

    public void checkPayLimit(int num, ISrvCheckPayListener? listener)
    {
        // Settled on the device, with no request to the server.
        if (isForeign || currentUser is { accountType: 4 })
        {
            listener?.onResponse(new PayLimitResponseData(0));
            return;
        }
        if (currentUser is null)
        {
            // Without a listener the toast is skipped as well.
            if (listener is null) return;
            listener.onFail("账户信息查询失败， 无法进行支付");
            MGKRoot.showToast("账户信息查询失败， 无法进行支付");
            return;
        }
        // Captured so that a logout before the reply arrives still leaves OnPayReply an age to go
        // by.
        var user = currentUser;
        HttpService.postCheckPayment(user.token, num, CommonConfig.bundleId, new SrvCheckPayListener(reply => OnPayReply(user, reply, listener), msg => listener?.onFail(msg)));
    }

    /// <summary>
    /// Answers at once for 0, refuses after a dialog for 1 and 2, and allows after a dialog for 3.
    /// Both dialog actions are the same function, so the result does not depend on how the player
    /// closes it.
    /// </summary>
    void OnPayReply(UserData user, PayLimitResponseData reply, ISrvCheckPayListener? listener)
    {
        var c = CommonConfig.getInstance();
        int age = user.age;
        // The first bound that fits wins: age 12 is not below 8 but is below 16, so it takes the
        // second text. Age and account type are stored separately, so an age of 18 can get here
        // with a type below 4.
        string Refusal(string under8, string under16, string under18) =>
            age < 8 ? under8 : age < 16 ? under16 : age < 18 ? under18 : "当前游戏暂时无法充值。";
        string title = age >= 18 ? c.mentionTitle : c.mentionTitle2;
        switch (reply.restrictType)
        {
            case 0:
                listener?.onResponse(reply);
                return;
            case 1:
            case 2:
                int type = reply.restrictType;
                // For age 12, type 1 shows mentionMessage, a line break and payLimitDay15, while
                // type 2 shows payLimitMonth15 alone.
                var text = type == 1
                    ? Refusal(c.mentionMessage + "\n" + c.payLimitDay8, c.mentionMessage + "\n" + c.payLimitDay15, c.mentionMessage + "\n" + c.payLimitDay17)
                    : Refusal(c.payLimitDay8, c.payLimitMonth15, c.payLimitMonth17);
                if (age >= 18) text = "当前游戏暂时无法充值。";
                void Refuse() => listener?.onFail("restrictType:" + type);
                LimitTipDialog.forceClose();
                LimitTipDialog.showLimitTipDialog(LimitTipDialog.e_DialogType.PAYMENT_LIMIT, 1, title, text, new LimitTipDialog.OnLimitDialogListener(Refuse, Refuse));
                return;
            case 3:
                void Allow() => listener?.onResponse(new PayLimitResponseData(3));
                LimitTipDialog.forceClose();
                LimitTipDialog.showLimitTipDialog(LimitTipDialog.e_DialogType.DEFAULT, 2, c.mentionTitle2,
                    string.Join("\n", c.mentionMessage, c.payLimitDay8, c.payLimitDay15, c.payLimitDay17), new LimitTipDialog.OnLimitDialogListener(Allow, Allow));
                return;
        }
    }

    // The game ------------------------------------------------------------------------------

    public void handleExit() => protectCallBack?.onQuitGameProcess();

    public void handleMessage(int type, string msg)
    {
        // Other codes are dropped. MinorGuardKit names this one CALLBACK_CODE_LOGIN_SUCCESS.
        if (type == 500) protectCallBack?.onMinorGuardResult(500, msg);
    }

    /// <summary>
    /// handleExit reads the field when it runs, so a new callback also serves dialogs that are
    /// already open.
    /// </summary>
    public void setMinorGuardCallback(MinorGuardKit.IMinorGuardCallback callback) => protectCallBack = callback;

    public string getBundleID() => CommonConfig.bundleId;
}
