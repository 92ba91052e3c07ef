using System.Text;
using NightFair.Engine;
using NightFair.Game;

namespace NightFair.Game.Tests.PlayEngine;

/// <summary>A stage script that notes the location hooks the engine calls.</summary>
public class MoveSpy : GameManager
{
    public readonly List<string> calls = new();

    public override void LocationEventBefore(int screen_num)
    {
        calls.Add("before " + screen_num);
        base.LocationEventBefore(screen_num);
    }

    public override void LocationEvent(int screen_num)
    {
        calls.Add("event " + screen_num);
        base.LocationEvent(screen_num);
    }
}

/// <summary>
/// A stage scene written for a test: the shared play-scene prefab, <see cref="MoveSpy"/> as its
/// script and twelve plain screens "Screen_00" to "Screen_11", in a scene folder of its own that
/// falls back to the repository's prefabs.
/// </summary>
public sealed class TestStageFolder : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "nf-stage-" + Guid.NewGuid().ToString("N")[..10]);

    public TestStageFolder(string sceneName, int stage)
    {
        SceneTypes.Register(typeof(MoveSpy).Assembly);
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        File.WriteAllText(Path.Combine(Root, "scenes", sceneName + ".yaml"), Scene(stage));
    }

    public YamlSceneSource Source() => new(Root, Repo.Content());

    /// <summary>
    /// The head of a test stage scene: the shared play-scene prefab for a stage number, and an
    /// object "Manager" with a stage script of the named type wired to it. Objects the caller
    /// appends follow at the same level ("  - name: …").
    /// </summary>
    public static string PlaySceneWith(string script, int stage, bool commonText = false) => $$"""
        objects:
          - prefab: PlayScene
            name: PlayScene
            set:
              "Systems:BtnManager": { game: "Manager:{{script}}" }
              "Systems:Stage_query": { stagenum: {{stage}} }
              "HintController:HintController": { stagenum: {{stage}} }
          - name: Manager
            components:
              - {{script}}:
                  main_camera: "PlayScene/SceneCamera"
                  ui_camera: "PlayScene/UICamera"
                  ui: "PlayScene/UI:UIManager"
                  btn: "PlayScene/Systems:BtnManager"
                  screen: "Screens:ScreenManager"
                  up_screen: "UpScreen:UpscreenManager"
                  item: "PlayScene/UI/Toolbar/BottomBar/Items:ItemManager"
                  clear: "PlayScene/Systems:ClearManager"
                  querymanager: "PlayScene/Systems:QueryManager"
        {{(commonText ? "          stage_text: [ { prefab: TextCommon } ]\n" : "")}}
        """;

    static string Scene(int stage)
    {
        var sb = new StringBuilder();
        sb.Append(PlaySceneWith("MoveSpy", stage, commonText: true));
        sb.Append($$"""
              - name: Screens
                components:
                  - ScreenManager:
                      blocker: "PlayScene/Blockers/ScreenBlocker"
                      screen_set: [{{string.Join(", ", Enumerable.Range(0, 12).Select(i => $"\"Screens/Screen_{i:00}\""))}}]
                      screen_name: [{{string.Join(", ", Enumerable.Range(0, 12).Select(i => $"place{i}"))}}]
                children:

            """);
        for (int i = 0; i < 12; i++)
            sb.Append($"      - {{ name: Screen_{i:00}, position: [{(i == 0 ? 320 : 1320 + 700 * i)}, 617, 0] }}\n");
        sb.Append("""
              - name: UpScreen
                position: [320, 617, -20]
                components:
                  - UpscreenManager:
                      blocker: "PlayScene/Blockers/UpBlocker"
                      allblocker: "PlayScene/UI/AllBlocker"
                      limiter: "PlayScene/Blockers/Limiter"
                children:
                  - { prefab: UpCommon, name: Common }

            """);
        return sb.ToString();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
