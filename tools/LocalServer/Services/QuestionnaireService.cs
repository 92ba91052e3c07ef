using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace NightFair.Server;

/// <summary>
/// The questionnaire text, a plain file on the fallback server's host. Its own fault "off"
/// answers a text whose switch line turns the questionnaire off.
/// </summary>
public sealed class QuestionnaireService : GameServerServiceBase
{
    public const string FilePath = "/questionnaire/questionnaire.txt";
    public const string FaultOff = "off";

    public const string SampleText = """
        // 夜祭りからの脱出 アンケート (a line with // is a comment)
        タイトル/アンケートのお願い/夜祭りからの脱出をあそんでくれてありがとう！$よろしければ、かんたんな質問に答えてください。
        アンケート/オン
        ラジオボタン/どのステージがいちばん楽しかったですか？/かき氷・りんご飴,金魚すくい・射的,たこ焼き・太鼓,花火・お面屋,
        チェックボックス/どこでこのゲームを知りましたか？（いくつでも）/ストアのおすすめ,友だち・家族,SNS,広告,
        入力スペース/ご意見・ご感想をお聞かせください。
        ラスト/ありがとうございました/いただいたご意見は$今後のゲーム作りに役立てます。
        """;

    public override string Name => "questionnaire";

    public override IReadOnlyList<string> OwnFaults => [.. base.OwnFaults, FaultOff];

    /// <summary>The text served; tests may replace it.</summary>
    public string Text { get; set; } = SampleText;

    public override void Map(IEndpointRouteBuilder routes) => routes.MapGet(FilePath, Serve);

    async Task Serve(HttpContext http)
    {
        await Record(http);
        var (answered, fault) = await PlayFaultAsync(http, null);
        if (answered) return;
        switch (fault)
        {
            case FaultOff:
                await Write(http, "タイトル/アンケート/\nアンケート/オフ\nラスト/おわり/\n");
                return;
        }
        if (await Answered(http, fault)) return;
        await Write(http, Text);
    }
}
