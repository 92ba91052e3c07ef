using System.Globalization;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace com.velmor.tnaddiction;

/// <summary>
/// The kit's own canvas, made from the template "MGKCanvas" on first use and kept across scene
/// loads until a stored adult logs in. It draws through its own overlay camera on the kit's
/// layer, above the game: the shadow while a regulation or real-name dialog is open, the wait
/// layer during requests (both swallow every tap), the dialogs, alerts and toasts, the
/// countdown label and the remaining-time tip.
/// </summary>
public sealed class MGKRoot : Behaviour
{
    public const string TemplateName = "MGKCanvas";
    /// <summary>The layer everything of the kit is on; only the kit's camera draws it.</summary>
    public const int KitLayer = 29;

    // Drawing order of the kit's parts (panel depths).
    const int DialogDepthBase = 20, DialogDepthTop = 800, AlertDepthBase = 820, AlertDepthTop = 900, ToastDepthBase = 920, ToastDepthTop = 990;

    public GameObject? m_ShadowLayer;
    public GameObject? m_ProgressWaitLayer;
    public Transform? m_LayerDialogView;
    public Transform? m_LayerAlertView;
    public Transform? m_LayerToastView;
    public LimitTipDialog? m_LimitTipDialogTemplate;
    public RealNameDialog? m_DialogRealNameTemplate;
    public AlertDialog? m_AlertDialogTemplate;
    public ToastView? m_ToastViewTemplate;
    public PopCountTimeTipView? m_PopCountTimeTipView;
    public Label? m_LabelCountDown;

    static MGKRoot? m_Instance;
    static Runtime? _runtime;
    int _dialogDepth = DialogDepthBase, _alertDepth = AlertDepthBase, _toastDepth = ToastDepthBase;

    public Transform? LayerDialogView => m_LayerDialogView;
    public LimitTipDialog? LimitTipDialogTemplate => m_LimitTipDialogTemplate;
    public RealNameDialog? DialogRealNameTemplate => m_DialogRealNameTemplate;

    /// <summary>The root if one exists now; never makes one.</summary>
    public static MGKRoot? Existing => !IsNullOrDestroyed(m_Instance) && _runtime == Runtime.Current ? m_Instance : null;

    internal static void Forget()
    {
        m_Instance = null;
        _runtime = null;
    }

    public static MGKRoot GetInstance()
    {
        if (Existing is { } root) return root;
        _runtime = Runtime.Current;
        m_Instance = FindObjectOfType<MGKRoot>();
        if (m_Instance is not null)
        {
            DontDestroyOnLoad(m_Instance.gameObject);
            return m_Instance;
        }
        var template = Runtime.Current.FindTemplate(TemplateName)
            ?? throw new InvalidOperationException($"[MinorGuardKit]the canvas template '{TemplateName}' is not among the scene files");
        // The copy wakes inside Instantiate, and its Awake registers it.
        var canvas = Instantiate(template);
        canvas.name = TemplateName;
        m_Instance = canvas.GetComponent<MGKRoot>() ?? throw new InvalidOperationException($"[MinorGuardKit]'{TemplateName}' has no MGKRoot");
        return m_Instance;
    }

    protected override void Awake()
    {
        m_Instance = this;
        _runtime = Runtime.Current;
        SetLayer(gameObject);
        DontDestroyOnLoad(gameObject);
        ShadowOff();
        m_PopCountTimeTipView?.gameObject.SetActive(false);
    }

    static void SetLayer(GameObject go)
    {
        go.layer = KitLayer;
        foreach (var child in go.transform.Children) SetLayer(child.gameObject);
    }

    // Layers --------------------------------------------------------------------------------

    public void showProgressLayer(bool b)
    {
        if (b) Log.Warning("showProgressLayer");
        m_ProgressWaitLayer?.SetActive(b);
    }

    /// <summary>Hides the wait layer when there is a canvas (hiding needs none made for it).</summary>
    public static void HideProgressLayerIfAny() => Existing?.showProgressLayer(false);

    public void AddView(BaseDialog b) => b.transform.SetParent(m_LayerDialogView, false);

    /// <summary>A new kit view's copy: on the kit's layer, under its parent, at its place.</summary>
    internal T Spawn<T>(T template, Transform? parent, string name) where T : Component
    {
        var copy = Instantiate(template, parent);
        copy.gameObject.name = name;
        SetLayer(copy.gameObject);
        copy.transform.SetParent(parent, false);
        return copy;
    }

    /// <summary>Draws a dialog above the others of its layer.</summary>
    internal static void BringToFront(BaseDialog dialog)
    {
        var root = Existing;
        var panel = dialog.GetComponent<Panel>();
        if (root is null || panel is null) return;
        var parent = dialog.transform.parent;
        if (parent == root.m_LayerToastView) panel.depth = Next(ref root._toastDepth, ToastDepthBase, ToastDepthTop);
        else if (parent == root.m_LayerAlertView) panel.depth = Next(ref root._alertDepth, AlertDepthBase, AlertDepthTop);
        else panel.depth = Next(ref root._dialogDepth, DialogDepthBase, DialogDepthTop);
    }

    static int Next(ref int counter, int first, int last)
    {
        if (counter >= last) counter = first;
        return ++counter;
    }

    public static void UpdateLayers()
    {
        var root = Existing;
        if (root?.m_LayerDialogView is not { } layer) return;
        bool open = false;
        if (layer.childCount > 0)
            foreach (var d in layer.GetComponentsInChildren<BaseDialog>())
                if (d.gameObject.activeInHierarchy && !d.IsDismissing && !d.IsDestroyed) { open = true; break; }
        if (open) root.ShadowOn();
        else root.ShadowOff();
    }

    public void ShadowOn() => m_ShadowLayer?.SetActive(true);

    public void ShadowOff() => m_ShadowLayer?.SetActive(false);

    public static void ByeBye()
    {
        if (Existing is { } root) Destroy(root.gameObject);
        Forget();
    }

    // Toasts and alerts ---------------------------------------------------------------------

    public static void showToast(string text) => GetInstance().showToastView(text);

    public void showToastView(string text)
    {
        var toast = Spawn(m_ToastViewTemplate!, m_LayerToastView, "ToastView");
        toast.transform.localPosition = System.Numerics.Vector3.Zero;
        toast.setup(text);
        toast.show();
    }

    public void showAlertDialog(string title, string message, string bt1, string bt2, Action? onPositiveClicked, Action? onNegativeClicked)
    {
        var alert = Spawn(m_AlertDialogTemplate!, m_LayerAlertView, "AlertDialog");
        alert.setup(title, message, bt1, bt2, onPositiveClicked, onNegativeClicked);
        alert.show();
    }

    // Countdown label and tip ---------------------------------------------------------------

    public static void updateCountDownTips(int secondsLeft)
    {
        Log.Debug("updateCountDownTips:" + secondsLeft.ToString(CultureInfo.InvariantCulture));
        var label = (secondsLeft <= 0 ? Existing : GetInstance())?.m_LabelCountDown;
        if (label is null) return;
        if (secondsLeft <= 0)
        {
            label.gameObject.SetActive(false);
            return;
        }
        if (!label.gameObject.activeSelf) label.gameObject.SetActive(true);
        label.text = CountDownText(secondsLeft);
    }

    public static string CountDownText(int secondsLeft)
    {
        var (number, unit) = secondsLeft > 120 ? (secondsLeft / 60, "分钟") : (secondsLeft, "秒");
        return "距防沉迷下线还剩:" + number.ToString(CultureInfo.InvariantCulture) + unit;
    }

    public void updatePopupTip(string v, string showDesc)
    {
        var tip = m_PopCountTimeTipView;
        if (tip is null) return;
        if (!tip.gameObject.activeSelf) tip.gameObject.SetActive(true);
        if (string.IsNullOrEmpty(showDesc))
        {
            dismissCountTimePop();
            return;
        }
        tip.updatePopupTip(v, showDesc);
    }

    public void popupTipAnimate() => m_PopCountTimeTipView?.popupTipAnimate();

    public void dismissCountTimePop() => m_PopCountTimeTipView?.gameObject.SetActive(false);
}
