/*
 * Plays the controller's life in a hosted game and checks what the player's run shows: log lines,
 * events, stored preferences and requests to a scripted server. Run builds the host, whose boot
 * scene makes and configures the controller, and scripts the answer to "initialize". The tests
 * then subscribe or seed preferences first and move time on with the Step methods, so nothing they
 * watch for is missed. Order is proved through positions in the captured log with IndexOf, and
 * "once only" through Count after some extra time. Game id 0 is used where no initialization is
 * wanted.
 */
using System.Net.Security;
using Bounceline.Engine.Core;
using Tovra.Gm.Tests.Support;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.Core;

public sealed class TovGmControllerTests
{
    /// <summary>
    /// Given to every configured controller here; the start-up test also searches all captured
    /// texts to see that it never shows up in them.
    /// </summary>
    private const string Secret = "controller-secret";

    private const string AllSettings = """{"idfaAuthenticationOnInitialize":true,"idfaAuthorizationInterval":3,"idfaAuthorizationInitialThreshold":1,"idfaAuthorizationEnabled":true,"idfaAuthorizationWithCustomUi":false}""";

    /// <summary>A player's run: the boot scene holds the controller, over real HTTP to a played GM server on loopback.</summary>
    private static SdkHost Run(out Func<TovGmController> controller, int gameId = 7, string version = "1.4", bool offline = false,
        Action<Runtime>? level = null, string? trackerUrl = null, GmAnswer? initialize = null)
    {
        // A lambda cannot capture an out parameter, so the boot callback stores the controller in
        // this local and the returned function reads it when called.
        TovGmController? made = null;
        var script = initialize;
        var host = new SdkHost(new SdkHostOptions
        {
            Loopback = true,
            TrackerUrl = trackerUrl,
            Version = version,
            StartOffline = offline,
            Level = level,
            Boot = rt =>
            {
                made = rt.CreateObject("TovGm").AddComponent<TovGmController>();
                made.Configure(gameId, Secret, new GameSettings { PersistentProgressEnabled = true });
            },
        });
        // The answer is scripted before the host is handed out, so it is in place before a test
        // takes its first step. Without an answer of its own a test gets one with empty settings.
        host.Script.Always("initialize", initialize ?? GmAnswer.Initialize(settings: "{}"));
        controller = () => made!;
        return host;
    }

    /// <summary>
    /// Gives the first line at or after from that contains the text. Passing one hit as the start
    /// of the next search proves that the second line does not come before the first. A miss fails
    /// the test with the whole log in the message; the return of -1 is only there for the compiler,
    /// because Assert.Fail throws.
    /// </summary>
    private static int IndexOf(SdkHost host, string text, int from = 0)
    {
        var lines = host.Lines;
        for (var i = from; i < lines.Count; i++)
        {
            if (lines[i].Text.Contains(text, StringComparison.Ordinal))
                return i;
        }
        Assert.Fail($"No line with \"{text}\" from line {from} on:\n" + string.Join("\n", lines.Select(static l => l.Text)));
        return -1;
    }

    /// <summary>The class whose code a handler runs, looking through the one-shot wrappers of the do-after pattern.</summary>
    private static string Owner(Delegate handler)
    {
        // A lambda with captured variables has a closure object as its target, with a class name
        // starting with "<>c" and the variables as public fields. If one of those fields is a
        // delegate, it is the wrapped handler, and the search goes on with it. So a one-shot
        // wrapper around a method of TovGmLiveTune yields "TovGmLiveTune". A handler without a
        // target is static and is named after its declaring type.
        var target = handler.Target;
        if (target is not null && target.GetType().Name.StartsWith("<>c", StringComparison.Ordinal)
            && target.GetType().GetFields().Select(f => f.GetValue(target)).OfType<Delegate>().FirstOrDefault() is { } inner)
            return Owner(inner);
        return target?.GetType().Name ?? handler.Method.DeclaringType!.Name;
    }

    private static int Count(SdkHost host, string fragment) => host.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_players_run_goes_through_the_start_up_steps_in_order()
    {
        using var host = Run(out var controller, initialize: GmAnswer.Initialize(settings: AllSettings));
        // Tracing starts before the first step, so both status changes are recorded.
        var statuses = host.TraceStatus();

        // making the controller made its remote variable, which made the remote settings service
        // before the facade: it is the facade's first subscriber
        host.Run(() =>
        {
            // then the facade's services in the order it made them
            var subscribers = TovGm.State.Initialized!.GetInvocationList().Select(Owner).ToList();
            // Subscribers are listed in the order they subscribed, so this fails when services are
            // created in a different order or when one more joins.
            Assert.Equal(["TovGmRemoteSettings", "TovGmSessionReporting", "TovGmLiveTune", "TovGmPlayerProgress"], subscribers);
            Assert.NotNull(TovGm.Reporting);
            Assert.NotNull(TovGm.LiveTune);
            Assert.Same(controller(), TovGmControllerBase.Instance);
        });
        Assert.True(host.StepUntil(() => TovGmControllerBase.IsInitialized && TovGm.IsInitialized));
        host.StepSeconds(1);

        var activated = IndexOf(host, "[TovFacebookController] : Facebook activated");
        var initializing = IndexOf(host, "[DEBUG] [TovGmController] : Initializing");
        Assert.True(activated < initializing, "the static controllers are set up after the first scene, before the controller starts");
        var sent = IndexOf(host, "Sending INITIALIZATION request", initializing);
        var completed = IndexOf(host, "Initialization to GM server completed!", sent);
        // Searched from the top of the log, since the end of the first frame is only required to
        // follow "Initializing". Its place relative to the request and the answer is left open.
        var firstFrame = IndexOf(host, "[DEBUG] [TovGmController] : First frame finished!");
        Assert.True(initializing < firstFrame);
        var authorization = IndexOf(host, "[DEBUG] [TovGmIDFAController] : Request Authorization is ONLY avaliable in iOS", completed);
        // Both version lines are searched from the authorization line, so each must follow it, but
        // their order between themselves is not checked.
        IndexOf(host, "[DEBUG] [TovGmController] : ClientVersion: 1.4", authorization);
        IndexOf(host, "[DEBUG] [TovGmController] : MinClientVersion: 0", authorization);
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], statuses);
        Assert.Single(host.Script.To("initialize"));

        // the post-initialization steps ran once
        host.StepSeconds(2);
        // Counted after two more seconds of play, so a repeat in a later frame would show.
        Assert.Equal(1, Count(host, "ClientVersion: 1.4"));
        Assert.Empty(host.Errors);
        Assert.DoesNotContain(host.Texts, t => t.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Waking_installs_the_certificate_check_on_the_sdk_transport_and_the_controller_survives_scene_loads()
    {
        using var host = Run(out var controller, gameId: 0);
        // Delegates are equal when target and method are equal, so this holds even if the two are
        // separate delegate objects.
        Assert.Equal<RemoteCertificateValidationCallback?>(TovGmControllerBase.RemoteCertificateValidationCallback, host.Transport.ServerCertificateCheck);
        // The controller was made in the boot scene. Once scene 1 is active, the same object must
        // still be alive and still be the shared Instance.
        host.Run(() => host.Runtime.Scenes.LoadScene(1));
        host.Step();
        Assert.Equal(1, host.Runtime.Scenes.ActiveSceneBuildIndex);
        Assert.False(controller().IsDestroyed);
        host.Run(() =>
        {
            Assert.Same(controller(), TovGmControllerBase.Instance);
            Assert.True(TovLog.IsDebugModeOn);
        });
    }

    [Fact]
    public void A_duplicate_controller_in_a_later_scene_destroys_itself_and_starts_nothing()
    {
        TovGmController? duplicate = null;
        // The second scene adds another controller and does not configure it. Its whole game
        // object must go, not just the component, and the two counts below stay at 1 because the
        // duplicate logs neither the start nor the complaint about the game id.
        using var host = Run(out var controller, gameId: 0, level: rt => duplicate = rt.CreateObject("Duplicate").AddComponent<TovGmController>());
        host.StepFrames(3);
        host.Run(() => host.Runtime.Scenes.LoadScene(1));
        host.StepFrames(3);
        Assert.NotNull(duplicate);
        Assert.True(duplicate!.GameObject.IsDestroyed);
        host.Run(() => Assert.Same(controller(), TovGmControllerBase.Instance));
        Assert.Equal(1, Count(host, "[TovGmController] : Initializing"));
        Assert.Equal(1, Count(host, "Please change default gameId to a valid value!"));
    }

    [Fact]
    public void Pause_and_focus_in_the_first_physics_step_are_logged_but_not_relayed()
    {
        using var host = Run(out _, gameId: 0);
        var pauses = new List<bool>();
        var focuses = new List<bool>();
        host.Run(() =>
        {
            TovGmControllerBase.PauseStateChanged += pauses.Add;
            TovGmControllerBase.FocusStateChanged += focuses.Add;
        });
        // one physics step (0.02 s) of real time has not passed yet
        host.Host.Pause(true);
        // No step lies between subscribing and these two calls, so both fall into the first
        // physics step. They are logged, but they raise no event and store no last active date.
        host.Host.Focus(false);
        Assert.Equal(1, Count(host, "[DEBUG] [TovGmController] : OnApplicationPause: True"));
        Assert.Equal(1, Count(host, "[DEBUG] [TovGmController] : On first frame. Will not fire Pause event."));
        Assert.Equal(1, Count(host, "[DEBUG] [TovGmController] : OnApplicationFocus: False"));
        Assert.Equal(1, Count(host, "[DEBUG] [TovGmController] : On first frame. Will not fire Focus event."));
        Assert.Empty(pauses);
        Assert.Empty(focuses);
        Assert.False(host.Host.Prefs.HasKey("gmLastActiveAt"));

        // Two frames carry the run past the first physics step, and from here on the same calls
        // are relayed.
        host.StepFrames(2);
        host.Host.Pause(false);
        // Coming back from a pause raises the event but stores no date; the key is there only
        // after the focus and the new pause that follow.
        Assert.False(host.Host.Prefs.HasKey("gmLastActiveAt"));
        host.Host.Focus(true);
        host.Host.Pause(true);
        // The list starts with the resume: the early pause was dropped and is not delivered later.
        Assert.Equal([false, true], pauses);
        Assert.Equal([true], focuses);
        Assert.True(host.Host.Prefs.HasKey("gmLastActiveAt"));
    }

    [Fact]
    public void Quitting_writes_the_last_active_date_and_raises_the_quit_event()
    {
        using var host = Run(out _, gameId: 0);
        var quits = 0;
        host.Run(() => TovGmControllerBase.ApplicationQuit += () => quits++);
        host.Step();
        host.Host.Quit();
        Assert.Equal(1, quits);
        // The stored value is the day alone, so it is compared with the date part of the start
        // time.
        host.Run(() => Assert.Equal(host.Options.UtcStart.Date, TovGm.Config!.LastActiveAt));
    }

    [Fact]
    public void Game_id_0_never_initializes_but_pause_still_flows()
    {
        using var host = Run(out _, gameId: 0);
        var pauses = new List<bool>();
        host.Run(() => TovGmControllerBase.PauseStateChanged += pauses.Add);
        // Three seconds leave room for a request to go out; the empty list of received requests
        // below shows that none did.
        host.StepSeconds(3);
        host.Run(() =>
        {
            Assert.False(TovGmControllerBase.IsInitialized);
            Assert.Equal(InitializationStatus.NotStarted, TovGm.Status);
        });
        Assert.Equal(0, Count(host, "ClientVersion: "));
        Assert.Empty(host.Script.Received);
        host.Host.Pause(true);
        Assert.Equal([true], pauses);
    }

    /// <summary>
    /// The last value is the number of times the update event and its error line are expected: 1.4
    /// is below 1.5 and raises once, while an equal or newer version raises nothing.
    /// </summary>
    [Theory]
    [InlineData("1.4", "1.5", 1)]
    [InlineData("1.4", "1.4", 0)]
    [InlineData("1.5", "1.4", 0)]
    public void The_minimum_version_check_runs_once_after_the_remote_settings_are_ready(string version, string minimum, int raised)
    {
        // The minimum is inserted as a bare JSON number, not as text. The doubled braces mark the
        // inserted value because single braces belong to the JSON.
        using var host = Run(out _, version: version, initialize: GmAnswer.Initialize(gameSettings: $$"""{"minClientVersion":{{minimum}}}""", settings: "{}"));
        var updates = 0;
        var readyWhenRaised = false;
        host.Run(() => TovGmControllerBase.UpdateRequired += () =>
        {
            updates++;
            // Read inside the handler because the settings are ready by the end of the run anyway.
            // When the event is not raised the value stays false, which is what the last
            // comparison expects.
            readyWhenRaised = TovGm.RemoteSettings.IsInitialized;
        });
        // The version line marks the check itself; the two seconds after it would reveal a second
        // one.
        Assert.True(host.StepUntil(() => Count(host, "MinClientVersion: ") > 0));
        host.StepSeconds(2);
        Assert.Equal(raised, updates);
        Assert.Equal(raised, host.Errors.Count(e => e.Text == "[TovGmController] : Min Client Version requirement does NOT satisfied!"));
        Assert.Equal(raised == 1, readyWhenRaised);
        Assert.Equal(1, Count(host, "[DEBUG] [TovGmController] : MinClientVersion: " + minimum));
    }

    [Fact]
    public void Started_offline_the_controller_is_initialized_from_stored_settings_then_online_the_facade_follows()
    {
        // The minimum of 9 is far above the running version 1.4, so the update event would be
        // raised if the version check ran again once the server has answered.
        using var host = Run(out var controller, offline: true, initialize: GmAnswer.Initialize(gameSettings: """{"minClientVersion":9}""", settings: "{}"));
        // Stored before the first step, so the controller finds it when it starts without a
        // connection. The false must then arrive in IdfaAuthenticationOnInitialize.
        host.Host.Prefs.SetString("settings", """{"idfaAuthenticationOnInitialize":false}""");
        var statuses = host.TraceStatus();
        var updates = 0;
        host.Run(() => TovGmControllerBase.UpdateRequired += () => updates++);
        Assert.True(host.StepUntil(() => TovGmControllerBase.IsInitialized));
        host.StepFrames(3);
        // The controller counts as initialized while the facade is still waiting for a connection;
        // the two states are separate.
        Assert.Equal([InitializationStatus.WaitingToConnectInternet], statuses);
        Assert.Single(host.Errors, e => e.Text.StartsWith("[TovGmController]", StringComparison.Ordinal));
        Assert.Equal(1, Count(host, "[TovGmController] : Tovra GM is not initialized yet!"));
        Assert.False(controller().IdfaAuthenticationOnInitialize);
        // only the social SDK's set-up asked; the start-up attempt was switched off remotely
        Assert.Equal(1, Count(host, "Request Authorization is ONLY avaliable in iOS"));

        host.Offline = false;
        // This waits for the facade's own status, since the controller's flag has been true since
        // the offline start.
        Assert.True(host.StepUntil(() => TovGm.Status == InitializationStatus.Initialized));
        host.StepSeconds(2);
        Assert.Equal([InitializationStatus.WaitingToConnectInternet, InitializationStatus.Initializing, InitializationStatus.Initialized], statuses);
        Assert.Equal(0, updates);
        // Still one line, and no update event: the steps after initialization ran during the
        // offline start and are not repeated when the facade catches up.
        Assert.Equal(1, Count(host, "Tovra GM is not initialized yet!"));
    }

    /// <summary>
    /// The sizes lie on a straight line from half the screen at quality 1 to the full screen at 10,
    /// a factor of 0.5 + 0.5 * (quality - 1) / 9. For quality 5 that is 0.7222, and 1080 x 2340
    /// becomes 780 x 1690.
    /// </summary>
    [Theory]
    [InlineData(10, 1080, 2340, false)]
    [InlineData(1, 540, 1170, true)]
    [InlineData(5, 780, 1690, true)]
    public void A_stored_quality_setting_becomes_the_render_resolution_request(int quality, int width, int height, bool changed)
    {
        // Built by hand because Run takes no screen size, and the expected widths and heights
        // depend on it.
        using var host = new SdkHost(new SdkHostOptions
        {
            Loopback = true,
            ScreenWidth = 1080,
            ScreenHeight = 2340,
            Boot = rt => rt.CreateObject("TovGm").AddComponent<TovGmController>().Configure(7, Secret, new GameSettings()),
        });
        host.Script.Always("initialize", GmAnswer.Initialize(gameSettings: """{"liveTuneEnabled":true}""", settings: AllSettings));
        // Must be stored before the first step, as the controller applies it during start-up.
        host.Host.Prefs.SetInt("qualitySetting", quality);
        var changes = new List<(int, int)>();
        host.Run(() => TovGmControllerBase.ResolutionChanged += (w, h) => changes.Add((w, h)));
        Assert.True(host.StepUntil(() => host.Runtime.Screen.RequestedResolution is not null));
        Assert.Equal(new Bounceline.Engine.Platform.ResolutionRequest(width, height, true), host.Runtime.Screen.RequestedResolution);
        // At quality 10 the request equals the current size: it is still made and logged as set,
        // but the change event and its line are left out.
        Assert.Equal(changed ? [(width, height)] : [], changes);
        // The word "Multiplier" follows the number directly in the logged text, which also keeps
        // quality 1 from matching a line for 10.
        Assert.Equal(1, Count(host, $"[DEBUG] [TovGmController] [ApplyQualitySettings]: QualitySetting: {quality}Multiplier: "));
        Assert.Equal(1, Count(host, $"[DEBUG] [TovGmController] : Resolution is set. W: {width}, H: {height}"));
        Assert.Equal(changed ? 1 : 0, Count(host, "[DEBUG] [TovGmController] : Resolution is changed!"));
        // the window keeps its size
        Assert.Equal((1080, 2340), (host.Runtime.Screen.Width, host.Runtime.Screen.Height));
    }

    [Fact]
    public void The_debug_label_shows_while_the_controller_lives()
    {
        using var host = Run(out var controller, gameId: 0);
        host.Step();
        Assert.Contains(host.Runtime.Overlay.Labels, l => l.Text == "Tovra Debug" && l.TextColor == Color.White);
        // Switching the object off is enough to remove the label, without destroying the
        // controller. The step lets the overlay catch up.
        host.Run(() => controller().GameObject.SetActive(false));
        host.Step();
        Assert.DoesNotContain(host.Runtime.Overlay.Labels, l => l.Text == "Tovra Debug");
    }
}
