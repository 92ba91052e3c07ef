using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// When a scene cannot be loaded (not built, or its file broken) the scene that asked has often
/// faded to black and locked its buttons already. This notice says so over everything, takes the
/// input, and offers the way back: the stage select, or the title when the stage select itself is
/// what failed.
/// </summary>
public class SceneLoadNotice : Behaviour, IOnGui
{
    public const string ObjectName = "[SceneLoadNotice]";
    public const string Heading = "この先は まだ準備中です";
    public const string SelectScene = "Select";
    public const string TitleScene = "Title";

    public static readonly RectF Frame = new(60, 400, 520, 300);
    public static readonly RectF BackButton = new(170, 590, 300, 72);

    static Runtime? watched;

    /// <summary>The scene that could not be loaded while the notice shows; null when it is hidden.</summary>
    public string? failedScene { get; private set; }
    public string backScene { get; private set; } = SelectScene;
    public string detail { get; private set; } = "";
    public string backLabel { get; private set; } = "";

    public bool isShown => failedScene is not null;

    /// <summary>Shows the notice whenever a load of this runtime fails.</summary>
    public static void Watch(Runtime runtime)
    {
        if (watched == runtime) return;
        watched = runtime;
        runtime.SceneLoadFailed += (name, reason) => Show(runtime, name, reason);
    }

    static void Show(Runtime runtime, string name, string reason)
    {
        if (runtime != Runtime.Current) return;
        var notice = Find();
        if (notice is null)
        {
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            notice = go.AddComponent<SceneLoadNotice>();
        }
        notice.Open(name, reason);
    }

    static SceneLoadNotice? Find()
    {
        var go = GameObject.Find(ObjectName);
        return go ? go!.GetComponent<SceneLoadNotice>() : null;
    }

    void Open(string name, string reason)
    {
        // Going back failed too: the title is the last way out.
        backScene = name == SelectScene || !Runtime.Current.HasScene(SelectScene) ? TitleScene : SelectScene;
        if (name == backScene || !Runtime.Current.HasScene(backScene)) backScene = "";
        failedScene = name;
        detail = $"「{name}」を ひらけませんでした";
        backLabel = backScene == TitleScene ? "タイトルへ" : "ステージをえらぶ";
        Log.Warning($"scene '{name}' cannot be loaded ({reason}); the player is offered {(backScene == "" ? "no way back" : "'" + backScene + "'")}");
        Input.Block(this);
    }

    /// <summary>The notice's button.</summary>
    public void Back()
    {
        if (!isShown) return;
        failedScene = null;
        Input.Unblock(this);
        if (backScene != "") SceneManager.LoadScene(backScene);
    }

    protected override void OnDestroy()
    {
        if (isShown) Input.Unblock(this);
    }

    public void OnGUI()
    {
        if (!isShown) return;
        Gui.color = new Color(0, 0, 0, 0.6f);
        Gui.DrawTexture(new RectF(0, 0, Gui.screenWidth, Gui.screenHeight), TextureLibrary.White);
        Gui.color = Color.white;
        Gui.fontSize = 30;
        Gui.Box(Frame, Heading);
        Gui.fontSize = 24;
        Gui.Label(new RectF(Frame.X + 40, Frame.Y + 90, Frame.Width - 80, 40), detail);
        Gui.Label(new RectF(Frame.X + 40, Frame.Y + 130, Frame.Width - 80, 40), "できあがるまで、もう少し待ってね。");
        if (backScene != "" && Gui.Button(BackButton, backLabel)) Back();
    }
}
