/*
 * Checks how the payment code turns text and store data into objects, mostly through theories
 * whose rows pair an input with its expected outcome. The JSON readers get valid, empty, truncated
 * and wrongly typed text and differ in how they fail: the restore, price, subscription and
 * configuration readers give an empty list, false or defaults, while the raw purchase record
 * throws. Subscription details are also built from receipt entries dated relative to the current
 * time. The price table of TessaronPaymentMgr is static, so the tests that fill it reset it before
 * and after.
 */
using NightFair.Game.Services;

namespace NightFair.Game.Tests.Payments;

/// <summary>The bridge's answer texts, subscription states and purchase records read as tables.</summary>
public class PaymentRecordTests
{
    /// <summary>
    /// Only the exact string "true" counts, so "TRUE" and a nested object give no id. A cut-off
    /// text gives an empty list even though its entry for a was already complete: the answer is
    /// taken whole or not at all.
    /// </summary>
    public static TheoryData<string?, string[]> RestoreAnswers => new()
    {
        { "{\"a\":\"true\",\"b\":\"false\",\"c\":\"true\"}", new[] { "a", "c" } },
        { "{\"a\":\"TRUE\",\"b\":\"yes\"}", Array.Empty<string>() },
        { "{}", Array.Empty<string>() },
        { "", Array.Empty<string>() },
        { null, Array.Empty<string>() },
        { "a=true", Array.Empty<string>() },
        { "{\"a\":\"true\",", Array.Empty<string>() },
        // The reader stops at the end of the object.
        { "{\"a\":\"true\"}}", new[] { "a" } },
        { "[{\"a\":\"true\"}]", Array.Empty<string>() },
        { "{\"a\":{\"b\":\"true\"}}", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(RestoreAnswers))]
    public void A_restore_answer_lists_the_ids_mapped_to_true(string? text, string[] ids) =>
        Assert.Equal(ids, TessaronPaymentAndroidMgr.ParseRestore(text));

    /// <summary>
    /// The bool is the return value of ReadPrices; the last column is price, localized price and
    /// currency joined by blanks, or null when p1 must have no entry. Missing fields print as
    /// nothing, hence the two blanks after 12. A null record is accepted but not stored, while a
    /// string in place of a record fails the answer.
    /// </summary>
    public static TheoryData<string, bool, string?> PriceAnswers => new()
    {
        { "{\"p1\":{\"ProductID\":\"p1\",\"Price\":\"6\",\"LocalizedPrice\":\"¥6\",\"CurrencyType\":\"CNY\"}}", true, "6 ¥6 CNY" },
        { "{\"p1\":{\"Price\":\"12\"}}", true, "12  " },
        { "{}", true, null },
        { "{\"p1\":null}", true, null },
        { "{\"p1\":\"6\"}", false, null },
        { "{\"p1\":{\"Price\":", false, null },
        { "6 CNY", false, null },
        { "[]", false, null },
    };

    [Theory]
    [MemberData(nameof(PriceAnswers))]
    public void A_price_answer_fills_the_price_table_or_changes_nothing(string text, bool read, string? p1)
    {
        TessaronPaymentMgr.ResetPrices();
        try
        {
            Assert.Equal(read, TessaronPaymentAndroidMgr.ReadPrices(text));
            // Looks in the dictionary itself, because GetLocalPrice hands out a placeholder for an
            // unknown product and would hide a missing entry.
            if (p1 is null) Assert.False(TessaronPaymentMgr.PriceDict.ContainsKey("p1"));
            else
            {
                var p = TessaronPaymentMgr.PriceDict["p1"];
                Assert.Equal(p1, $"{p.Price} {p.LocalizedPrice} {p.CurrencyType}");
            }
        }
        finally { TessaronPaymentMgr.ResetPrices(); }
    }

    [Fact]
    public void A_later_price_answer_replaces_the_record_of_its_product()
    {
        TessaronPaymentMgr.ResetPrices();
        try
        {
            TessaronPaymentAndroidMgr.ReadPrices("{\"p1\":{\"Price\":\"6\",\"CurrencyType\":\"CNY\"},\"p2\":{\"Price\":\"1\"}}");
            // This answer names only p1, so p1 goes from 6 to 8 while p2 keeps its 1: answers are
            // merged by product and do not clear the table.
            TessaronPaymentAndroidMgr.ReadPrices("{\"p1\":{\"Price\":\"8\",\"CurrencyType\":\"JPY\"}}");
            Assert.Equal("8", TessaronPaymentMgr.GetLocalPrice("p1").Price);
            Assert.Equal("1", TessaronPaymentMgr.GetLocalPrice("p2").Price);
            // An unknown product gives a placeholder record, not a null reference; its ProductID
            // is the text "null" and its price is "0".
            var none = TessaronPaymentMgr.GetLocalPrice("p3");
            Assert.Equal(("null", "0", "CNY"), (none.ProductID, none.Price, none.CurrencyType));
        }
        finally { TessaronPaymentMgr.ResetPrices(); }
    }

    /// <summary>
    /// The last column holds productId, sku, state, autoRenewing, freeTrial,
    /// introductoryPricePeriod and purchaseDateTicks in that order. The bool tells whether the text
    /// was a complete JSON object, not whether a key was used, so {} and an object of unusable
    /// values still give true. The state 99999999999 is above the int maximum of 2147483647, so the
    /// field stays 0.
    /// </summary>
    public static TheoryData<string?, bool, string> SubscriptionJson => new()
    {
        { "{\"productId\":\"s1\",\"sku\":\"k1\",\"state\":1,\"autoRenewing\":true,\"purchaseDateTicks\":1700000000000,\"freeTrial\":true}", true, "s1 k1 1 True True False 1700000000000" },
        // Keys with values of another kind leave their fields as they were.
        { "{\"productId\":5,\"state\":\"1\",\"autoRenewing\":\"yes\",\"purchaseDateTicks\":1.5}", true, "p0 p0 0 False False False 0" },
        { "{\"state\":99999999999}", true, "p0 p0 0 False False False 0" },
        { "{}", true, "p0 p0 0 False False False 0" },
        { "[{\"productId\":\"s1\"}]", false, "p0 p0 0 False False False 0" },
        { "\"s1\"", false, "p0 p0 0 False False False 0" },
        { "{\"productId\":", false, "p0 p0 0 False False False 0" },
        { "", false, "p0 p0 0 False False False 0" },
        { null, false, "p0 p0 0 False False False 0" },
    };

    [Theory]
    [MemberData(nameof(SubscriptionJson))]
    public void SubscriptionDetail_FromJson_reads_only_well_formed_keys(string? json, bool read, string fields)
    {
        // The constructor puts its one id into both productId and sku, so p0 in the printed fields
        // marks one that the JSON left alone.
        var d = new SubscriptionDetail("p0");
        Assert.Equal(read, d.FromJson(json));
        Assert.Equal(fields, $"{d.productId} {d.sku} {d.state} {d.autoRenewing} {d.freeTrial} {d.introductoryPricePeriod} {d.purchaseDateTicks}");
    }

    /// <summary>
    /// Read once for the class, so all receipt dates share one base. The offsets are whole days,
    /// which keeps the time the tests take from moving a date to the other side of the present.
    /// </summary>
    static readonly DateTime Now = DateTime.UtcNow;

    /// <summary>
    /// An expiry in the past wins over a cancellation, and a cancel date counts only once it has
    /// passed. A type 3 entry without an expiry still reports auto-renewing although its state is
    /// unavailable. Type 2 never renews, so even with an expiry tomorrow it reads as cancelled;
    /// types 0 and 1 are not subscriptions and are unavailable.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, bool, int> Receipts => new()
    {
        // name, type, expiry days from now (0 none), cancel days (0 none), free trial, intro, expected autoRenewing, state
        { "renewing, expires tomorrow", 3, 1, 0, 0, 0, true, SubscriptionStates.SUBSCRIPTION_PURCHASED },
        { "renewing, expired yesterday", 3, -1, 0, 0, 0, false, SubscriptionStates.SUBSCRIPTION_EXPIRED },
        { "cancelled yesterday, expires tomorrow", 3, 1, -1, 0, 0, false, SubscriptionStates.SUBSCRIPTION_CANCEL },
        { "cancelled and expired", 3, -1, -2, 0, 0, false, SubscriptionStates.SUBSCRIPTION_EXPIRED },
        { "cancel date still ahead", 3, 2, 1, 0, 0, true, SubscriptionStates.SUBSCRIPTION_PURCHASED },
        { "renewing without an expiry", 3, 0, 0, 0, 0, true, SubscriptionStates.SUBSCRIPTION_UNAVAILABLE },
        { "non-renewing", 2, 1, 0, 0, 0, false, SubscriptionStates.SUBSCRIPTION_CANCEL },
        { "consumable", 1, 1, 0, 0, 0, false, SubscriptionStates.SUBSCRIPTION_UNAVAILABLE },
        { "non-consumable", 0, 0, 0, 0, 0, false, SubscriptionStates.SUBSCRIPTION_UNAVAILABLE },
    };

    [Theory]
    [MemberData(nameof(Receipts))]
    public void A_receipt_entry_gives_the_subscription_state(string name, int type, int expiryDays, int cancelDays, int trial, int intro, bool renewing, int state)
    {
        var receipt = new AppleInAppPurchaseReceipt
        {
            productID = "s1", transactionID = "t2", originalTransactionIdentifier = "t1", productType = type,
            purchaseDate = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc),
            subscriptionExpirationDate = expiryDays == 0 ? default : Now.AddDays(expiryDays),
            cancellationDate = cancelDays == 0 ? default : Now.AddDays(cancelDays),
            isFreeTrial = trial, isIntroductoryPricePeriod = intro,
        };
        var d = new SubscriptionDetail("sku1", receipt);
        // The pairs are compared inside Assert.True so that the row's name can be given as the
        // failure message.
        Assert.True((renewing, state) == (d.autoRenewing, d.state), name);
        Assert.Equal(("s1", "sku1"), (d.productId, d.sku));
        // The purchase date has Kind Utc, so the conversion adds no local offset and the expected
        // milliseconds are the same on a machine in any time zone.
        Assert.Equal(new DateTimeOffset(receipt.purchaseDate).ToUnixTimeMilliseconds(), d.purchaseDateTicks);
        // The transaction ids are taken over for the two subscription types alone; for types 0 and
        // 1 they stay empty strings.
        Assert.Equal(type is 2 or 3 ? ("t2", "t1") : ("", ""), (d.transactionId, d.originalTransactionId));
    }

    /// <summary>
    /// The rows of the receipt table all leave both flags at 0, so this is the case that shows a 1
    /// turning into true.
    /// </summary>
    [Fact]
    public void The_trial_flags_come_from_an_auto_renewing_entry()
    {
        var d = new SubscriptionDetail("s", new AppleInAppPurchaseReceipt { productType = 3, isFreeTrial = 1, isIntroductoryPricePeriod = 1, subscriptionExpirationDate = Now.AddDays(3) });
        Assert.True(d.freeTrial && d.introductoryPricePeriod);
    }

    /// <summary>
    /// 946684800000 is midnight UTC on 1 January 2000, the first accepted value; one day, or
    /// 86400000 ms, earlier already gives DateTime.MinValue. Negative values and long.MaxValue,
    /// which lies far beyond the range of DateTime, give the same result instead of an exception.
    /// </summary>
    public static TheoryData<long, DateTime> PurchaseDates => new()
    {
        { 0L, DateTime.MinValue },
        { 946598400000L, DateTime.MinValue }, // 1999-12-31
        { 946684800000L, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc) },
        { 1767225600000L, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc) },
        { long.MaxValue, DateTime.MinValue },
        { -5L, DateTime.MinValue },
    };

    [Theory]
    [MemberData(nameof(PurchaseDates))]
    public void GetPurchaseDate_reads_the_milliseconds_from_2000_on(long ticks, DateTime date)
    {
        var d = new SubscriptionDetail("s") { purchaseDateTicks = ticks };
        Assert.Equal(date, d.GetPurchaseDate());
    }

    [Fact]
    public void A_subscription_answer_gives_the_last_entry_of_a_product_and_none_after_a_failed_query()
    {
        var first = new SubscriptionDetail("s1") { state = 2 };
        var last = new SubscriptionDetail("s1") { state = 1 };
        // Two entries share the id s1 with another product between them, and the identity check
        // below shows that the later object is returned, not an equal copy. The lookup is
        // case-sensitive, so S1 finds nothing.
        var data = new SubscriptionResponseData { code = 0, result = new() { first, new SubscriptionDetail("s2"), last } };
        Assert.Same(last, data.GetDetailByProductId("s1"));
        Assert.Null(data.GetDetailByProductId("S1"));
        // The result list is still filled here, so the null comes from the non-zero code alone.
        data.code = 1;
        Assert.Null(data.GetDetailByProductId("s1"));
        Assert.Null(new SubscriptionResponseData().GetDetailByProductId("s1"));
    }

    [Fact]
    public void A_subscription_detail_goes_to_JSON_and_back()
    {
        var d = new SubscriptionDetail("s1") { state = 1, autoRenewing = true, purchaseDateTicks = 42 };
        // Starts without an id, so the values compared below must have come through the JSON.
        var back = new SubscriptionDetail();
        Assert.True(back.FromJson(d.ToJson()));
        Assert.Equal(("s1", "s1", 1, true, 42L), (back.productId, back.sku, back.state, back.autoRenewing, back.purchaseDateTicks));
    }

    /// <summary>
    /// The purchased state comes first so that the expired state has a true flag to clear; on a new
    /// detail the flag would already be false.
    /// </summary>
    [Fact]
    public void UpdateState_sets_auto_renewing_only_for_a_purchased_subscription()
    {
        var d = new SubscriptionDetail("s1");
        d.UpdateState(SubscriptionStates.SUBSCRIPTION_PURCHASED);
        Assert.True(d.IsAutoRenewing());
        d.UpdateState(SubscriptionStates.SUBSCRIPTION_EXPIRED);
        Assert.False(d.IsAutoRenewing());
        Assert.True(d.IsExpired());
    }

    /// <summary>
    /// Null, an empty text, the JSON literal null and an empty object all leave the fields null. A
    /// key the record does not know is ignored and does not spoil the others.
    /// </summary>
    public static TheoryData<string?, string?, string?> RawRecords => new()
    {
        { null, null, null },
        { "", null, null },
        { "null", null, null },
        { "{}", null, null },
        { "{\"ChannelId\":\"googleplay\",\"ProductId\":\"p1\",\"ChannelRawSignature\":\"sig\"}", "googleplay", "p1" },
        { "{\"ChannelId\":\"ios\",\"Unknown\":1}", "ios", null },
    };

    [Theory]
    [MemberData(nameof(RawRecords))]
    public void A_raw_purchase_record_is_read_from_its_JSON(string? json, string? channel, string? product)
    {
        var r = new RawPurchaseDetailInfo(json);
        Assert.Equal((channel, product), (r.ChannelId, r.ProductId));
    }

    /// <summary>
    /// ThrowsAny also accepts derived exceptions, so the cut-off text and the array may fail with
    /// different JsonException types. The constructor does not catch them, so code reading stored
    /// records has to.
    /// </summary>
    [Theory]
    [InlineData("{\"ChannelId\":")]
    [InlineData("[1,2]")]
    public void A_damaged_raw_purchase_record_is_an_error_for_its_caller(string json) =>
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => new RawPurchaseDetailInfo(json));

    /// <summary>
    /// The expected columns are ACTIVE_ALIPAY, ACTIVE_WXPAY and SUB_CHANNEL_ID; debug mode must be
    /// off in each row. Byte order marks at either end are tolerated. Empty or broken text does not
    /// throw but gives the defaults, with both payment ways on and no channel.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Configs => new()
    {
        { "\uFEFF{\"SUB_CHANNEL_ID\":\"c1\",\"ACTIVE_WXPAY\":false}\uFEFF", true, false, "c1" },
        { "{}", true, true, null },
        { "", true, true, null },
        { "{\"ACTIVE_WXPAY\":", true, true, null },
        { "no braces", true, true, null },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void The_payment_configuration_reads_with_its_defaults(string json, bool alipay, bool wxpay, string? channel)
    {
        var c = TessaronPaymentAndroidMgr.AndroidConfig.Load(json);
        Assert.Equal((alipay, wxpay, channel, false), (c.ACTIVE_ALIPAY, c.ACTIVE_WXPAY, c.SUB_CHANNEL_ID, c.USE_DEBUG_MODE));
    }

    /// <summary>
    /// Letter case does not matter, as jpy and eur show. Yen and yuan share the full-width sign,
    /// and a null or empty code falls back to the dollar sign.
    /// </summary>
    [Theory]
    [InlineData("jpy", "￥")]
    [InlineData("CNY", "￥")]
    [InlineData("KOR", "₩")]
    [InlineData("KRW", "$")]
    [InlineData("eur", "€")]
    [InlineData("USD", "$")]
    [InlineData("", "$")]
    [InlineData(null, "$")]
    public void Currency_tags(string? code, string tag) => Assert.Equal(tag, TessaronPaymentMgr.GetCurrencyTag(code));

    /// <summary>
    /// Id, name, description and the consumable flag are each followed by a comma, the last one
    /// too. The flag is lower case, unlike the True and False that C# prints. The shorter
    /// constructor uses the id as name and description, which gives p2 three times.
    /// </summary>
    [Fact]
    public void The_order_text_ends_with_a_comma()
    {
        Assert.Equal("p1,n,d,false,", TessaronPaymentAndroidMgr.OrderText(new GameStoreProduct("p1", "n", "d", E_GameStoreConsumable.NonConsumable)));
        Assert.Equal("p2,p2,p2,true,", TessaronPaymentAndroidMgr.OrderText(new GameStoreProduct("p2", E_GameStoreConsumable.Consumable)));
        Assert.False(new GameStoreProduct("p3", E_GameStoreConsumable.Subscription).Consumable);
    }

    /// <summary>
    /// Four asterisks and the last four characters are shown, so NF202612270001 becomes ****0001.
    /// An id of three characters shows none of them, and a null or empty id gives an empty text
    /// without asterisks.
    /// </summary>
    [Theory]
    [InlineData("NF202612270001", "****0001")]
    [InlineData("abc", "****")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Order_ids_are_masked_in_the_log(string? id, string masked) => Assert.Equal(masked, PaymentLog.MaskId(id));
}
