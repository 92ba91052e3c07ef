/*
 * Shows one regulation notice at a time and turns its button taps into listener calls, an exit or
 * a real-name form. showLimitTipDialog spawns a copy, and Setup stores the request and runs
 * onCreate, which wires the buttons and lets setupByRestrictType pick the layout from dialogType
 * and restrictType. A static weak reference remembers the open copy, so showLimitTipDialog and
 * forceClose can find it through Current. Registration and account switching both go through
 * RealNameDialog, whose result returns to OnRegistered or OnSwitched while this dialog still
 * exists.
 */
using System.Numerics;
using com.velmor.tnaddiction.entity;
using com.velmor.tnaddiction.services;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace com.velmor.tnaddiction;

/// <summary>
/// The kit's one regulation dialog: registration request, play-time notices, the forced logout,
/// payment limits and the login retry, in five layouts. At most one is on screen; while a
/// registration, time-limit or retry dialog shows, a new request is dropped.
/// </summary>
public sealed class LimitTipDialog : BaseDialog
{
    public enum e_DialogType { DEFAULT = 0, REAL_NAME_REGISTER = 1, TIME_LIMIT = 2, PAYMENT_LIMIT = 3, LOGIN_RETRY = 4 }

    public interface IOnLimitDialogListener
    {
        void onPositiveButtonClicked();
        void onNegativeButtonClicked();
    }

    public sealed class OnLimitDialogListener(Action? onPositive, Action? onNegative) : IOnLimitDialogListener
    {
        readonly Action? m_onPositiveButtonClicked = onPositive;
        readonly Action? m_onNegativeButtonClicked = onNegative;

        public void onPositiveButtonClicked() => m_onPositiveButtonClicked?.Invoke();
        public void onNegativeButtonClicked() => m_onNegativeButtonClicked?.Invoke();
    }

    public Button? bt_tip_confirm;
    public Button? bt_tip_quit;
    public Label? tv_content;
    public Label? tv_title;
    public Label? tv_real_tip;
    public GameObject? ll_bubble_popup;
    public GameObject? ll_auth_switch;
    public GameObject? ll_auth_tip;

    /// <summary>Where the buttons sit when both show, and where one alone sits.</summary>
    public float buttonsY = -250;
    /// <summary>
    /// Half the gap between paired buttons: with 135, confirm sits at x = 135 and quit at x = -135;
    /// a lone button sits at x = 0.
    /// </summary>
    public float pairOffsetX = 135;

    public string title = "";
    public string content = "";
    /// <summary>
    /// Matters only under TIME_LIMIT: 1 gives the layout with the account switch and a forced exit,
    /// 2 shows ll_auth_tip, and any other value hides both extras.
    /// </summary>
    public int restrictType;
    public e_DialogType dialogType;
    public IOnLimitDialogListener? onResultListener;
    /// <summary>
    /// Weak, so this static field does not keep a closed dialog alive. The managed object can still
    /// outlast its destroyed game object, which is why Current also tests IsDestroyed.
    /// </summary>
    static WeakReference<LimitTipDialog>? limitTipDialogWeakReference;
    /// <summary>
    /// Decides what the quit button does in onQuit_Clicked: true exits through MinorGuardCore,
    /// false reports to the listener and dismisses.
    /// </summary>
    public bool forceQuitOnDismiss;

    /// <summary>The regulation dialog on screen, if any.</summary>
    public static LimitTipDialog? Current =>
        limitTipDialogWeakReference is not null && limitTipDialogWeakReference.TryGetTarget(out var d) && !d.IsDestroyed ? d : null;

    internal static void Forget() => limitTipDialogWeakReference = null;

    protected override void OnCreated()
    {
        base.OnCreated();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Creates the canvas if there is none, and throws if its template is missing. The work is
    /// ordered: the copy is activated and filled before it is shown, and the shadow is recomputed
    /// last.
    /// </summary>
    public static void showLimitTipDialog(e_DialogType state, int restrictType, string? title, string? desc, IOnLimitDialogListener? onResultListener)
    {
        var root = MGKRoot.GetInstance();
        if (Current is { } open && open.gameObject.activeInHierarchy)
        {
            // A dropped request leaves no trace: its listener is not stored, so neither of its
            // callbacks will run. Only an open DEFAULT or PAYMENT_LIMIT dialog gives way to a
            // newer one.
            if (open.dialogType is e_DialogType.REAL_NAME_REGISTER or e_DialogType.TIME_LIMIT or e_DialogType.LOGIN_RETRY) return;
            open.dismiss(false);
            limitTipDialogWeakReference = null;
        }
        var dialog = root.Spawn(root.m_LimitTipDialogTemplate!, root.m_LayerDialogView, "LimitTipDialog");
        dialog.gameObject.name = "LimitTipDialog_" + dialog.GetInstanceID();
        root.AddView(dialog);
        dialog.gameObject.SetActive(true);
        dialog.Setup(state, restrictType, title, desc, onResultListener);
        dialog.show();
        limitTipDialogWeakReference = new WeakReference<LimitTipDialog>(dialog);
        // Must follow the activation above, because UpdateLayers looks for active dialogs in the
        // layer to decide whether the shadow is on.
        MGKRoot.UpdateLayers();
    }

    /// <summary>
    /// Closes whatever type is open without telling its listener. UpdateLayers still runs when
    /// nothing was open, and does nothing if no canvas exists.
    /// </summary>
    public static void forceClose()
    {
        if (Current is { } open)
        {
            open.dismiss(false);
            limitTipDialogWeakReference = null;
        }
        MGKRoot.UpdateLayers();
    }

    public void Setup(e_DialogType state, int restrictType, string? title, string? desc, IOnLimitDialogListener? onResultListener)
    {
        dialogType = state;
        this.restrictType = restrictType;
        this.title = title ?? "";
        content = desc ?? "";
        this.onResultListener = onResultListener;
        onCreate();
    }

    public void onCreate()
    {
        // Cleared before adding, so running onCreate again on the same dialog cannot make one tap
        // fire a handler twice.
        bt_tip_confirm!.onClick.Clear();
        bt_tip_confirm.onClick.Add(onComfirm_Clicked);
        bt_tip_quit!.onClick.Clear();
        bt_tip_quit.onClick.Add(onQuit_Clicked);
        tv_title!.text = string.IsNullOrEmpty(title) ? "健康游戏提示" : title;
        tv_content!.text = content;
        ll_bubble_popup?.SetActive(false);
        ll_auth_switch?.SetActive(false);
        // Assigned rather than added, so a repeated call replaces the handler. A layout without
        // the switch object or its click component simply gets none.
        if (ll_auth_switch?.GetComponent<ViewClickListener>() is { } click) click.OnViewClicked = onSwitchAccount_Clicked;
        setupByRestrictType();
    }

    /// <summary>
    /// Also rerun by OnSwitched on a dialog already showing, so each case has to set the state of
    /// both buttons itself instead of relying on a fresh copy.
    /// </summary>
    public void setupByRestrictType()
    {
        switch (dialogType)
        {
            case e_DialogType.DEFAULT:
                Show(bt_tip_confirm, "确定");
                bt_tip_quit!.gameObject.SetActive(false);
                ll_auth_tip?.SetActive(false);
                ll_auth_switch?.SetActive(false);
                ll_bubble_popup?.SetActive(false);
                forceQuitOnDismiss = false;
                break;
            case e_DialogType.REAL_NAME_REGISTER:
                Show(bt_tip_confirm, "开始实名认证");
                Show(bt_tip_quit, "退出游戏");
                ll_auth_tip?.SetActive(true);
                ll_auth_switch?.SetActive(false);
                ll_bubble_popup?.SetActive(false);
                forceQuitOnDismiss = true;
                break;
            // The guarded case has to stay above the plain TIME_LIMIT case, which would otherwise
            // match restrictType 1 as well. Here quit is the only button, and it leaves the game.
            case e_DialogType.TIME_LIMIT when restrictType == 1:
                bt_tip_confirm!.gameObject.SetActive(false);
                Show(bt_tip_quit, null);
                ll_auth_tip?.SetActive(false);
                ll_auth_switch?.SetActive(true);
                forceQuitOnDismiss = true;
                break;
            case e_DialogType.TIME_LIMIT:
                bt_tip_confirm!.gameObject.SetActive(false);
                Show(bt_tip_quit, "我已了解");
                ll_auth_tip?.SetActive(restrictType == 2);
                ll_auth_switch?.SetActive(false);
                break;
            case e_DialogType.PAYMENT_LIMIT:
                Show(bt_tip_confirm, "关闭");
                // A null caption keeps whatever text the template's button already carries.
                Show(bt_tip_quit, null);
                ll_auth_tip?.SetActive(false);
                ll_auth_switch?.SetActive(false);
                forceQuitOnDismiss = false;
                break;
            case e_DialogType.LOGIN_RETRY:
                Show(bt_tip_confirm, "重试");
                Show(bt_tip_quit, "退出");
                forceQuitOnDismiss = false;
                break;
        }
        // Runs after the switch because the positions depend on which buttons it left active.
        ArrangeButtons();
    }

    static void Show(Button? button, string? caption)
    {
        button!.gameObject.SetActive(true);
        if (caption is not null) button.GetComponent<UIMarker>()?.setText(caption);
    }

    // One button alone sits in the middle; two share the row, quit on the left.
    void ArrangeButtons()
    {
        // activeSelf reads each button's own switch, so the result does not depend on whether the
        // dialog or its parents are active.
        bool confirm = bt_tip_confirm!.gameObject.activeSelf, quit = bt_tip_quit!.gameObject.activeSelf;
        bt_tip_confirm.transform.localPosition = new Vector3(confirm && quit ? pairOffsetX : 0, buttonsY, 0);
        bt_tip_quit.transform.localPosition = new Vector3(confirm && quit ? -pairOffsetX : 0, buttonsY, 0);
    }

    public void onComfirm_Clicked()
    {
        if (dialogType == e_DialogType.REAL_NAME_REGISTER)
        {
            // The request is copied into locals so the back handler can ask for the same notice
            // without reading this dialog's fields later. This dialog is not dismissed here; if it
            // is still active when back is tapped, showLimitTipDialog drops the repeat and the
            // existing one simply remains.
            var type = dialogType;
            int restrict = restrictType;
            string t = title, c = content;
            var listener = onResultListener;
            RealNameDialog.openRealNameDialog(RealNameDialog.e_DialogStrictType.Cancelable,
                new RealNameDialog.RealNameCallbackListener(OnRegistered),
                new BackPressListener(() => showLimitTipDialog(type, restrict, t, c, listener)));
            return;
        }
        onResultListener?.onPositiveButtonClicked();
        dismiss(true);
    }

    /// <summary>
    /// Called by the form before it dismisses itself. Success stores the account, tells the
    /// listener and closes this dialog; failure only shows a toast, so the player can try again.
    /// </summary>
    void OnRegistered(bool isok, RegisterResponseData? reply)
    {
        if (isok && reply is not null)
        {
            // A non-zero accountType wins, and only 0 falls back to the age. The derived value
            // serves the toast alone; resetUserInfo receives the accountType as it came.
            int derived = reply.accountType != 0 ? reply.accountType : UserService.getUserTypeByAge(reply.age);
            var core = MinorGuardCore.getInstance();
            core.saveUserInfo();
            core.syncServerTime(reply.srvTime);
            core.resetUserInfo(reply.token ?? "", reply.accountType, reply.age);
            MGKRoot.showToast("实名认证成功，当前帐号为" + AccountLabel(derived));
            onResultListener?.onPositiveButtonClicked();
            dismiss(true);
            return;
        }
        // No reply is reported as a network problem; a reply without a message gets a default
        // text, and otherwise the service's own message is shown.
        MGKRoot.showToast(reply is null ? "无法完成实名认证，请确认网络情况并稍后重试。"
            : string.IsNullOrEmpty(reply.msg) ? "无法完成实名认证，请检查证件号。" : reply.msg);
    }

    public void onQuit_Clicked()
    {
        if (forceQuitOnDismiss)
        {
            // The exit path neither calls the listener nor dismisses the dialog.
            MinorGuardCore.getInstance().handleExit();
            return;
        }
        onResultListener?.onNegativeButtonClicked();
        dismiss(true);
    }

    public void onSwitchAccount_Clicked() =>
        RealNameDialog.openRealNameDialog(RealNameDialog.e_DialogStrictType.ByApi, new RealNameDialog.RealNameCallbackListener(OnSwitched), null);

    void OnSwitched(bool isok, RegisterResponseData? reply)
    {
        if (isok && reply is not null)
        {
            int derived = reply.accountType != 0 ? reply.accountType : UserService.getUserTypeByAge(reply.age);
            MinorGuardCore.getInstance().resetUserInfo(reply.token ?? "", reply.accountType, reply.age);
            // Only an adult result lifts the limit: type 4 with age 20 closes the dialog, while
            // type 3 with age 17 falls through, rebuilds the same layout and keeps it open. The
            // listener is not called either way.
            if (derived == 4 && reply.age >= 18)
            {
                MGKRoot.showToast("实名认证成功，\n当前帐号为" + AccountLabel(derived));
                dismiss(true);
                return;
            }
            MGKRoot.showToast("实名认证成功。");
            setupByRestrictType();
            return;
        }
        MGKRoot.showToast(reply is null ? "无法完成实名认证，请确认网络情况并稍后重试。"
            : string.IsNullOrEmpty(reply.msg) ? "无法完成实名认证，请稍后重试。" : reply.msg);
    }

    public static string AccountLabel(int type) => type switch
    {
        0 => "未认证用户",
        1 => "8岁以下未成年用户",
        2 => "16岁以下未成年用户",
        3 => "18岁以下未成年用户",
        4 => "成年人用户",
        _ => "",
    };

    /// <summary>
    /// True for the same three types that make showLimitTipDialog drop a new request; keep the two
    /// lists in step.
    /// </summary>
    public bool isForceShow() => dialogType is not (e_DialogType.DEFAULT or e_DialogType.PAYMENT_LIMIT);

    public static MGKRoot checkMGKCanvas() => MGKRoot.GetInstance();

    public static void showToast(string text) => MGKRoot.showToast(text);
}
