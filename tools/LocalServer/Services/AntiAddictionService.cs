/*
 * Handle decodes the form, plays the scripted fault, lets Register, Login or CheckPay build a
 * reply dictionary, and changes that reply for the service's own faults before encoding it.
 * Register creates accounts in two in-memory maps, one by token and one by ID hash; Login and
 * CheckPay find them by token only. Ages, the play window and payment months come from the shared
 * clock, so setting it can move an account to other rules without a new registration.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace NightFair.Server;

/// <summary>
/// The anti-addiction service: real-name registration, login of a registered player and the
/// payment check, on one path with the request as Base64 JSON in the form field "params" and
/// the reply as Base64 JSON. It applies a real service's rules: the resident ID's check
/// character, the age from its birth date on the server's date, the account type from the age,
/// minors' play only in the evening window of the play days, and only tokens it issued. It keeps
/// no name and no ID number: an account is found again by a hash of the number.
/// </summary>
public sealed class AntiAddictionService : LocalService
{
    public const string Path = "/api/fcm/";

    /// <summary>Scripted: the reply says isok false.</summary>
    public const string FaultIsOkFalse = "isok-false";
    /// <summary>Scripted: an account type outside 0 to 4.</summary>
    public const string FaultBadAccountType = "bad-account-type";
    /// <summary>Scripted: the reply carries no server time.</summary>
    public const string FaultNoTimeStamp = "no-timestamp";

    public const int OutOfRangeAccountType = 9;

    static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    /// <summary>
    /// Indexed by the weighted sum modulo 11: a sum of 167 leaves 2, so the ID must end in X.
    /// </summary>
    const string CheckCharacters = "10X98765432";

    sealed record Account(string Token, DateOnly Birth)
    {
        /// <summary>
        /// Year and month of the running total, such as 202612. A new account holds 0, which
        /// matches no month, so its first payment check starts a fresh total. Read and write both
        /// fields under a lock on the account.
        /// </summary>
        public int MonthKey;
        public int MonthTotal;
    }

    /// <summary>
    /// Both maps point to the same Account objects, so a month total is shared however the account
    /// was found.
    /// </summary>
    readonly ConcurrentDictionary<string, Account> _byToken = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Account> _byIdHash = new(StringComparer.Ordinal);

    public override string Name => "fcm";

    public override IReadOnlyList<string> OwnFaults => [FaultIsOkFalse, FaultBadAccountType, FaultNoTimeStamp];

    /// <summary>Days on which minors may play in the window (the service's local date).</summary>
    public HashSet<DayOfWeek> PlayDays { get; } = [DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday];

    /// <summary>Extra play days (public holidays).</summary>
    public HashSet<DateOnly> Holidays { get; } = [];

    public int WindowStartHour { get; set; } = 20;
    public int WindowEndHour { get; set; } = 21;

    /// <summary>Requests answered, by state (tests read it).</summary>
    public ConcurrentDictionary<string, int> Answered { get; } = new();

    public int AccountCount => _byToken.Count;

    public override void Map(IEndpointRouteBuilder routes) => routes.MapPost(Path, Handle).DisableAntiforgery();

    async Task Handle(HttpContext http)
    {
        // The request is read before the fault is taken, because its state ("login") is also the
        // operation in the fault's scope. A malformed request therefore uses up no counted fault.
        var request = await ReadRequest(http);
        if (request is null)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("bad request: expected a form field \"params\" holding Base64 of a JSON object");
            return;
        }
        var state = Text(request, "state");
        var (answered, fault) = await PlayFaultAsync(http, state);
        if (answered) return;
        // A request ended by a drop or a 500 is not counted; one with an unknown state is, under
        // the text it sent.
        Answered.AddOrUpdate(state, 1, (_, n) => n + 1);

        Dictionary<string, object?> reply = state switch
        {
            "register" => Register(request),
            "login" => Login(request),
            "checkpay" => CheckPay(request),
            _ => Refusal("未知的请求类型"),
        };
        // The request has already been carried out here, so a faulty reply to "register" still
        // leaves an account behind, and a garbage reply to "checkpay" still leaves the amount
        // booked.
        switch (fault)
        {
            case FaultIsOkFalse:
                reply["isok"] = false;
                reply["msg"] = "服务暂时无法验证账户";
                break;
            case FaultBadAccountType:
                // Refusals and payment replies have no accountType and stay as they are.
                if (reply.ContainsKey("accountType")) reply["accountType"] = OutOfRangeAccountType;
                break;
            case FaultNoTimeStamp:
                reply.Remove("saveTimeStamp");
                break;
        }
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(fault == Faults.Garbage ? GarbageBody : Encode(reply));
    }

    static async Task<Dictionary<string, JsonElement>?> ReadRequest(HttpContext http)
    {
        if (!http.Request.HasFormContentType) return null;
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var text = form["params"].ToString();
        // A missing field reads as empty text. The limit of 16384 counts Base64 characters, before
        // decoding.
        if (text.Length == 0 || text.Length > 16 * 1024) return null;
        try
        {
            var json = Encoding.UTF8.GetString(Convert.FromBase64String(text));
            // The JSON text "null" deserializes to null and so ends as a bad request too; an array
            // or a bare number throws JsonException.
            return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json);
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// A missing key and a value of another JSON type both read as empty, so an amount has to
    /// arrive as "30", not 30.
    /// </summary>
    static string Text(Dictionary<string, JsonElement> request, string key) =>
        request.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    static string Encode(Dictionary<string, object?> reply) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(reply)));

    static Dictionary<string, object?> Refusal(string msg) => new() { ["isok"] = false, ["code"] = 1, ["msg"] = msg };

    Dictionary<string, object?> Register(Dictionary<string, JsonElement> request)
    {
        var name = Text(request, "realName").Trim();
        // Upper case lets a final "x" pass as the check character X and gives both spellings the
        // same hash.
        var id = Text(request, "cardNo").Trim().ToUpperInvariant();
        if (!IsLegalName(name) || !TryReadId(id, out var birth) || birth > Today)
        {
            Log.LogInformation("fcm register -> refused (name or ID not valid)");
            return Refusal("实名信息校验失败，请检查姓名和身份证号。");
        }
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)));
        // Registering the same ID again returns the first account and its token. The name is only
        // checked for its form, so a different name with that ID reaches the same account.
        var account = _byIdHash.GetOrAdd(hash, _ =>
        {
            var a = new Account(RandomNumberGenerator.GetHexString(32, lowercase: true), birth);
            _byToken[a.Token] = a;
            return a;
        });
        var reply = Verdict(account);
        reply["token"] = account.Token;
        reply["msg"] = "";
        Log.LogInformation("fcm register -> type {Type} restrict {Restrict} token {Token}", reply["accountType"], reply["restrictType"], Short(account.Token));
        return reply;
    }

    Dictionary<string, object?> Login(Dictionary<string, JsonElement> request)
    {
        var token = Text(request, "token");
        if (!_byToken.TryGetValue(token, out var account))
        {
            Log.LogInformation("fcm login -> unknown token {Token}", Short(token));
            return Refusal("账户不存在，请重新实名认证。");
        }
        // Worked out anew at each login from the stored birth date, so the account type changes on
        // the birthday itself.
        var reply = Verdict(account);
        Log.LogInformation("fcm login -> type {Type} restrict {Restrict} token {Token}", reply["accountType"], reply["restrictType"], Short(token));
        return reply;
    }

    Dictionary<string, object?> CheckPay(Dictionary<string, JsonElement> request)
    {
        var token = Text(request, "token");
        if (!_byToken.TryGetValue(token, out var account) ||
            !int.TryParse(Text(request, "amount"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            return new() { ["restrictType"] = 1 };
        int age = AgeOn(account.Birth, Today);
        int restrict;
        // One lock covers the month reset, the check and the booking, so two payments at once
        // can't both use the same remaining allowance.
        lock (account)
        {
            var now = Clock.Now;
            int month = now.Year * 100 + now.Month;
            if (account.MonthKey != month) { account.MonthKey = month; account.MonthTotal = 0; }
            (int single, int monthly) = age < 8 ? (0, 0) : age < 16 ? (50, 200) : age < 18 ? (100, 400) : (int.MaxValue, int.MaxValue);
            // At 15 the limits are 50 for one payment and 200 a month. An amount of 60 gives 1.
            // With 180 already booked, 30 gives 2 (210 is over 200) and 20 gives 0, as reaching
            // the limit is allowed. Under 8, any positive amount gives 1.
            restrict = age >= 18 ? 0 : amount > single ? 1 : account.MonthTotal + amount > monthly ? 2 : 0;
            // Refused payments, zero and negative amounts leave the total alone.
            if (restrict == 0 && amount > 0) account.MonthTotal += amount;
        }
        Log.LogInformation("fcm checkpay -> restrict {Restrict}", restrict);
        return new() { ["restrictType"] = restrict };
    }

    DateOnly Today => DateOnly.FromDateTime(Clock.Now.DateTime);

    /// <summary>The login verdict for an account at the server's time.</summary>
    Dictionary<string, object?> Verdict(Account account)
    {
        // Read once, so that age, window and time stamp describe the same moment.
        var now = Clock.Now;
        int age = AgeOn(account.Birth, DateOnly.FromDateTime(now.DateTime));
        int type = TypeOf(age);
        int restrict = 0, remain = 0;
        if (type < 4)
        {
            var day = DateOnly.FromDateTime(now.DateTime);
            var start = now.Date.AddHours(WindowStartHour);
            var end = now.Date.AddHours(WindowEndHour);
            bool playDay = PlayDays.Contains(now.DayOfWeek) || Holidays.Contains(day);
            // The start counts as inside and the end as outside. With the default hours, 20:50:00
            // on a play day gives restrictType 2 and 600 seconds left; 21:00:00 gives 1 and 0.
            if (playDay && now.DateTime >= start && now.DateTime < end)
            {
                restrict = 2;
                remain = (int)(end - now.DateTime).TotalSeconds;
            }
            else restrict = 1;
        }
        return new()
        {
            ["isok"] = true,
            ["code"] = 0,
            ["accountType"] = type,
            ["age"] = age,
            ["restrictType"] = restrict,
            ["remainTime"] = remain,
            ["saveTimeStamp"] = now.ToUnixTimeSeconds(),
        };
    }

    public static int TypeOf(int age) => age < 8 ? 1 : age < 16 ? 2 : age < 18 ? 3 : 4;

    /// <summary>
    /// Born on 2010-12-25: 15 on 2026-12-24 and 16 the day after. A birthday on 29 February counts
    /// from 1 March in other years. A birth date after today gives 0.
    /// </summary>
    public static int AgeOn(DateOnly birth, DateOnly today)
    {
        int age = today.Year - birth.Year;
        if (today.Month < birth.Month || (today.Month == birth.Month && today.Day < birth.Day)) age--;
        return Math.Max(0, age);
    }

    /// <summary>Two or more ideographs, the middle dot allowed between names.</summary>
    static bool IsLegalName(string name) =>
        name.Length >= 2 && name.Length <= 30 && name.All(c => c is >= '\u4E00' and <= '\u9FA5' or '\u00B7');

    /// <summary>An 18-character resident ID with its check character and a real birth date.</summary>
    public static bool TryReadId(string id, out DateOnly birth)
    {
        // Expects trimmed, upper-case text. The length test comes first because the indexing below
        // relies on 18 characters.
        birth = default;
        if (id.Length != 18 || id[0] is < '1' or > '8') return false;
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            if (!char.IsAsciiDigit(id[i])) return false;
            sum += (id[i] - '0') * Weights[i];
        }
        if (CheckCharacters[sum % 11] != id[17]) return false;
        // Characters 7 to 14 hold the date; one like 20100230 fails here. A date in the future
        // passes, so Register compares it with Today.
        return DateOnly.TryParseExact(id.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birth);
    }
}
