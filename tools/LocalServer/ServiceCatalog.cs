namespace NightFair.Server;

/// <summary>Every service the local server runs; a new service is one line here and one file.</summary>
public static class ServiceCatalog
{
    public static IEnumerable<LocalService> CreateAll()
    {
        yield return new AntiAddictionService();
        yield return new GameServerService();
        yield return new CrossPromotionService();
        yield return new QuestionnaireService();
    }
}
