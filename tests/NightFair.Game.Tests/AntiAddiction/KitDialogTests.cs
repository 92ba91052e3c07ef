/*
 * Opens the kit's dialogs, toasts, alerts and wait layer over the title scene and checks which one
 * stays, what it shows and when the shadow behind it goes. Current dialogs and the root are
 * static, so the tests read them back through Regulation, RealName and MGKRoot.Existing. A
 * dismissed dialog lives on while it fades, hence the checks before Settle, for the fade, and
 * after it, for the end state.
 */
using com.velmor.tnaddiction;
using com.velmor.tnaddiction.entity;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Game.Tests.AntiAddiction;

/// <summary>The kit's dialogs: one regulation and one real-name dialog at a time, the shadow rule, fades and layouts.</summary>
public sealed class KitDialogTests : KitFixture
{
    public KitDialogTests()
    {
        Host.AddScenes(GameScenes.Source());
        Host.Load("Title");
    }

    /// <summary>
    /// Opens a regulation dialog with short filler texts, so a test names only what matters to it.
    /// The second action of the listener stays null.
    /// </summary>
    static void Open(LimitTipDialog.e_DialogType type, int restrict = 1, string title = "t", string text = "c", Action? positive = null) =>
        LimitTipDialog.showLimitTipDialog(type, restrict, title, text, new LimitTipDialog.OnLimitDialogListener(positive, null));

    /// <summary>
    /// Needs an existing root, so read it only after something has been shown.
    /// </summary>
    bool Shadow => MGKRoot.Existing!.m_ShadowLayer!.activeSelf;

    [Theory]
    [InlineData(LimitTipDialog.e_DialogType.REAL_NAME_REGISTER)]
    [InlineData(LimitTipDialog.e_DialogType.TIME_LIMIT)]
    [InlineData(LimitTipDialog.e_DialogType.LOGIN_RETRY)]
    public void A_forced_dialog_drops_every_new_request_even_while_it_fades_out(LimitTipDialog.e_DialogType type)
    {
        Open(type);
        var first = Regulation();
        Open(LimitTipDialog.e_DialogType.DEFAULT, text: "dropped");
        Assert.Same(first, Regulation());
        // The dropped request must not leave a hidden view in the layer either.
        Assert.Single(MGKRoot.Existing!.m_LayerDialogView!.Children);

        // Starts the fade-out only. One frame later the dialog is still Current, and so still
        // blocks the next request.
        first.dismiss(true);
        Host.Step();
        Open(LimitTipDialog.e_DialogType.DEFAULT, text: "dropped too");
        Assert.Same(first, LimitTipDialog.Current);
        Assert.True(Shadow); // until the fade-out ends
        Settle();
        Assert.False(Shadow);
    }

    [Fact]
    public void A_default_or_payment_dialog_is_replaced_at_once_and_force_close_drops_the_shadow_at_once()
    {
        Open(LimitTipDialog.e_DialogType.DEFAULT);
        var first = Regulation();
        Open(LimitTipDialog.e_DialogType.PAYMENT_LIMIT);
        // The replaced dialog is fading while the new one is already Current, so two views overlap
        // for a moment.
        Assert.True(first.IsDismissing);
        Assert.NotSame(first, Regulation());
        Assert.Equal(("关闭", true), (Caption(Regulation().bt_tip_confirm!), Regulation().bt_tip_quit!.gameObject.activeSelf));
        Assert.StartsWith("LimitTipDialog_", Regulation().gameObject.name);
        Settle();
        // The end of the old dialog's fade must not take away the shadow that the new one needs.
        Assert.True(Shadow);
        // No frame is stepped before the checks: the shadow and Current must be cleared within the
        // call.
        LimitTipDialog.forceClose();
        Assert.False(Shadow);
        Assert.Null(LimitTipDialog.Current);
    }

    [Fact]
    public void A_new_real_name_dialog_wins_over_an_older_one()
    {
        RealNameDialog.openRealNameDialog(RealNameDialog.e_DialogStrictType.ByApi, null);
        var older = RealName();
        // This type, opened with a back listener, shows the back button in place of the close
        // button; the older ByApi dialog has the close button.
        RealNameDialog.openRealNameDialog(RealNameDialog.e_DialogStrictType.Cancelable, null, new BackPressListener(null));
        Assert.True(older.IsDismissing);
        var newer = RealName();
        Assert.NotSame(older, newer);
        Assert.True(newer.bt_back!.gameObject.activeSelf);
        Assert.False(newer.bt_close!.gameObject.activeSelf);
        Assert.True(older.bt_close!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(2, "我已了解", true, false)]
    [InlineData(0, "我已了解", false, false)]
    [InlineData(1, "退出游戏", false, true)]
    public void Time_limit_layouts(int restrict, string quit, bool tip, bool switchArea)
    {
        // The restrict type picks the layout: 2 adds the tip area, 1 adds the switch area and a
        // quit caption, 0 shows neither area.
        Open(LimitTipDialog.e_DialogType.TIME_LIMIT, restrict);
        var d = Regulation();
        Assert.Equal((quit, tip, switchArea, false), (Caption(d.bt_tip_quit!), d.ll_auth_tip!.activeSelf, d.ll_auth_switch!.activeSelf, d.bt_tip_confirm!.gameObject.activeSelf));
        // Only type 1 makes a dismissal quit the game.
        Assert.Equal(restrict == 1, d.forceQuitOnDismiss);
    }

    [Fact]
    public void An_empty_title_reads_the_default_and_a_second_dismiss_does_nothing()
    {
        // The empty title is replaced by the default one, while the null text becomes an empty
        // string.
        LimitTipDialog.showLimitTipDialog(LimitTipDialog.e_DialogType.DEFAULT, 1, "", null, null);
        var d = Regulation();
        Assert.Equal(("健康游戏提示", ""), (d.tv_title!.text, d.tv_content!.text));
        Settle();
        Assert.Equal(1f, d.CanvasGroup!.alpha);
        TapOn(d.bt_tip_confirm!);
        // The tap has already started the dismissal, so this call falls within the fade and must
        // not log a second one.
        d.dismiss(true);
        Assert.Equal(1, Logged.Count("dismiss:" + d.gameObject.name));
    }

    [Fact]
    public void Toasts_and_alerts_never_turn_the_shadow_on_and_a_toast_goes_after_its_time()
    {
        MGKRoot.showToast("你好");
        // With no negative action the alert hides its cancel button.
        MGKRoot.GetInstance().showAlertDialog("", "确定不进行实名登记吗？", "不登记", "", () => { }, null);
        Host.Step();
        Assert.False(Shadow);
        Assert.Equal(["你好"], Toasts());
        var alert = MGKRoot.Existing!.m_LayerAlertView!.GetComponentInChildren<AlertDialog>()!;
        Assert.False(alert.bt_cancel!.gameObject.activeSelf); // no negative action
        Host.StepSeconds(4.2);
        Assert.Empty(Toasts());
    }

    [Fact]
    public void A_forced_form_asks_before_it_closes_and_reports_the_cancellation()
    {
        (bool ok, RegisterResponseData? reply)? result = null;
        // The listener keeps its arguments, so a null result later proves that nothing has been
        // reported yet.
        RealNameDialog.openRealNameDialog(RealNameDialog.e_DialogStrictType.ForceRealName, new RealNameDialog.RealNameCallbackListener((ok, r) => result = (ok, r)));
        Settle();
        // On a forced form the close button only opens an alert; the form stays until that alert
        // is confirmed.
        TapOn(RealName().bt_close!);
        Settle();
        var alert = MGKRoot.Existing!.m_LayerAlertView!.GetComponentInChildren<AlertDialog>()!;
        Assert.True(alert.bt_cancel!.gameObject.activeSelf);
        Assert.Null(result);
        // Confirming reports the cancellation at once, before the fade, while Current is cleared
        // only after it.
        TapOn(alert.bt_confirm!);
        Assert.Equal("用户已取消", result!.Value.reply!.msg);
        Settle();
        Assert.Null(RealNameDialog.Current);
    }

    [Fact]
    public void After_the_canvas_is_gone_a_toast_builds_a_new_one()
    {
        var first = MGKRoot.GetInstance();
        MGKRoot.ByeBye();
        // The frame lets the old root go before the toast asks for one.
        Host.Step();
        MGKRoot.showToast("再来");
        Assert.NotSame(first, MGKRoot.Existing);
        Assert.Equal(["再来"], Toasts());
    }

    [Fact]
    public void The_wait_layer_dims_the_game_but_not_its_own_card_and_text()
    {
        // The kit fixture attaches no UI renderer, so the test adds its own to get a draw list
        // with final tints.
        var renderer = new UiRenderer(new HeadlessRenderBackend());
        Host.Host.AddRenderer(renderer);
        TextMeasure.Current = new FixedAdvanceMeasure();
        MGKRoot.GetInstance().showProgressLayer(true);
        Host.Step();
        var text = renderer.DrawList.Commands.Single(c => c.Kind == DrawKind.Glyphs && c.Text == "正在连接，请稍候…");
        Assert.True(text.Tint.a > 0.95f, $"the wait text is drawn at alpha {text.Tint.a}");
        // The card is found by its size of 300 by 110, and Single fails if none or several match,
        // so a layout change must be repeated here.
        var card = renderer.DrawList.Commands.Single(c => c.Kind == DrawKind.Rect && c.Dest.Width == 300 && c.Dest.Height == 110);
        Assert.True(card.Tint.a > 0.9f, $"the wait card is drawn at alpha {card.Tint.a}");
    }
}
