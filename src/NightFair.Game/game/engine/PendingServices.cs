// Stand-ins for classes of other parts of the game that the play-scene engine calls and that are not
// in the tree yet. Each has the shape its caller relies on and nothing more; delete a class here when
// the real one arrives.
using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game
{
    /// <summary>The hint panel (its start-up, opening and first tab).</summary>
    public class UI_Hint : Behaviour
    {
        public GameObject? obj;

        public IEnumerator IInit()
        {
            yield break;
        }

        public void HintReset() { }

        public void OnHint01() { }
    }
}
