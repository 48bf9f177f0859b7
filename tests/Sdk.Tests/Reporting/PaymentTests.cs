using System.Globalization;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Reporting;

public sealed class PaymentTests : IDisposable
{
    private const string Receipt = "MIIT-receipt-0123456789-abcdefghij";
    private ReportingGm _gm = new();
    private readonly List<string> _answers = new();

    public void Dispose() => _gm.Dispose();

    private void Use(ReportingGm gm)
    {
        _gm.Dispose();
        _gm = gm;
    }

    private Action<bool, Dictionary<string, object?>?> Answer(string name) =>
        (success, result) => _answers.Add($"{name} {success} {(result is null ? "none" : TovGmJson.ToText(result.GetValueOrDefault("ServerReturnCode")))}");

    private void Pay(string name, string? receipt = Receipt, decimal? price = null, string? currency = null) =>
        _gm.Run(() => _gm.Reporting.Payment(false, receipt, true, price, currency, Answer(name)));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_receipt_is_refused_at_once_and_nothing_is_sent(string? receipt)
    {
        Assert.True(_gm.Start());
        Pay("p", receipt);
        Assert.Equal(["p False none"], _answers);
        _gm.Gm.StepFrames(5);
        Assert.Empty(_gm.To("payment"));
        Assert.Contains("[TovGm] : Receipt is EMPTY!", _gm.Texts);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void The_price_is_sent_with_a_point_whatever_the_culture(string culture)
    {
        Assert.True(_gm.Start());
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Pay("p", price: 1234.99m, currency: "EUR");
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.True(_gm.Gm.StepUntil(() => _answers.Count == 1));
        var sent = Assert.Single(_gm.To("payment"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated"], sent.FieldNames);
        Assert.Equal("1234.99", sent["price"]);
        Assert.Equal(Receipt, sent["receipt"]);
        Assert.Equal("0", sent["isSubscription"]);
        Assert.Equal("1", sent["userInitiated"]);
        Assert.Equal(["p True 0"], _answers);
    }

    [Fact]
    public void Without_price_and_currency_neither_field_is_sent_and_an_empty_currency_is()
    {
        Assert.True(_gm.Start());
        Pay("a");
        Pay("b", currency: "");
        Assert.True(_gm.StepUntilReceived("payment", 2));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "userInitiated"], _gm.To("payment")[0].FieldNames);
        Assert.Equal("", _gm.To("payment")[1]["currency"]);
        Assert.Null(_gm.To("payment")[1]["price"]);
    }

    [Theory]
    [InlineData(200, "{\"ServerReturnCode\":3,\"reason\":\"duplicate\"}", "p False 3")]
    [InlineData(200, "{\"ServerReturnCode\":0}", "p True 0")]
    [InlineData(200, "<html>", "p False none")]
    [InlineData(500, "{\"ServerReturnCode\":0}", "p False none")]
    public void The_callback_gets_the_outcome_and_the_parsed_answer(int status, string body, string expected)
    {
        _gm.Script.Always("payment", GmAnswer.Status(status, body));
        Assert.True(_gm.Start());
        Pay("p");
        Assert.True(_gm.StepUntilReceived("payment"));
        Assert.True(_gm.Gm.StepUntil(() => _answers.Count == 1));
        Assert.Equal([expected], _answers);
        Assert.False(_gm.Run(() => _gm.Reporting.IsPaymentInProgress));
    }

    [Fact]
    public void Payments_made_while_one_is_sent_wait_their_turn_and_each_gets_its_own_answer()
    {
        _gm.Script.Then("payment", GmAnswer.Accepted(), GmAnswer.Ok(GmAnswer.Envelope(5)), GmAnswer.Status(500));
        Assert.True(_gm.Start());
        Pay("first", receipt: "r1");
        Pay("second", receipt: "r2");
        Pay("third", receipt: "r3");
        Assert.True(_gm.Run(() => _gm.Reporting.IsPaymentInProgress));

        Assert.True(_gm.Gm.StepUntil(() => _answers.Count == 3));
        Assert.Equal(["first True 0", "second False 5", "third False none"], _answers);
        Assert.Equal(["r1", "r2", "r3"], _gm.To("payment").Select(static r => r["receipt"]));
        Assert.False(_gm.Run(() => _gm.Reporting.IsPaymentInProgress));
        _gm.Gm.StepFrames(10);
        Assert.Equal(3, _answers.Count);
        Assert.DoesNotContain(_gm.Texts, static t => t.Contains("Coroutine ALREADY exists!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_payment_made_before_initialization_is_sent_after_it()
    {
        Use(new ReportingGm(controller: false));
        _gm.Start(initialize: false);
        Pay("early");
        _gm.Gm.StepFrames(5);
        Assert.Empty(_gm.To("payment"));
        _gm.Gm.Initialize();
        Assert.True(_gm.Gm.StepUntil(() => _answers.Count == 1));
        Assert.Equal(["early True 0"], _answers);
    }

    [Fact]
    public void The_log_names_a_receipt_and_a_push_token_by_length_and_digest_only()
    {
        Assert.True(_gm.Start());
        const string token = "push-token-0f3c9a7e55d1";
        Pay("p");
        _gm.Run(() => _gm.Reporting.UpdatePushToken(token, "signal-1"));
        Assert.True(_gm.StepUntilReceived("payment"));
        Assert.True(_gm.StepUntilReceived("updatePlayerPushAttributes"));

        Assert.DoesNotContain(_gm.Texts, static t => t.Contains(Receipt, StringComparison.Ordinal) || t.Contains(token, StringComparison.Ordinal));
        Assert.Contains(_gm.Texts, t => t.Contains("Receipt: " + TovGmLogDigest.Of(Receipt), StringComparison.Ordinal));
        Assert.Contains("[DEBUG] [TovGm] [UpdatePushToken]: Token: " + TovGmLogDigest.Of(token) + ", OneSignalId: signal-1", _gm.Texts);
        // the server still gets them whole
        Assert.Equal(Receipt, _gm.To("payment")[0]["receipt"]);
        Assert.Equal(token, _gm.To("updatePlayerPushAttributes")[0]["pushToken"]);
    }

    [Fact]
    public void The_push_token_is_sent_once_per_installation_across_runs_and_retried_until_then()
    {
        _gm.Script.Then("updatePlayerPushAttributes", GmAnswer.Ok(GmAnswer.Envelope(-1)));
        Assert.True(_gm.Start());
        _gm.Run(() => _gm.Reporting.UpdatePushToken("tok"));
        Assert.True(_gm.StepUntilReceived("updatePlayerPushAttributes"));
        Assert.True(_gm.Gm.StepUntil(() => _gm.Gm.Logged("[TovGm] : Push Attributes Update FAILED!\nresponseCode: 200")));
        _gm.StepSeconds(10.5);
        Assert.True(_gm.StepUntilReceived("updatePlayerPushAttributes", 2));
        Assert.Equal(10, _gm.Gm.Transport.Posted.First(static r => r.Url.EndsWith("/updatePlayerPushAttributes", StringComparison.Ordinal)).TimeoutSeconds);
        Assert.True(_gm.Gm.StepUntil(() => TovGm.Config!.IsPushTokenSent));

        _gm.Run(() => _gm.Reporting.UpdatePushToken("tok"));
        using var next = new ReportingGm(_gm.Prefs);
        Assert.True(next.Start());
        next.Run(() => next.Reporting.UpdatePushToken("tok"));
        next.Gm.StepFrames(10);
        _gm.Gm.StepFrames(10);
        Assert.Empty(next.To("updatePlayerPushAttributes"));
        Assert.Equal(2, _gm.To("updatePlayerPushAttributes").Count);
        Assert.Contains("[TovGm] [UpdatePushTokenRoutine]: PushToken is ALREADY updated!", next.Texts);
        Assert.Contains("[TovGm] [UpdatePushTokenRoutine]: PushToken is ALREADY updated!", _gm.Texts);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void The_ab_test_report_hands_its_outcome_to_the_callback(int status, bool expected)
    {
        _gm.Script.Always("updatePlayerAbTestAttributes", GmAnswer.Status(status, "{}"));
        Assert.True(_gm.Start());
        bool? outcome = null;
        _gm.Run(() => _gm.Reporting.UpdateAbTestAttributes(3, 2, ok => outcome = ok));
        Assert.True(_gm.Gm.StepUntil(() => outcome is not null));
        Assert.Equal(expected, outcome);
        var sent = Assert.Single(_gm.To("updatePlayerAbTestAttributes"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "abTestId", "abTestGroup"], sent.FieldNames);
        Assert.Equal(["42", "3", "2"], new[] { sent["playerId"]!, sent["abTestId"]!, sent["abTestGroup"]! });
    }

    [Fact]
    public void The_ab_test_report_before_initialization_logs_and_calls_back_nothing()
    {
        Use(new ReportingGm(controller: false));
        _gm.Start(initialize: false);
        var called = false;
        _gm.Run(() => _gm.Reporting.UpdateAbTestAttributes(3, 2, _ => called = true));
        _gm.Gm.StepFrames(5);
        Assert.False(called);
        Assert.Contains("[TovGm] [UpdateAbTestAttributesCoroutine]: Tovra GM is NOT initialized yet!", _gm.Texts);
        Assert.Empty(_gm.To("updatePlayerAbTestAttributes"));
    }

    private sealed class FixedAdvertisingId(string id) : IAdvertisingIdSource
    {
        public Task<AdvertisingIdAnswer> RequestAsync() => Task.Run(() => new AdvertisingIdAnswer(id, true, string.Empty));
    }

    [Fact]
    public void In_the_first_session_a_received_advertising_id_is_reported_once_and_the_all_zero_id_never()
    {
        const string id = "6f1d2c3b-0000-4000-8000-1234567890ab";
        var prefs = new MemoryPreferences();
        Use(new ReportingGm(prefs, advertisingIds: new FixedAdvertisingId(id)));
        Assert.True(_gm.Start());
        Assert.True(_gm.Gm.StepUntil(() => TovGm.Config!.IsAdvertisingIdUpdated));
        _gm.Gm.StepFrames(20);
        // sent with the initialization, or by its own report; not twice
        var reports = _gm.To("updatePlayerAdvertiserId");
        Assert.True(reports.Count <= 1);
        Assert.All(reports, r => Assert.Equal(id, r["advertiserId"]));

        Use(new ReportingGm(new MemoryPreferences(), advertisingIds: new FixedAdvertisingId("00000000-0000-0000-0000-000000000000")));
        Assert.True(_gm.Start());
        _gm.Gm.StepFrames(50);
        Assert.Empty(_gm.To("updatePlayerAdvertiserId"));
        Assert.Null(_gm.To("initialize")[0]["advertiserId"]);
    }

    [Fact]
    public void In_a_later_session_a_received_advertising_id_is_not_reported()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("gmIsFirstTime", 0);
        Use(new ReportingGm(prefs, advertisingIds: new FixedAdvertisingId("6f1d2c3b-0000-4000-8000-1234567890ab")));
        Assert.True(_gm.Start());
        Assert.True(_gm.Gm.StepUntil(() => _gm.Gm.Logged("Not First Session, Skip Advertiser Id Update")));
        _gm.Gm.StepFrames(20);
        Assert.Empty(_gm.To("updatePlayerAdvertiserId"));
    }
}
