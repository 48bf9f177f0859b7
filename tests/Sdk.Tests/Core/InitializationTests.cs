/*
 * Drives the SDK's start-up against a scripted server and a simulated clock. A test usually queues
 * answers in Script, calls Wake, then Initialize, and steps frames until the wanted status
 * appears; it then looks at the posted requests, the log and the static TovGm state, which it
 * reads inside Run so that it belongs to the right engine. Together the tests cover the form,
 * offline waiting, retries, refused configurations, handler order, merging of settings and the
 * server clock.
 */
using System.Globalization;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Core;

public sealed class InitializationTests : IDisposable
{
    /// <summary>
    /// Starts with default options; Use replaces it in tests that need others.
    /// </summary>
    private SdkHost _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Call this before scripting answers or waking: whatever was set on the old host goes with it.
    /// </summary>
    private void Use(SdkHostOptions options)
    {
        _gm.Dispose();
        _gm = new SdkHost(options);
    }

    /// <summary>
    /// Gives up after maxFrames frames and returns false, so callers must assert the result.
    /// </summary>
    private bool StepUntilStatus(InitializationStatus status, int maxFrames = 2000) => _gm.StepUntil(() => TovGm.Status == status, maxFrames);

    [Fact]
    public void An_accepted_answer_stores_the_player_and_reports_initialized()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize(playerId: 42, abTestId: 3, abTestGroup: 2));
        _gm.Wake();
        // Attached before Initialize so that the first change, to Initializing, is not missed.
        var trace = _gm.TraceStatus();
        var config = _gm.Initialize();
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], trace);
        _gm.Run(() =>
        {
            Assert.Equal(42, TovGm.PlayerId);
            Assert.True(TovGm.IsInitialized);
            Assert.Same(config, TovGm.Config);
        });
        Assert.Equal((3, 2), (config.AbTestId, config.AbTestGroup));
        var request = Assert.Single(_gm.Script.To("initialize"));
        Assert.Equal("/tracker/initialize", request.Path);
        // The first attempt gets five seconds; a retry gets ten.
        Assert.Equal(5, Assert.Single(_gm.Transport.Posted).TimeoutSeconds);
        Assert.Contains("[DEBUG] [TovGm] [InitializeRoutine]: Initialization to GM server completed! PlayerId: 42", _gm.Texts);
        Assert.Contains("[DEBUG] [TovGm] : Sending INITIALIZATION request", _gm.Texts);
        Assert.Empty(_gm.Errors);
    }

    [Fact]
    public void Every_request_opens_with_the_common_fields()
    {
        _gm.Wake();
        _gm.Initialize(gameId: 31, secretKey: "k&y");
        // The ampersand in the key must stay as it is in the form's fields; a field holds the
        // plain value.
        var form = _gm.Run(TovGm.CreateRequest);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId"], form.Fields.Select(static f => f.Key));
        Assert.Equal(["1.2", "k&y", "31"], form.Fields.Select(static f => f.Value));
    }

    /// <summary>
    /// German writes 1.4 as 1,4, so the German case fails if any number in the form is formatted
    /// with the current culture.
    /// </summary>
    [Theory]
    [InlineData(false, "en-US")]
    [InlineData(true, "de-DE")]
    public void The_initialize_form_carries_its_fields_in_order_and_numbers_with_a_point(bool withAdvertisingId, string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            _gm.Script.Then("initialize", GmAnswer.Initialize());
            // Stored before the SDK wakes, as if an earlier run had received the id.
            if (withAdvertisingId)
                _gm.Runtime.Prefs.SetString("gmAdvertisingId", "ad-123");
            _gm.Wake();
            var config = _gm.Initialize();
            Assert.True(StepUntilStatus(InitializationStatus.Initialized));
            var request = Assert.Single(_gm.Script.To("initialize"));
            // Without an id the advertiserId field is left out altogether, not sent empty; the
            // other fields keep their order.
            string[] expected = withAdvertisingId
                ? ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "advertiserId", "refSource", "adjustId"]
                : ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"];
            Assert.Equal(expected, request.FieldNames);
            Assert.Equal("1.2", request["clientApiVersion"]);
            Assert.Equal("0", request["platform"]);
            Assert.Equal("1", request["environment"]);
            Assert.Equal("device-1", request["deviceId"]);
            Assert.Equal("0", request["userAge"]);
            Assert.Equal("English", request["lang"]);
            Assert.Equal("Test Model", request["deviceModel"]);
            Assert.Equal("Test OS 1", request["deviceOs"]);
            Assert.Equal("1.4", request["clientVersion"]);
            Assert.Equal("NotIntegrated", request["refSource"]);
            Assert.Equal("NotIntegrated", request["adjustId"]);
            Assert.Equal(withAdvertisingId ? "ad-123" : null, request["advertiserId"]);
            // The id counts as delivered to the server only when the accepted request carried it.
            Assert.Equal(withAdvertisingId, config.IsAdvertisingIdUpdated);
        }
        finally
        {
            // Restored even when an assertion fails, so later tests on this thread do not run in
            // German.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Without_network_it_waits_and_sends_one_frame_after_the_network_comes()
    {
        Use(new SdkHostOptions { StartOffline = true });
        _gm.Script.Then("initialize", GmAnswer.Initialize());
        _gm.Wake();
        var trace = _gm.TraceStatus();
        _gm.Initialize();
        // Three seconds offline must produce a single status change and no request.
        _gm.StepSeconds(3);
        Assert.Equal([InitializationStatus.WaitingToConnectInternet], trace);
        Assert.Empty(_gm.Transport.Posted);
        _gm.Offline = false;
        Assert.True(_gm.StepUntil(() => trace.Count == 2, maxFrames: 100));
        Assert.Equal(InitializationStatus.Initializing, trace[1]);
        // The status turns to Initializing one frame before the request leaves, so at this point
        // nothing may have been posted yet.
        Assert.Empty(_gm.Transport.Posted);
        _gm.Step();
        Assert.Single(_gm.Transport.Posted);
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_failed_attempt_is_retried_ten_real_seconds_later_with_a_ten_second_time_out(float timeScale)
    {
        _gm.Script.Then("initialize", GmAnswer.Status(500, "down"), GmAnswer.Initialize());
        _gm.Wake();
        // At scale 0 game time stands still, so the retry can come only if its wait is measured in
        // real time.
        _gm.Runtime.Time.TimeScale = timeScale;
        var times = new List<(InitializationStatus Status, double At)>();
        _gm.Run(() => TovGm.StatusChanged += s => times.Add((s, _gm.Runtime.Time.RealtimeSinceStartupAsDouble)));
        _gm.Initialize();
        Assert.True(StepUntilStatus(InitializationStatus.Failed));
        Assert.Contains(_gm.Errors, l => l.Text.StartsWith("[TovGm] : Initialization FAILED!\nresponseCode: 500\nerror: HTTP/1.1 500 Internal Server Error\ntext: down", StringComparison.Ordinal));
        // Five changes make up the whole story: a first attempt that fails, then a second that
        // passes through RetryingToSolveConnectionProblems before it succeeds.
        Assert.True(_gm.StepUntil(() => times.Count >= 5, maxFrames: 3000));
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized],
            times.Select(static t => t.Status));
        // Measured from Failed to the second Initializing.
        var wait = times[2].At - times[1].At;
        // The wait ends on a frame, so it may overrun ten seconds slightly but must not fall
        // short.
        Assert.InRange(wait, 10.0, 10.0 + 0.021);
        Assert.Equal([5, 10], _gm.Transport.Posted.Select(static r => r.TimeoutSeconds));
    }

    [Fact]
    public void Initialized_handlers_run_in_order_seeing_the_player_id_and_the_old_status()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize(playerId: 9));
        _gm.Wake();
        var seen = new List<string>();
        _gm.Run(() =>
        {
            TovGm.Initialized += (_, _) =>
            {
                // While the handlers run, IsInitialized is already true but the status still reads
                // Initializing: the status changes only after they are done.
                seen.Add($"first {TovGm.IsInitialized} {TovGm.Status}");
                // Because IsInitialized is already true here, the action runs on the spot, ahead
                // of the handlers still waiting.
                TovGm.DoAfterInitialized(() => seen.Add("added inside runs at once"));
            };
            // Registered before initialization, so it takes its place in the same order as the
            // event handlers around it.
            TovGm.DoAfterInitialized((p, s) => seen.Add($"do-after {p["playerId"]} {s.AppStoreId}"));
            TovGm.Initialized += (_, _) => seen.Add($"second {TovGm.Status}");
            // The exception is logged and must not stop the handler registered after it.
            TovGm.Initialized += (_, _) => throw new InvalidOperationException("a game handler fails");
            TovGm.Initialized += (_, _) => seen.Add("after the failing one");
        });
        _gm.Initialize();
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
        Assert.Equal(["first True Initializing", "added inside runs at once", "do-after 9 store-id", "second Initializing", "after the failing one"], seen);
        Assert.Contains(_gm.Errors, l => l.Text.Contains("a game handler fails", StringComparison.Ordinal));
        // Once initialized there is nothing to wait for: the action has run by the time the call
        // returns.
        _gm.Run(() => TovGm.DoAfterInitialized(() => seen.Add("late")));
        Assert.Equal("late", seen[^1]);
    }

    [Fact]
    public void A_second_initialize_after_success_only_says_so()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize());
        _gm.Wake();
        var config = _gm.Initialize();
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
        // Neither a new request nor an exception follows, only one error in the log.
        _gm.Run(() => TovGm.Initialize(config));
        _gm.StepFrames(5);
        Assert.Equal(["[TovGm] [Initialize]: Already initialized!"], _gm.Errors.Select(static l => l.Text));
        Assert.Single(_gm.Transport.Posted);
    }

    [Fact]
    public void Game_id_0_never_contacts_the_server_and_leaves_everything_as_it_was()
    {
        _gm.Wake();
        var trace = _gm.TraceStatus();
        _gm.Initialize(gameId: 0);
        // Longer than the ten-second retry wait, so a hidden retry would show up.
        _gm.StepSeconds(15);
        Assert.Equal(["[TovGm] : Please change default gameId to a valid value!"], _gm.Errors.Select(static l => l.Text));
        Assert.Empty(trace);
        Assert.Empty(_gm.Transport.Posted);
        _gm.Run(() =>
        {
            Assert.Equal(InitializationStatus.NotStarted, TovGm.Status);
            // Remote settings must not be started either when the game id is refused.
            Assert.False(TovGm.RemoteSettings.IsInitialized);
        });
    }

    [Theory]
    [InlineData("http://gm.example.com/tracker", "must use https")]
    [InlineData("ftp://gm.example.com/tracker", "must use https")]
    [InlineData("", "No GM server URL is set.")]
    [InlineData("https://gm.example.com/api", "must end in /tracker")]
    [InlineData("https://user:pw@gm.example.com/tracker", "no user name")]
    public void An_unusable_server_url_keeps_the_sdk_from_starting(string url, string reason)
    {
        Use(new SdkHostOptions { TrackerUrl = url });
        _gm.Wake();
        _gm.Initialize();
        // Past the ten-second retry wait: a bad URL is reported once and not tried again.
        _gm.StepSeconds(12);
        var error = Assert.Single(_gm.Errors);
        Assert.Contains(reason, error.Text, StringComparison.Ordinal);
        Assert.EndsWith("The SDK does not start.", error.Text, StringComparison.Ordinal);
        Assert.Empty(_gm.Transport.Posted);
        Assert.Equal(InitializationStatus.NotStarted, _gm.Run(() => TovGm.Status));
        // The refusal itself may say "no user name", so a line counts as showing the credentials
        // only if it holds both the name and the password.
        Assert.DoesNotContain(_gm.Texts, t => t.Contains("pw", StringComparison.Ordinal) && t.Contains("user", StringComparison.Ordinal));
    }

    /// <summary>
    /// Plain http is allowed only towards this machine, which includes any 127.x.x.x address, the
    /// IPv6 loopback and localhost. Port and leading path are kept, and only the closing slash
    /// goes: /gm/tracker/ becomes /gm/tracker.
    /// </summary>
    [Theory]
    [InlineData("https://gm.example.com/tracker", "https://gm.example.com/tracker")]
    [InlineData("https://gm.example.com:8443/gm/tracker/", "https://gm.example.com:8443/gm/tracker")]
    [InlineData("http://127.0.0.1:5080/tracker", "http://127.0.0.1:5080/tracker")]
    [InlineData("http://127.8.9.10/tracker", "http://127.8.9.10/tracker")]
    [InlineData("http://[::1]:5080/tracker", "http://[::1]:5080/tracker")]
    [InlineData("http://localhost:5080/tracker", "http://localhost:5080/tracker")]
    public void Https_urls_and_http_to_this_machine_are_accepted_without_a_trailing_slash(string url, string expected)
    {
        Assert.True(TovGmSdkOptions.TryNormalizeTrackerUrl(url, out var normalized, out var error), error);
        Assert.Equal(expected, normalized);
        Use(new SdkHostOptions { TrackerUrl = url });
        // The host must end up with the same normalized text that the direct call returned.
        Assert.Equal(expected, _gm.Run(() => TovGm.TovGmTrackerUrl));
    }

    [Fact]
    public void The_secret_key_appears_in_no_log_line()
    {
        // The lost first answer makes the SDK log a failure and a retry as well, so those lines
        // are searched for the key too.
        _gm.Script.Then("initialize", GmAnswer.NoResponse, GmAnswer.Initialize());
        _gm.Wake();
        _gm.Initialize(secretKey: "TopSecretKey99");
        Assert.True(_gm.StepUntil(() => TovGm.Status == InitializationStatus.Initialized, maxFrames: 3000));
        // Shows that the request was logged at all; otherwise finding no key would prove nothing.
        Assert.True(_gm.Logged("Initialize: "));
        Assert.DoesNotContain(_gm.Texts, t => t.Contains("TopSecretKey99", StringComparison.Ordinal));
        // The key did travel with both attempts, so it was there to be logged.
        Assert.All(_gm.Script.To("initialize"), r => Assert.Equal("TopSecretKey99", r["secretKey"]));
    }

    /// <summary>
    /// The id is missing, zero, a text, a fraction or null. Only a nonzero whole JSON number will
    /// do; the text "42" is not converted.
    /// </summary>
    public static TheoryData<string> UnusablePlayerIds() => new()
    {
        GmAnswer.Envelope(0, ("gameSettings", "{}")),
        GmAnswer.Envelope(0, ("playerId", 0), ("gameSettings", "{}")),
        GmAnswer.Envelope(0, ("playerId", "42"), ("gameSettings", "{}")),
        GmAnswer.Envelope(0, ("playerId", 4.5), ("gameSettings", "{}")),
        GmAnswer.Envelope(0, ("playerId", null), ("gameSettings", "{}")),
    };

    [Theory]
    [MemberData(nameof(UnusablePlayerIds))]
    public void An_accepted_envelope_without_a_usable_player_id_is_a_failed_attempt(string body)
    {
        _gm.Script.Then("initialize", GmAnswer.Ok(body), GmAnswer.Initialize(playerId: 5));
        _gm.Wake();
        var raised = 0;
        _gm.Run(() => TovGm.Initialized += (_, _) => raised++);
        _gm.Initialize();
        Assert.True(StepUntilStatus(InitializationStatus.Failed));
        // A failed attempt must not raise Initialized; the count reaches 1 only after the retry.
        Assert.Equal(0, raised);
        Assert.Contains(_gm.Errors, l => l.Text.StartsWith("[TovGm] [InitializeRoutine]: The response carries no usable playerId", StringComparison.Ordinal));
        // The HTTP code is 200, so the failure comes from the content and still takes the ordinary
        // retry path.
        Assert.Contains(_gm.Errors, l => l.Text.StartsWith("[TovGm] : Initialization FAILED!\nresponseCode: 200", StringComparison.Ordinal));
        Assert.True(_gm.StepUntil(() => TovGm.Status == InitializationStatus.Initialized, maxFrames: 1000));
        Assert.Equal(1, raised);
        Assert.Equal(5, _gm.Run(() => TovGm.PlayerId));
    }

    /// <summary>
    /// The settings text is absent, not JSON, or JSON of the wrong shape. Unlike an unusable player
    /// id, this does not fail the attempt: an error is logged and initialization completes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void A_missing_or_unreadable_game_settings_text_keeps_the_local_settings(string? gameSettings)
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize(gameSettings: gameSettings));
        _gm.Wake(new TovGmGameSettings("local-store", true, true, true));
        _gm.Initialize();
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
        var settings = _gm.Run(() => TovGm.GameSettings);
        // The flags stay true, so the merge is skipped entirely; merging empty settings would have
        // turned them off.
        Assert.Equal(("local-store", true, true), (settings.AppStoreId, settings.LegacyMarketingEnabled, settings.SubscriptionEnabled));
        Assert.Contains(_gm.Errors, l => l.Text.StartsWith("[TovGm] [InitializeRoutine]: The response's gameSettings cannot be read; the local game settings stay", StringComparison.Ordinal));
    }

    [Fact]
    public void The_servers_game_settings_are_merged_into_the_local_ones()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize(gameSettings: """{"trackProgress":true,"minClientVersion":1.5,"adjustGiftEvent":"g1"}"""));
        _gm.Wake(new TovGmGameSettings("local-store", true, false, true));
        _gm.Initialize();
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
        var settings = _gm.Run(() => TovGm.GameSettings);
        Assert.Equal("local-store", settings.AppStoreId);
        Assert.True(settings.TrackProgress);
        // The server's text does not mention this flag, and a missing flag counts as false, so the
        // local true is lost. The store id, a missing text, stays, and persistence is never taken
        // from the server.
        Assert.False(settings.LegacyMarketingEnabled);
        Assert.True(settings.PersistentProgressEnabled);
        Assert.Equal(1.5f, settings.MinClientVersion);
        Assert.Equal("g1", settings.AdjustGiftEventToken);
    }

    [Fact]
    public void Without_ab_test_and_server_time_the_config_and_the_device_clock_stay()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize());
        _gm.Wake();
        var config = _gm.Initialize();
        // Set after Initialize but before any frame has brought the answer, so an answer without
        // the field would overwrite it if missing meant 0.
        config.AbTestId = 4;
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
        Assert.Equal(4, config.AbTestId);
        // Exact equality: with no server time there is no offset at all.
        Assert.Equal(_gm.Runtime.Time.UtcNow, _gm.Run(() => TovGm.ServerTimeNow));
        Assert.DoesNotContain(_gm.Texts, t => t.Contains("Server Time is set", StringComparison.Ordinal));
    }

    [Fact]
    public void The_server_time_sets_the_clock_the_sdk_reads()
    {
        var server = new DateTime(2026, 6, 1, 11, 59, 0, DateTimeKind.Utc);
        // The server sends its time as milliseconds since 1970 in UTC.
        var ms = (long)(server - DateTime.UnixEpoch).TotalMilliseconds;
        _gm.Script.Then("initialize", GmAnswer.Initialize(serverTime: ms));
        _gm.Wake();
        _gm.Initialize();
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
        var lead = _gm.Runtime.Time.UtcNow - _gm.Run(() => TovGm.ServerTimeNow);
        _gm.StepSeconds(5);
        // The lead is the same after five seconds, so the SDK keeps an offset to the device clock
        // and not a fixed moment.
        Assert.Equal(lead, _gm.Runtime.Time.UtcNow - _gm.Run(() => TovGm.ServerTimeNow));
        // The server is a minute behind the device, plus the fraction of a second of frames that
        // passed before its answer was taken in.
        Assert.InRange(lead.TotalSeconds, 60, 61);
        Assert.Contains(_gm.Texts, t => t.StartsWith("[TovGm] : Server Time is set to 06/01/2026 11:59:00 Time Difference is 60.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The slash and question mark in the id must be escaped, to %2F and %3F, or they would start a
    /// new path segment or query. Android gets the Play address and the Linux desktop the App Store
    /// one.
    /// </summary>
    [Theory]
    [InlineData(Bounceline.Engine.Platform.RuntimePlatform.LinuxPlayer, "https://apps.apple.com/app/id123%2F%3Fx")]
    [InlineData(Bounceline.Engine.Platform.RuntimePlatform.Android, "https://play.google.com/store/apps/details?id=123%2F%3Fx")]
    public void The_store_page_opens_through_the_platform_with_the_store_id_as_one_value(Bounceline.Engine.Platform.RuntimePlatform platform, string url)
    {
        Use(new SdkHostOptions { Platform = platform });
        _gm.Wake(new TovGmGameSettings("123/?x", false, false, false));
        _gm.Run(TovGm.OpenStorePage);
        Assert.Equal([url], _gm.Runtime.Application.OpenedUrls);
    }

    [Fact]
    public void Construction_makes_the_services_in_order_once()
    {
        _gm.Wake(new TovGmGameSettings("s", false, false, true));
        _gm.Run(() =>
        {
            Assert.NotNull(TovGm.Reporting);
            Assert.NotNull(TovGm.LiveTune);
            // The third flag given to Wake reaches the progress service through the settings.
            Assert.True(TovGm.PlayerProgress.PersistentProgressEnabled);
            var reporting = TovGm.Reporting;
            // A second construction only logs an error; the services that game code may already
            // hold stay the same objects.
            _ = new TovGm(new TovGmGameSettings());
            Assert.Same(reporting, TovGm.Reporting);
        });
        Assert.Equal(["[TovGm] : TovGm is ALREADY constructed; the services made first stay."], _gm.Errors.Select(static l => l.Text));
    }

    [Fact]
    public void Two_engines_have_two_sdks()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize(playerId: 1));
        _gm.Wake();
        using var other = new SdkHost();
        other.Script.Then("initialize", GmAnswer.Initialize(playerId: 2));
        other.Wake();
        _gm.Initialize();
        other.Initialize();
        // Both were started before either was stepped, so their start-ups overlap. Each Run sees
        // its own engine's state, and the player ids 1 and 2 must not mix.
        Assert.True(_gm.StepUntil(() => TovGm.IsInitialized));
        Assert.True(other.StepUntil(() => TovGm.IsInitialized));
        Assert.Equal(1, _gm.Run(() => TovGm.PlayerId));
        Assert.Equal(2, other.Run(() => TovGm.PlayerId));
    }

    /// <summary>An advertising id request the test answers when it likes.</summary>
    private sealed class PendingAdvertisingId : Bounceline.Engine.Platform.IAdvertisingIdSource
    {
        /// <summary>
        /// RunContinuationsAsynchronously keeps SetResult from running the waiting SDK code inside
        /// the test's own call.
        /// </summary>
        public readonly TaskCompletionSource<Bounceline.Engine.Platform.AdvertisingIdAnswer> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<Bounceline.Engine.Platform.AdvertisingIdAnswer> RequestAsync() => Answer.Task;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_ios_the_request_waits_up_to_five_game_seconds_for_the_advertising_id(bool answers)
    {
        var source = new PendingAdvertisingId();
        Use(new SdkHostOptions { Platform = Bounceline.Engine.Platform.RuntimePlatform.IPhonePlayer, AdvertisingIds = source });
        _gm.Script.Then("initialize", GmAnswer.Initialize());
        _gm.Wake();
        var config = _gm.Initialize();
        // One of the five seconds is used up here, with the request still held back.
        _gm.StepSeconds(1);
        Assert.Empty(_gm.Transport.Posted);
        if (answers)
        {
            // Counted before answering, so the wait below can tell the new entry from those
            // already queued.
            var queued = _gm.Runtime.SyncContext.Pending;
            source.Answer.SetResult(new Bounceline.Engine.Platform.AdvertisingIdAnswer("ad-ios", true, string.Empty));
            // the answer reaches the main thread through its queue, behind whatever already waits there; wait for it in wall time
            Assert.True(SpinWait.SpinUntil(() => _gm.Runtime.SyncContext.Pending > queued, TimeSpan.FromSeconds(60)));
        }
        var start = _gm.Runtime.Time.TimeAsDouble;
        Assert.True(_gm.StepUntil(() => _gm.Transport.Posted.Count == 1, maxFrames: 400));
        var waited = _gm.Runtime.Time.TimeAsDouble - start;
        if (answers)
            Assert.InRange(waited, 0, 0.2);
        else
            Assert.InRange(waited, 3.9, 4.1);
        Assert.True(StepUntilStatus(InitializationStatus.Initialized));
        // Running out of time is not a failure: the request goes out without the field, and the id
        // stays marked as not delivered.
        Assert.Equal(answers ? "ad-ios" : null, Assert.Single(_gm.Script.To("initialize"))["advertiserId"]);
        Assert.Equal(answers, config.IsAdvertisingIdUpdated);
    }
}
