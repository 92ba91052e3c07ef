namespace NightFair.Game.Common;

/// <summary>Carries the stage number of the loaded scene across scene loads.</summary>
public class StageManager : Singleton<StageManager>
{
    public int stageno;

    protected override void Awake()
    {
        if (!ReferenceEquals(Instance, this)) Destroy(gameObject);
    }

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
    }
}
