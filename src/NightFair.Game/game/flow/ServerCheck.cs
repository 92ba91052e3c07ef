using System.Collections;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// The network gate: with any connection it loads <see cref="movescene"/> on top of itself one
/// frame after the start; without one it shows its notice and goes no further. A player who is
/// offline on purpose sets the engine's reachability setting.
/// </summary>
public class ServerCheck : Behaviour
{
    public string movescene = "Title";
    public GameObject? popup;

    protected override void Start() => StartRoutine(IStart());

    IEnumerator IStart()
    {
        if (Network.Reachability != NetworkReachability.NotReachable)
        {
            yield return StartRoutine(ICheck());
            if (!string.IsNullOrEmpty(movescene))
                SceneManager.LoadSceneAsync(movescene, LoadSceneMode.Additive);
        }
        else
        {
            yield return null;
            FlowScene.SetActive(popup, true);
        }
    }

    public IEnumerator ICheck()
    {
        yield return null;
    }
}
