/*
 * Hands out one review object: Instance adopts one already present or makes it, Awake keeps it
 * through scene changes, and RequestReview opens GAME_REVIEW_URL.
 */
using NightFair.Engine;

namespace NightFair.Game.Services;

/// <summary>Opens the store's review page of the app; kept for the whole run once made.</summary>
public class ReviewManager : Behaviour
{
    static ReviewManager? instance;
    static Runtime? instanceRuntime;

    public static ReviewManager? Instance
    {
        get
        {
            // Statics outlive both a destroyed object and a replaced Runtime, so either one makes
            // the getter search again before it creates anything.
            if (EngineObject.IsNullOrDestroyed(instance) || instanceRuntime != Runtime.Current)
            {
                instance = FindObjectOfType<ReviewManager>();
                if (instance is null)
                {
                    var go = new GameObject(nameof(ReviewManager));
                    instance = go.AddComponent<ReviewManager>();
                }
                instanceRuntime = Runtime.Current;
            }
            if (EngineObject.IsNullOrDestroyed(instance)) Log.Error("Not Found ReviewManager.");
            return instance;
        }
    }

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    public void RequestReview() => Links.Open(GameConsts.GAME_REVIEW_URL);
}
