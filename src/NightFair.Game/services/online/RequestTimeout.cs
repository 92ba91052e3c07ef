using System.Collections;
using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>
/// The time-out watcher every game-server client carries: waits for the request or for the
/// time-out in game time, at least one frame, and reports through <paramref name="timedOut"/>
/// (false when it starts, true when the time-out passed first).
/// </summary>
public static class RequestTimeout
{
    public static IEnumerator Watch(HttpRequest request, float timeout, Action<bool> timedOut)
    {
        float start = Time.time;
        timedOut(false);
        while (true)
        {
            yield return null;
            if (request.isDone) yield break;
            if (Time.time - start >= timeout)
            {
                timedOut(true);
                yield break;
            }
        }
    }
}
