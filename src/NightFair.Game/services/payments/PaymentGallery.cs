using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game.Services;

/// <summary>
/// "Payments": a code-built page that buys one pack through the store-less manager (its fake
/// store dialog) or through the phone's payment manager (on the desktop, the stand-in store's
/// purchase sheet when the platform setting is "android"), to look at both by hand or by script.
/// No scene of the game leads here, and nothing in the game buys anything.
/// </summary>
public static class PaymentGallery
{
    public const string SceneName = "Payments";
    public const string Product = GameProducts.item1;

    public static CodeSceneSource Source() => new CodeSceneSource().Add(SceneName, Build);

    static Label Text(string name, Transform parent, float x, float y, float w, string text, int size, Color c, bool bold = false)
    {
        var l = UiBuild.Obj(name, parent, x, y).AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = c; l.depth = 3; l.width = w; l.height = size + 16;
        l.alignment = TextAlignment.MiddleCenter; l.bold = bold; l.overflow = LabelOverflow.ClampContent;
        return l;
    }

    static Button MakeButton(string name, Transform parent, float y, string caption, Action onClick)
    {
        var bg = UiBuild.Box(name, parent, 320, y, 440, 96, UiStyle.Indigo, 2, 48);
        bg.outlineWidth = 4;
        bg.outlineColor = UiStyle.Lantern;
        bg.gameObject.AddComponent<BoxCollider2D>();
        var b = bg.gameObject.AddComponent<Button>();
        var l = Text(name + "Caption", bg.transform, 0, 0, 420, caption, 30, UiStyle.TextOnDark, bold: true);
        l.depth = 4;
        b.onClick.Add(onClick);
        return b;
    }

    static void Build(Scene scene)
    {
        var camGo = new GameObject("MainCamera");
        camGo.transform.position = new Vector3(320, 568, -100);
        camGo.tag = "MainCamera";
        camGo.AddComponent<Camera>();

        var root = UiBuild.Obj("PaymentsPage", null, 0, 0);
        root.AddComponent<Panel>();
        var t = root.transform;
        UiBuild.Box("Sky", t, 320, 568, 640, 1136, Color.Hex("#1b1f4b"), 0, 0);
        // A string of festival lanterns across the top of the page.
        for (int i = 0; i < 7; i++)
        {
            var lantern = UiBuild.Box("Lantern" + i, t, 80 + i * 80, 1040 + (i % 2) * 14, 46, 60, i % 3 == 1 ? UiStyle.LanternGlow : UiStyle.LanternRed, 1, 22);
            lantern.outlineWidth = 3;
            lantern.outlineColor = UiStyle.Lantern;
        }
        Text("Title", t, 320, 940, 600, "お支払いの見本 Payments", 34, UiStyle.LanternGlow, bold: true);
        Text("Pack", t, 320, 870, 600, "買うもの：" + Product, 22, UiStyle.TextOnDark);
        var result = Text("Result", t, 320, 360, 600, "まだ何も買っていません", 24, UiStyle.TextOnDark);
        Text("Note", t, 320, 250, 600, "電話のストアの確認画面は platform = android の設定で出ます", 20, new Color(0.99f, 0.96f, 0.89f, 0.7f));

        var mgr = TessaronPaymentMgr.Instance;
        mgr.Init(null);
        mgr.AddProducts(new GameStoreProduct(Product, E_GameStoreConsumable.Consumable));
        mgr.SetEnvironment();
        var stub = TessaronPaymentPCStubMgr.Instance;
        stub.Init(null);

        void Buy(IPaymentMgr platform)
        {
            mgr.UsePlatformManager(platform);
            result.text = "お支払い中…";
            mgr.BuyProduct(Product,
                _ => result.text = "購入できました",
                m => result.text = m.GetMsg().Length == 0 ? "購入をやめました" : "購入できませんでした：" + PaymentLog.MaskAnswer(m.GetMsg(), 0));
        }

        MakeButton("StoreDialogButton", t, 700, "テスト用ストアで買う", () => Buy(stub));
        MakeButton("PhoneStoreButton", t, 560, "電話のストアで買う", () => Buy(TessaronPaymentAndroidMgr.Instance));
    }
}
