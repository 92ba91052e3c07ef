/*
 * Builds two dialogs on BaseDialog: an alert whose buttons run a callback and then close it, and a
 * toast that closes itself. Both hide on creation; the caller fills them with setup and then calls
 * show, which activates the object and fades it in. Both end in dismiss, which fades out and
 * destroys the object, so an instance serves once.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace com.velmor.tnaddiction;

/// <summary>The kit's two-button alert: a confirm button with a caption, and a cancel button when there is a negative action.</summary>
public sealed class AlertDialog : BaseDialog
{
    public Label? tv_title;
    public Label? tv_message;
    public Button? bt_confirm;
    public Button? bt_cancel;
    string m_title = "", m_message = "", m_bt1 = "", m_bt2 = "";
    Action? m_onPositiveClicked, m_onNegativeClicked;

    protected override void OnCreated()
    {
        base.OnCreated();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The label and button fields must be assigned before this call. Call it once per dialog, as
    /// each call adds another pair of click handlers.
    /// </summary>
    public void setup(string title, string message, string bt1, string bt2, Action? onPositiveClicked, Action? onNegativeClicked)
    {
        m_title = title ?? "";
        m_message = message ?? "";
        m_bt1 = bt1 ?? "";
        m_bt2 = bt2 ?? "";
        m_onPositiveClicked = onPositiveClicked;
        m_onNegativeClicked = onNegativeClicked;
        if (onNegativeClicked is null) bt_cancel!.gameObject.SetActive(false);
        tv_title!.text = m_title;
        tv_message!.text = m_message;
        bt_confirm!.GetComponent<UIMarker>()?.setText(m_bt1);
        bt_confirm.onClick.Add(() =>
        {
            // Runs before dismiss, so the callback still finds the dialog alive.
            m_onPositiveClicked?.Invoke();
            dismiss(true);
        });
        bt_cancel!.onClick.Add(() =>
        {
            m_onNegativeClicked?.Invoke();
            dismiss(true);
        });
    }
}

/// <summary>A short notice that fades in, stays 3.6 s of real time and fades out; it takes no taps.</summary>
public sealed class ToastView : BaseDialog
{
    public const float ShowSeconds = 3.6f;

    public Label? tv_title;
    string m_title = "";

    public string Text => m_title;

    protected override void OnCreated()
    {
        base.OnCreated();
        gameObject.SetActive(false);
    }

    public void setup(string title)
    {
        m_title = title ?? "";
        tv_title!.text = m_title;
        // The fade starts from the current alpha; at 1 it would be skipped and completed at once.
        if (CanvasGroup is { } g) g.alpha = 0;
    }

    public override void show()
    {
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        MGKRoot.BringToFront(this);
        FadeInAsync(() =>
        {
            gameObject.SetActive(true);
            if (CanvasGroup is { } g) g.interactable = true;
            // Starts when the fade-in is done, so the toast is visible for about 0.2 + 3.6 + 0.2 =
            // 4 s.
            StartRoutine(Stay());
        });
        MGKRoot.UpdateLayers();
    }

    IEnumerator Stay()
    {
        yield return Wait(ShowSeconds);
        dismiss(true);
    }
}
