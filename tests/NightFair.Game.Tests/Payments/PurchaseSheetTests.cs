/*
 * Runs a purchase through GameIAPManager on a headless host and checks the sheet by the texts it
 * draws and the taps it takes. A game button lies under the sheet and counts its taps, while the
 * purchase callbacks fill a list of results. The constructor must set the price before the test
 * starts the store.
 */
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;
using NightFair.Game.Services;
using NightFair.Game.Tests.Services;
using NightFair.Standins;

namespace NightFair.Game.Tests.Payments;

/// <summary>The stand-in store's purchase sheet as the immediate-mode pass draws it: it keeps the game's taps off and its buttons answer.</summary>
public sealed class PurchaseSheetTests : ServicesFixture
{
    readonly UiRenderer _renderer = new(new HeadlessRenderBackend());

    public PurchaseSheetTests()
    {
        OnAndroid();
        TextMeasure.Current = new FixedAdvanceMeasure();
        Host.Host.AddRenderer(_renderer);
        Host.AddScenes(new YamlSceneSource(Repo.Content()));
        Settings.Set(PaymentBridgeStandin.PricesKey, GameProducts.item1 + "=0.99 USD");
    }

    /// <summary>
    /// Reads the draw list of the last rendered frame, so the host has to step before a change on
    /// the sheet shows up here.
    /// </summary>
    IEnumerable<string> DrawnTexts => _renderer.DrawList.Commands.Where(c => c.Kind == DrawKind.Glyphs).Select(c => c.Text ?? "");

    /// <summary>
    /// Taps the middle of the button. Its rectangle and TapDesign measure height from opposite
    /// edges, so y is subtracted from the design height.
    /// </summary>
    void Press(RectF button) =>
        Host.TapDesign(new Vector2(button.X + button.Width / 2, EngineHost.DesignHeight - (button.Y + button.Height / 2)));

    [Theory]
    [InlineData(true, "success " + GameProducts.item1)]
    [InlineData(false, "fail")]
    public void The_sheet_blocks_the_game_until_one_of_its_buttons_answers(bool buy, string expected)
    {
        int gameTaps = 0;
        LoadScene("Shop", _ =>
        {
            var cam = new GameObject("MainCamera");
            cam.transform.position = new Vector3(320, 568, -100);
            cam.AddComponent<Camera>();
            var under = UiBuild.Box("UnderTheSheet", null, 320, 100, 400, 120, Color.Hex("#2e2a6b"), 1);
            under.gameObject.AddComponent<BoxCollider2D>();
            under.gameObject.AddComponent<Button>().onClick.Add(() => gameTaps++);
        });
        var results = new List<string>();
        GameIAPManager.Init();
        GameIAPManager.BuyItem(GameProducts.item1, p => results.Add("success " + p), m => results.Add("fail"));
        Assert.True(Host.StepUntil(() => StandinScreen.Current.Purchase is not null, 5));
        // One more frame, so that the sheet that has just opened is drawn before its texts are
        // read.
        Host.Step();
        Assert.Contains("0.99 USD", DrawnTexts);
        Assert.Contains("購入する", DrawnTexts);

        Host.Tap("UnderTheSheet");
        Host.Step(2);
        Assert.Equal(0, gameTaps);

        Press(buy ? StandinScreen.PurchaseBuyButton : StandinScreen.PurchaseCancelButton);
        Host.Step(3);
        Assert.Null(StandinScreen.Current.Purchase);
        Assert.Equal(new[] { expected }, results);
        Assert.DoesNotContain("購入する", DrawnTexts);

        // The same tap now counts, which proves that the sheet, not a misplaced button, stopped
        // the first one.
        Host.Tap("UnderTheSheet");
        Host.Step(2);
        Assert.Equal(1, gameTaps);
    }
}
