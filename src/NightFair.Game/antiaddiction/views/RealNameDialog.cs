/*
 * Collects a name and an ID number, registers them and reports the outcome through a callback.
 * openRealNameDialog spawns a copy, setup stores the listeners and strictness, and onCreate wires
 * the buttons from them. A tap on submit goes through OnSubmitClicked, which validates, to
 * onSubmit, which sends the request and handles the reply. Success dismisses the form, while a
 * refusal or an error leaves it open, so one form can call its listener several times. A static
 * weak reference lets a newly opened form dismiss the one before it.
 */
using System.Text.RegularExpressions;
using com.velmor.tnaddiction.entity;
using com.velmor.tnaddiction.services;
using com.velmor.tnaddiction.view;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace com.velmor.tnaddiction;

/// <summary>
/// The form for a legal name and an 18-character resident ID: both checked here, then sent as a
/// registration; a wait layer covers the form while the request runs. What was typed goes to
/// the service only: it is never logged and never stored.
/// </summary>
public sealed partial class RealNameDialog : BaseDialog
{
    /// <summary>
    /// Decides how the close button behaves when there is no back listener: NotCancelable hides it,
    /// ForceRealName asks for confirmation first, and the other two close at once.
    /// </summary>
    public enum e_DialogStrictType { ForceRealName = 0, Cancelable = 1, NotCancelable = 2, ByApi = 3 }

    public interface IRealNameCallbackListener
    {
        /// <summary>
        /// True comes with the reply. False with a reply is a refusal, or the error data made when
        /// a forced registration is declined; false with null means no usable reply, or that the
        /// form was closed.
        /// </summary>
        void OnCallback(bool isok, RegisterResponseData? responseData);
    }

    public sealed class RealNameCallbackListener(Action<bool, RegisterResponseData?>? onCallback) : IRealNameCallbackListener
    {
        readonly Action<bool, RegisterResponseData?>? m_OnCallback = onCallback;

        public void OnCallback(bool isok, RegisterResponseData? responseData) => m_OnCallback?.Invoke(isok, responseData);
    }

    public const string LegalNotice = "根据《国家新闻出版署关于防止未成年人沉迷网络游戏工作的通知》以及《国家新闻出版署关于进一步严格管理切实防止未成年人沉迷网络游戏的通知》，游戏用户账号需要实名注册和登录，请登记实名认证信息。";

    public Button? bt_sumbit;
    public Button? bt_close;
    public Button? bt_back;
    public Label? tv_title;
    public InputField? et_name;
    public InputField? et_identify;
    public Label? tv_tip;
    public Transform? m_waitLayer;
    public IRealNameCallbackListener? onResultListener;
    public IBackPressListener? backPressListener;
    public e_DialogStrictType strict;
    static WeakReference<RealNameDialog>? realNameAndPhoneDialogWeakReference;

    [GeneratedRegex("[^一-龥·]")]
    private static partial Regex NotNameCharacter();

    public static RealNameDialog? Current =>
        realNameAndPhoneDialogWeakReference is not null && realNameAndPhoneDialogWeakReference.TryGetTarget(out var d) && !d.IsDestroyed ? d : null;

    internal static void Forget() => realNameAndPhoneDialogWeakReference = null;

    protected override void OnCreated()
    {
        base.OnCreated();
        gameObject.SetActive(false);
    }

    public static void openRealNameDialog(e_DialogStrictType forceStrict, IRealNameCallbackListener? onResultListener, IBackPressListener? backPressListener)
    {
        var root = MGKRoot.GetInstance();
        var dialog = root.Spawn(root.m_DialogRealNameTemplate!, root.m_LayerDialogView, "RealNameDialog");
        dialog.gameObject.name = "RealNameDialog_" + dialog.GetInstanceID();
        root.AddView(dialog);
        dialog.gameObject.SetActive(true);
        dialog.setup(forceStrict, onResultListener, backPressListener);
        dialog.show();
        saveDialogReference(dialog);
    }

    public static void openRealNameDialog(e_DialogStrictType forceStrict, IRealNameCallbackListener? onResultListener) =>
        openRealNameDialog(forceStrict, onResultListener, null);

    public void setup(e_DialogStrictType strict, IRealNameCallbackListener? onResultListener, IBackPressListener? backPressListener)
    {
        this.strict = strict;
        this.onResultListener = onResultListener;
        this.backPressListener = backPressListener;
        onCreate();
    }

    /// <summary>
    /// Leaves backPressListener as it was, so a listener set earlier still decides which of the
    /// back and close buttons shows.
    /// </summary>
    public void setup(e_DialogStrictType strict, IRealNameCallbackListener? onResultListener)
    {
        this.strict = strict;
        this.onResultListener = onResultListener;
        onCreate();
    }

    /// <summary>
    /// Called once the new form is already showing. The identity test keeps a form from dismissing
    /// itself if it is saved twice.
    /// </summary>
    public static void saveDialogReference(RealNameDialog dialog)
    {
        if (Current is { } older && !ReferenceEquals(older, dialog) && older.gameObject.activeInHierarchy)
        {
            older.dismiss(false);
            realNameAndPhoneDialogWeakReference = null;
        }
        realNameAndPhoneDialogWeakReference = new WeakReference<RealNameDialog>(dialog);
    }

    public void onCreate()
    {
        SetWait(false);
        bt_back!.onClick.Clear();
        if (backPressListener is { } back)
        {
            bt_back.gameObject.SetActive(true);
            bt_back.onClick.Add(() =>
            {
                // The listener runs before the dismissal, so whatever it opens is requested while
                // this form still exists.
                back.onBack();
                dismiss(true);
            });
        }
        else bt_back.gameObject.SetActive(false);

        bt_close!.onClick.Clear();
        // A back listener replaces the close button, so the form offers one or the other but not
        // both; NotCancelable without a listener offers neither.
        if (strict == e_DialogStrictType.NotCancelable || backPressListener is not null) bt_close.gameObject.SetActive(false);
        else
        {
            bt_close.gameObject.SetActive(true);
            bt_close.onClick.Add(OnClose);
        }
        bt_sumbit!.onClick.Clear();
        bt_sumbit.onClick.Add(OnSubmitClicked);
        tv_tip!.text = LegalNotice;
    }

    void OnClose()
    {
        if (strict != e_DialogStrictType.ForceRealName)
        {
            onResultListener?.OnCallback(false, null);
            dismiss(true);
            return;
        }
        // Declining a forced registration needs a second tap. Only the confirming button reports
        // and dismisses; the other action does nothing, and the form stays.
        MGKRoot.GetInstance().showAlertDialog("", "确定不进行实名登记吗？", "不登记", "", () =>
        {
            onResultListener?.OnCallback(false, RegisterResponseData.createErrorData("用户已取消"));
            dismiss(true);
        }, static () => { });
    }

    /// <summary>Two or more characters, each an ideograph (U+4E00 to U+9FA5) or the middle dot.</summary>
    public static bool IsValidName(string trimmed)
    {
        // Strips every disallowed character and compares lengths: "甲乙" keeps 2 of 2 and passes,
        // "甲乙A" keeps 2 of 3 and fails, and "甲" keeps 1 of 1 but is too short.
        var rest = NotNameCharacter().Replace(trimmed, "");
        return rest.Length >= 2 && rest.Length == trimmed.Length;
    }

    void OnSubmitClicked()
    {
        // A missing field or null value becomes an empty string, which fails the name check, so no
        // request is sent.
        var name = (et_name?.value ?? "").Trim();
        var id = (et_identify?.value ?? "").Trim();
        if (IsValidName(name) && UnitUtils.checkIdentify(id))
        {
            onSubmit(name, id);
            return;
        }
        MGKRoot.showToast("请输入有效姓名");
    }

    /// <summary>
    /// Does not validate its arguments; OnSubmitClicked does that first, and any other caller must
    /// do the same.
    /// </summary>
    public void onSubmit(string name, string identify)
    {
        SetWait(true);
        // The ID goes before the name here, the reverse of this method's own parameters. Both are
        // strings, so the compiler would not catch a swap.
        HttpService.postHttpRegister(identify, name, CommonConfig.bundleId,
            new SrvRegisterListener(reply =>
            {
                // The reply can arrive after the form was destroyed; it is then ignored, and the
                // listener hears nothing.
                if (IsDestroyed) return;
                SetWait(false);
                if (reply is { isok: true })
                {
                    Log.Debug("postHttpRegister isok");
                    // The listener runs first and the form is dismissed afterwards, so the handler
                    // works while the form is still present.
                    onResultListener?.OnCallback(true, reply);
                    dismiss(true);
                }
                else if (reply is not null)
                {
                    Log.Debug("postHttpRegister not valid id");
                    onResultListener?.OnCallback(false, reply);
                }
                else
                {
                    Log.Debug("postHttpRegister no response result");
                    onResultListener?.OnCallback(false, null);
                }
            }, errmsg =>
            {
                if (IsDestroyed) return;
                // Both the reply path and the error path must lift the wait layer, or it would go
                // on covering a form that stays open for another try.
                SetWait(false);
                Log.Error("RealNameDialog: postHttpRegister :" + errmsg);
                onResultListener?.OnCallback(false, null);
            }),
            new SrvMessageListener(CommonConfig.getInstance().updateFromMaps));
    }

    public void SetWait(bool b) => m_waitLayer?.gameObject.SetActive(b);
}
