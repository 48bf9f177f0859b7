/*
 * Checks what the reporting service posts for payments, push tokens, A/B test groups and
 * advertising ids, and what its callbacks hand back. A test scripts the server's answers, starts
 * the SDK, makes the call through Gm.Run and steps frames until an answer or a request shows up.
 * Payment callbacks collect in _answers as short texts, so their order and content can be compared
 * in one assertion. Tests that need other preferences, another platform or a late initialization
 * swap in their own ReportingGm with Use before starting.
 */
using System.Globalization;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Reporting;

/// <summary>
/// Payments and the other reports behave differently before initialization: a payment is kept and
/// sent later, while an A/B test report is dropped with a log line.
/// </summary>
public sealed class PaymentTests : ReportingTestBase
{
    private const string Receipt = "MIIT-receipt-0123456789-abcdefghij";
    private readonly List<string> _answers = new();


    /// <summary>
    /// Builds a callback that records name, success and return code. A refusal with code 3 becomes
    /// "p False 3"; a missing result becomes "p False none", which tells an unparsed answer from a
    /// parsed one.
    /// </summary>
    private Action<bool, Dictionary<string, object?>?> Answer(string name) =>
        (success, result) => _answers.Add($"{name} {success} {(result is null ? "none" : TovGmJson.ToText(result.GetValueOrDefault("ServerReturnCode")))}");

    /// <summary>
    /// Sends a payment that is not a subscription and is user initiated, which is why the field
    /// checks below expect "0" and "1" for the flags.
    /// </summary>
    private void Pay(string name, string? receipt = Receipt, decimal? price = null, string? currency = null) =>
        Gm.Run(() => Gm.Reporting.Payment(false, receipt, true, price, currency, Answer(name)));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_receipt_is_refused_at_once_and_nothing_is_sent(string? receipt)
    {
        Assert.True(Gm.Start());
        Pay("p", receipt);
        // The callback has already run when Pay returns, without a frame being stepped; the frames
        // after it show that no request follows later.
        Assert.Equal(["p False none"], _answers);
        Gm.Gm.StepFrames(5);
        Assert.Empty(Gm.To("payment"));
        Assert.Contains("[TovGm] : Receipt is EMPTY!", Gm.Texts);
    }

    /// <summary>
    /// German and French write a decimal comma, so formatting with the current culture would send
    /// 1234,99. The English row is the one that would pass either way.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void The_price_is_sent_with_a_point_whatever_the_culture(string culture)
    {
        Assert.True(Gm.Start());
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Pay("p", price: 1234.99m, currency: "EUR");
        }
        finally
        {
            // The culture is put back even if the call throws, so that later code on this thread
            // does not run under the test's culture.
            CultureInfo.CurrentCulture = before;
        }
        Assert.True(Gm.Gm.StepUntil(() => _answers.Count == 1));
        var sent = Assert.Single(Gm.To("payment"));
        // The comparison covers the order of the fields as well as their names, so moving or
        // adding a field fails here.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated"], sent.FieldNames);
        Assert.Equal("1234.99", sent["price"]);
        Assert.Equal(Receipt, sent["receipt"]);
        Assert.Equal("0", sent["isSubscription"]);
        Assert.Equal("1", sent["userInitiated"]);
        Assert.Equal(["p True 0"], _answers);
    }

    /// <summary>
    /// Null and empty are different inputs for the currency: null leaves the field out of the form,
    /// while an empty text is sent as an empty field.
    /// </summary>
    [Fact]
    public void Without_price_and_currency_neither_field_is_sent_and_an_empty_currency_is()
    {
        Assert.True(Gm.Start());
        Pay("a");
        Pay("b", currency: "");
        Assert.True(Gm.StepUntilReceived("payment", 2));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "userInitiated"], Gm.To("payment")[0].FieldNames);
        Assert.Equal("", Gm.To("payment")[1]["currency"]);
        // Reading a field that was not sent gives null, so this shows the price is absent even
        // though the currency is there.
        Assert.Null(Gm.To("payment")[1]["price"]);
    }

    /// <summary>
    /// Success needs both status 200 and return code 0. With status 500 the callback gets no result
    /// even though the body holds a 0, and a body that is not JSON also gives none.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ServerReturnCode\":3,\"reason\":\"duplicate\"}", "p False 3")]
    [InlineData(200, "{\"ServerReturnCode\":0}", "p True 0")]
    [InlineData(200, "<html>", "p False none")]
    [InlineData(500, "{\"ServerReturnCode\":0}", "p False none")]
    public void The_callback_gets_the_outcome_and_the_parsed_answer(int status, string body, string expected)
    {
        Gm.Script.Always("payment", GmAnswer.Status(status, body));
        Assert.True(Gm.Start());
        Pay("p");
        Assert.True(Gm.StepUntilReceived("payment"));
        Assert.True(Gm.Gm.StepUntil(() => _answers.Count == 1));
        Assert.Equal([expected], _answers);
        // The in-progress flag must be down once the callback has run, otherwise the game would
        // see a payment that never ends.
        Assert.False(Gm.Run(() => Gm.Reporting.IsPaymentInProgress));
    }

    [Fact]
    public void Payments_made_while_one_is_sent_wait_their_turn_and_each_gets_its_own_answer()
    {
        // The three answers are used up in order, one per payment: accepted, return code 5, then a
        // bare status 500. Each payment thus has a different outcome, which exposes an answer
        // handed to the wrong callback.
        Gm.Script.Then("payment", GmAnswer.Accepted(), GmAnswer.Ok(GmAnswer.Envelope(5)), GmAnswer.Status(500));
        Assert.True(Gm.Start());
        Pay("first", receipt: "r1");
        Pay("second", receipt: "r2");
        Pay("third", receipt: "r3");
        // The calls return before any answer arrives, so the first payment is still under way and
        // the other two are waiting behind it.
        Assert.True(Gm.Run(() => Gm.Reporting.IsPaymentInProgress));

        Assert.True(Gm.Gm.StepUntil(() => _answers.Count == 3));
        Assert.Equal(["first True 0", "second False 5", "third False none"], _answers);
        Assert.Equal(["r1", "r2", "r3"], Gm.To("payment").Select(static r => r["receipt"]));
        Assert.False(Gm.Run(() => Gm.Reporting.IsPaymentInProgress));
        // Extra frames would reveal a callback that runs twice or a payment that is sent again.
        Gm.Gm.StepFrames(10);
        Assert.Equal(3, _answers.Count);
        Assert.DoesNotContain(Gm.Texts, static t => t.Contains("Coroutine ALREADY exists!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_payment_made_before_initialization_is_sent_after_it()
    {
        // This start leaves out the initialization, so the payment has to be held until Initialize
        // is called by hand below.
        Use(new ReportingGm(controller: false));
        Gm.Start(initialize: false);
        Pay("early");
        Gm.Gm.StepFrames(5);
        Assert.Empty(Gm.To("payment"));
        Gm.Gm.Initialize();
        Assert.True(Gm.Gm.StepUntil(() => _answers.Count == 1));
        Assert.Equal(["early True 0"], _answers);
    }

    [Fact]
    public void The_log_names_a_receipt_and_a_push_token_by_length_and_digest_only()
    {
        Assert.True(Gm.Start());
        const string token = "push-token-0f3c9a7e55d1";
        Pay("p");
        Gm.Run(() => Gm.Reporting.UpdatePushToken(token, "signal-1"));
        Assert.True(Gm.StepUntilReceived("payment"));
        // Both requests must have been received before the log is searched, so that lines written
        // while sending are included.
        Assert.True(Gm.StepUntilReceived("updatePlayerPushAttributes"));

        Assert.DoesNotContain(Gm.Texts, static t => t.Contains(Receipt, StringComparison.Ordinal) || t.Contains(token, StringComparison.Ordinal));
        Assert.Contains(Gm.Texts, t => t.Contains("Receipt: " + TovGmLogDigest.Of(Receipt), StringComparison.Ordinal));
        Assert.Contains("[DEBUG] [TovGm] [UpdatePushToken]: Token: " + TovGmLogDigest.Of(token) + ", OneSignalId: signal-1", Gm.Texts);
        // the server still gets them whole
        Assert.Equal(Receipt, Gm.To("payment")[0]["receipt"]);
        Assert.Equal(token, Gm.To("updatePlayerPushAttributes")[0]["pushToken"]);
    }

    [Fact]
    public void The_push_token_is_sent_once_per_installation_across_runs_and_retried_until_then()
    {
        // One rejection is scripted: status 200 with return code -1. It shows that the status
        // alone does not count as delivery, and the next attempt gets the usual answer.
        Gm.Script.Then("updatePlayerPushAttributes", GmAnswer.Ok(GmAnswer.Envelope(-1)));
        Assert.True(Gm.Start());
        Gm.Run(() => Gm.Reporting.UpdatePushToken("tok"));
        Assert.True(Gm.StepUntilReceived("updatePlayerPushAttributes"));
        Assert.True(Gm.Gm.StepUntil(() => Gm.Gm.Logged("[TovGm] : Push Attributes Update FAILED!\nresponseCode: 200")));
        // The attempt is repeated after a wait, so time is moved by 10.5 seconds before the second
        // request is expected.
        Gm.StepSeconds(10.5);
        Assert.True(Gm.StepUntilReceived("updatePlayerPushAttributes", 2));
        Assert.Equal(10, Gm.Gm.Transport.Posted.First(static r => r.Url.EndsWith("/updatePlayerPushAttributes", StringComparison.Ordinal)).TimeoutSeconds);
        // The sent flag is set when the answer has been handled, later than the request's arrival,
        // so the repeated call below has to wait for it.
        Assert.True(Gm.Gm.StepUntil(() => TovGm.Config!.IsPushTokenSent));

        Gm.Run(() => Gm.Reporting.UpdatePushToken("tok"));
        // A second SDK on the same preferences plays the part of the next run; the stored flag is
        // what keeps it from sending the token.
        using var next = new ReportingGm(Gm.Prefs);
        Assert.True(next.Start());
        next.Run(() => next.Reporting.UpdatePushToken("tok"));
        next.Gm.StepFrames(10);
        Gm.Gm.StepFrames(10);
        Assert.Empty(next.To("updatePlayerPushAttributes"));
        // Two requests in total, the rejected one and the accepted one; the repeated call in the
        // same run added none.
        Assert.Equal(2, Gm.To("updatePlayerPushAttributes").Count);
        Assert.Contains("[TovGm] [UpdatePushTokenRoutine]: PushToken is ALREADY updated!", next.Texts);
        Assert.Contains("[TovGm] [UpdatePushTokenRoutine]: PushToken is ALREADY updated!", Gm.Texts);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void The_ab_test_report_hands_its_outcome_to_the_callback(int status, bool expected)
    {
        // The body carries no return code, so the outcome here follows from the HTTP status: 200
        // gives true and 500 gives false.
        Gm.Script.Always("updatePlayerAbTestAttributes", GmAnswer.Status(status, "{}"));
        Assert.True(Gm.Start());
        // Null means the callback has not run yet, which a plain bool could not tell from a
        // reported failure.
        bool? outcome = null;
        Gm.Run(() => Gm.Reporting.UpdateAbTestAttributes(3, 2, ok => outcome = ok));
        Assert.True(Gm.Gm.StepUntil(() => outcome is not null));
        Assert.Equal(expected, outcome);
        var sent = Assert.Single(Gm.To("updatePlayerAbTestAttributes"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "abTestId", "abTestGroup"], sent.FieldNames);
        Assert.Equal(["42", "3", "2"], new[] { sent["playerId"]!, sent["abTestId"]!, sent["abTestGroup"]! });
    }

    /// <summary>
    /// Unlike a payment, this report is not kept for later: the callback stays silent, so a game
    /// cannot wait for it before initialization.
    /// </summary>
    [Fact]
    public void The_ab_test_report_before_initialization_logs_and_calls_back_nothing()
    {
        Use(new ReportingGm(controller: false));
        Gm.Start(initialize: false);
        var called = false;
        Gm.Run(() => Gm.Reporting.UpdateAbTestAttributes(3, 2, _ => called = true));
        Gm.Gm.StepFrames(5);
        Assert.False(called);
        Assert.Contains("[TovGm] [UpdateAbTestAttributesCoroutine]: Tovra GM is NOT initialized yet!", Gm.Texts);
        Assert.Empty(Gm.To("updatePlayerAbTestAttributes"));
    }

    private sealed class FixedAdvertisingId(string id) : IAdvertisingIdSource
    {
        /// <summary>
        /// Task.Run completes the answer on a pool thread, so it may arrive before or after the
        /// initialization request is built. Tests using it must accept either order.
        /// </summary>
        public Task<AdvertisingIdAnswer> RequestAsync() => Task.Run(() => new AdvertisingIdAnswer(id, true, string.Empty));
    }

    [Fact]
    public void In_the_first_session_a_received_advertising_id_is_reported_once_and_the_all_zero_id_never()
    {
        const string id = "6f1d2c3b-0000-4000-8000-1234567890ab";
        var prefs = new MemoryPreferences();
        Use(new ReportingGm(prefs, advertisingIds: new FixedAdvertisingId(id)));
        Assert.True(Gm.Start());
        Assert.True(Gm.Gm.StepUntil(() => TovGm.Config!.IsAdvertisingIdUpdated));
        Gm.Gm.StepFrames(20);
        // sent with the initialization, or by its own report; not twice
        var reports = Gm.To("updatePlayerAdvertiserId");
        // Zero reports is right when the id already went with the initialization and one when it
        // came too late for that; the number depends on thread timing.
        Assert.True(reports.Count <= 1);
        Assert.All(reports, r => Assert.Equal(id, r["advertiserId"]));

        Use(new ReportingGm(new MemoryPreferences(), advertisingIds: new FixedAdvertisingId("00000000-0000-0000-0000-000000000000")));
        Assert.True(Gm.Start());
        Gm.Gm.StepFrames(50);
        Assert.Empty(Gm.To("updatePlayerAdvertiserId"));
        // The all-zero id is left out of the initialization request too, not just out of the
        // separate report.
        Assert.Null(Gm.To("initialize")[0]["advertiserId"]);
    }

    [Fact]
    public void In_a_later_session_a_received_advertising_id_is_not_reported()
    {
        var prefs = new MemoryPreferences();
        // A stored 0 marks this start as a later session, so the id may be received but is not
        // reported.
        prefs.SetInt("gmIsFirstTime", 0);
        Use(new ReportingGm(prefs, advertisingIds: new FixedAdvertisingId("6f1d2c3b-0000-4000-8000-1234567890ab")));
        Assert.True(Gm.Start());
        // Waiting for the log line makes sure the decision to skip was reached; without it the
        // empty list below could just mean that nothing had happened yet.
        Assert.True(Gm.Gm.StepUntil(() => Gm.Gm.Logged("Not First Session, Skip Advertiser Id Update")));
        Gm.Gm.StepFrames(20);
        Assert.Empty(Gm.To("updatePlayerAdvertiserId"));
    }

    /// <summary>
    /// Each refused row differs from the sent one in a single input, the id or the answer, so both
    /// conditions are shown to be necessary.
    /// </summary>
    [Theory]
    [InlineData("6f1d2c3b-0000-4000-8000-1234567890ab", IDFAAuthorizationStatus.Authorized, true)]
    [InlineData("00000000-0000-0000-0000-000000000000", IDFAAuthorizationStatus.Authorized, false)]
    [InlineData("6f1d2c3b-0000-4000-8000-1234567890ab", IDFAAuthorizationStatus.Denied, false)]
    public void A_tracking_answer_sends_the_advertising_id_again_only_when_authorized_and_real(string id, IDFAAuthorizationStatus answer, bool sent)
    {
        var prompt = new ScriptedPrompt(answer);
        Use(new ReportingGm(controller: false, advertisingIds: new FixedAdvertisingId(id), platform: RuntimePlatform.IPhonePlayer));
        // The prompt and the status are static, so they are set before the start; NotDetermined
        // leaves the question open for RequestAuthorization to ask.
        Gm.Run(() =>
        {
            TovGmIDFAController.Prompt = prompt;
            TovGmIDFAController.IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotDetermined;
        });
        Assert.True(Gm.Start());
        Gm.Run(() => TovGmIDFAController.RequestAuthorization(false, false));
        Assert.Equal(1, prompt.Requests);

        if (sent)
        {
            // sent with the initialization already; an authorization sends it once more
            Assert.True(Gm.StepUntilReceived("updatePlayerAdvertiserId"));
            Assert.Equal(id, Assert.Single(Gm.To("updatePlayerAdvertiserId"))["advertiserId"]);
        }
        else
        {
            // Absence cannot be waited for, so thirty frames give an unwanted report time to show
            // up.
            Gm.Gm.StepFrames(30);
            Assert.Empty(Gm.To("updatePlayerAdvertiserId"));
        }
    }
}
