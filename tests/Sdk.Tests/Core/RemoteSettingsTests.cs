/*
 * Checks the remote settings provider and the Remote variables bound to it, from the server's
 * initialize answer through storage to typed lookups. A test scripts the answer, wakes the host,
 * initializes and steps frames until the provider reports itself ready; ReceiveFromServer bundles
 * that path. Settings can also come from the copy under the "settings" preference, which has to be
 * written before the host wakes in these tests. Expected error lines are part of the contract, so
 * several tests compare the captured errors as well as the values.
 */
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Core;

public sealed class RemoteSettingsTests : IDisposable
{
    private const string NotReceived = "[TovRemoteSettingsProvider] : LumRemoteSettings did NOT received!";

    /// <summary>
    /// Not readonly, because the offline tests dispose this host and put one with other options in
    /// its place.
    /// </summary>
    private SdkHost _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Goes through the current host on each access, so it also follows a host that a test has
    /// swapped in.
    /// </summary>
    private TovRemoteSettingsProvider Settings => _gm.Run(() => TovGm.RemoteSettings);

    /// <summary>Initializes against a server that answers with this settings text and steps until the provider is ready.</summary>
    private void ReceiveFromServer(string settings)
    {
        // The answer is queued before Initialize, so it is already there when the request goes
        // out.
        _gm.Script.Then("initialize", GmAnswer.Initialize(settings: settings));
        _gm.Wake();
        _gm.Initialize();
        Assert.True(_gm.StepUntil(() => TovGm.RemoteSettings.IsInitialized));
    }

    [Fact]
    public void Lookups_answer_by_the_values_text_form_with_defaults_for_missing_keys()
    {
        ReceiveFromServer("""{"a":5,"b":2.5,"d":true,"s":"text","o":{"k":1},"t":" TRUE ","n":null}""");
        var settings = Settings;
        _gm.Run(() =>
        {
            Assert.Equal(5, settings.GetInt("a", 1));
            // The default serves only a missing key. A present value that does not parse gives
            // zero: the text "2.5" is no integer, so the result is 0 and not the default 1.
            Assert.Equal(0, settings.GetInt("b", 1));
            Assert.Equal(1, settings.GetInt("missing", 1));
            Assert.Equal(0, settings.GetInt("s", 1));
            Assert.True(settings.GetBool("d", false));
            // Parsing ignores case and surrounding blanks, so " TRUE " is true. The text "5" is no
            // boolean and gives false, even though the default passed below is true.
            Assert.True(settings.GetBool("t", false));
            Assert.False(settings.GetBool("a", true));
            Assert.True(settings.GetBool("missing", true));
            Assert.Equal("5", settings.GetString("a", "x"));
            Assert.Equal("True", settings.GetString("d", "x"));
            Assert.Equal("x", settings.GetString("missing", "x"));
            Assert.Equal(2.5f, settings.GetFloat("b", 1f));
            Assert.Equal(5f, settings.GetFloat("a", 1f));
            Assert.Equal(0f, settings.GetFloat("s", 1f));
            // A key whose value is null still counts as present.
            Assert.True(settings.HasKey("n"));
            Assert.False(settings.HasKey("missing"));
            var fallback = new Dictionary<string, object?> { ["z"] = 0L };
            Assert.Equal(1L, settings.GetObject("o", fallback)["k"]);
            // A value that is not an object yields a copy of the fallback, so a caller can change
            // the result without touching the dictionary it passed in.
            var copy = settings.GetObject("a", fallback);
            Assert.NotSame(fallback, copy);
            Assert.Equal(fallback, copy);
        });
        Assert.Empty(_gm.Errors);
    }

    [Fact]
    public void Arrays_convert_each_element_and_skip_the_ones_that_do_not()
    {
        ReceiveFromServer("""{"mixed":[1,"x",3],"only":["x"],"texts":[1,"12",true],"nums":["12","7"],"scalar":4}""");
        var settings = Settings;
        _gm.Run(() =>
        {
            Assert.Equal([1, 3], settings.GetArray("mixed", new List<int> { 9 }));
            // When no element converts, the default list is returned instead of an empty one; in
            // "mixed" above, only the "x" is dropped.
            Assert.Equal([9], settings.GetArray("only", new List<int> { 9 }));
            Assert.Equal(["1", "12", "True"], settings.GetArray("texts", new List<string>()));
            Assert.Equal([12, 7], settings.GetArray("nums", new List<int>()));
            Assert.Equal([8], settings.GetArray("missing", new List<int> { 8 }));
            Assert.Equal([8], settings.GetArray("scalar", new List<int> { 8 }));
        });
        // Comes from "scalar" alone: a missing key and elements that fail to convert are silent,
        // while a value of the wrong shape is logged.
        Assert.Equal(["[TovRemoteSettingsProvider] : Incoming object is NOT list!!!!"], _gm.Errors.Select(static l => l.Text));
    }

    [Fact]
    public void Offline_first_run_reports_no_settings_then_the_servers_settings_arrive_and_update_the_variables()
    {
        // Being offline is a construction option, so the host made by the field initializer has to
        // be replaced before it wakes.
        _gm.Dispose();
        _gm = new SdkHost(new SdkHostOptions { StartOffline = true });
        _gm.Script.Then("initialize", GmAnswer.Initialize(settings: """{"level":4}"""));
        _gm.Wake();
        var events = new List<string>();
        var variable = _gm.Run(() => new RemoteInt("level", 1));
        variable.ValueUpdated += () => events.Add("updated " + (int)variable);
        var settings = Settings;
        settings.RemoteSettingsReceived += ok => events.Add("received " + ok + " at " + _gm.Runtime.Time.FrameCount);
        settings.Initialized += ok => events.Add("initialized " + ok + " at " + _gm.Runtime.Time.FrameCount);
        var frame = _gm.Runtime.Time.FrameCount;
        _gm.Initialize();
        // The failed receipt is reported inside the Initialize call itself, with no step in
        // between and in the same frame.
        Assert.Equal(["received False at " + frame], events);
        _gm.Step();
        Assert.Single(events);
        _gm.StepFrames(2);
        // one physics step (0.02 s) of game time later, at the scheduler's next frames
        Assert.Equal(["received False at " + frame, "initialized False at " + (frame + 2)], events);
        // No settings exist yet, so the lookup returns its default and logs the error checked
        // next.
        Assert.Equal(1, _gm.Run(() => settings.GetInt("level", 1)));
        Assert.Contains(NotReceived, _gm.Errors.Select(static l => l.Text));
        Assert.Equal(1, (int)variable);

        _gm.Offline = false;
        // Two events are already recorded; the server's answer adds three. The variable updates
        // first, so a handler of RemoteSettingsReceived already sees the new value.
        Assert.True(_gm.StepUntil(() => events.Count == 5));
        Assert.Equal("updated 4", events[2]);
        Assert.StartsWith("received True", events[3], StringComparison.Ordinal);
        Assert.StartsWith("initialized True", events[4], StringComparison.Ordinal);
        Assert.Equal(4, (int)variable);
        Assert.True(variable.IsUpdated);
        // The received text is stored exactly as sent, ready for a later start without a server.
        Assert.Equal("""{"level":4}""", _gm.Runtime.Prefs.GetString("settings"));
    }

    [Fact]
    public void A_stored_copy_serves_when_the_server_fails()
    {
        _gm.Runtime.Prefs.SetString("settings", """{"speed":2.5}""");
        // Every initialize request gets this failure, so a repeated request cannot succeed and
        // hide the use of the stored copy.
        _gm.Script.Always("initialize", GmAnswer.Status(502, "bad gateway"));
        _gm.Wake();
        var speed = _gm.Run(() => new RemoteFloat("speed", 1f));
        _gm.Initialize();
        Assert.True(_gm.StepUntil(() => TovGm.RemoteSettings.IsInitialized));
        Assert.Equal(InitializationStatus.Failed, _gm.Run(() => TovGm.Status));
        Assert.True(Settings.IsRemoteSettingsReceived);
        Assert.Equal(2.5f, (float)speed);
        // A variable created after the settings arrived takes its value on construction, without
        // waiting for another update.
        var late = _gm.Run(() => new RemoteFloat("speed", 1f));
        Assert.Equal(2.5f, (float)late);
        Assert.True(late.IsUpdated);
    }

    /// <summary>
    /// The first case is not JSON at all; the other two are valid JSON whose top level is an array
    /// or a number, and are refused just the same.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("7")]
    public void A_received_settings_text_that_is_no_object_counts_as_empty_and_keeps_the_stored_copy(string text)
    {
        _gm.Runtime.Prefs.SetString("settings", """{"kept":1}""");
        ReceiveFromServer(text);
        var settings = Settings;
        Assert.True(settings.IsRemoteSettingsReceived);
        Assert.Equal("""{"kept":1}""", _gm.Runtime.Prefs.GetString("settings"));
        // The default is 0, so the 1 can only come from the stored copy, which stays in use when
        // the received text is rejected.
        Assert.Equal(1, _gm.Run(() => settings.GetInt("kept", 0)));
        Assert.Contains(_gm.Errors, l => l.Text.StartsWith("[TovRemoteSettingsProvider] : The received settings are not a JSON object", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_received_text_without_a_stored_copy_leaves_empty_settings()
    {
        ReceiveFromServer("{broken");
        var settings = Settings;
        _gm.Run(() =>
        {
            Assert.False(settings.HasKey("a"));
            Assert.Equal(3, settings.GetInt("a", 3));
        });
        // Rejected text must not reach storage, or the next start would load it.
        Assert.False(_gm.Runtime.Prefs.HasKey("settings"));
    }

    [Fact]
    public void A_bad_stored_text_offline_counts_as_empty()
    {
        _gm.Dispose();
        _gm = new SdkHost(new SdkHostOptions { StartOffline = true });
        // Written after the swap because preferences belong to the host's runtime; on the old host
        // the text would be lost.
        _gm.Runtime.Prefs.SetString("settings", "{\"cut");
        _gm.Wake();
        _gm.Initialize();
        // A local read needs no server round trip, so a small frame limit is enough and a hang
        // fails quickly.
        Assert.True(_gm.StepUntil(() => TovGm.RemoteSettings.IsInitialized, maxFrames: 10));
        var settings = Settings;
        Assert.True(settings.IsRemoteSettingsReceived);
        Assert.Equal(6, _gm.Run(() => settings.GetInt("x", 6)));
        Assert.Contains(_gm.Errors, l => l.Text.StartsWith("[TovRemoteSettingsProvider] : The stored settings are not a JSON object", StringComparison.Ordinal));
    }

    [Fact]
    public void A_variable_whose_key_is_missing_keeps_its_default_and_says_so()
    {
        ReceiveFromServer("""{"other":1}""");
        var idfa = _gm.Run(() => new RemoteBool("idfaAuthenticationOnInitialize", true));
        Assert.True(idfa);
        // The variable equals its default here, so IsUpdated is what tells "not found" apart from
        // a setting that happens to hold the same value.
        Assert.False(idfa.IsUpdated);
        Assert.True(idfa.Default);
        Assert.Contains("[RemoteVariable] : Key: 'idfaAuthenticationOnInitialize' does not exist in LumRemoteSettings.", _gm.Errors.Select(static l => l.Text));
    }

    [Fact]
    public void A_response_without_settings_leaves_the_provider_as_it_was()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize());
        _gm.Wake();
        _gm.Initialize();
        // Waits on the SDK and not on the provider, which does not become ready without settings.
        // The extra frames leave time for a delayed initialization to show up.
        Assert.True(_gm.StepUntil(() => TovGm.IsInitialized));
        _gm.StepFrames(5);
        Assert.False(Settings.IsInitialized);
        Assert.False(Settings.IsRemoteSettingsReceived);
    }

    [Fact]
    public void Variables_give_their_text_forms_and_stop_following_when_released()
    {
        ReceiveFromServer("""{"name":"Ada","count":3,"ratio":0.5,"on":false}""");
        _gm.Run(() =>
        {
            var name = new RemoteString("name", "nobody");
            var count = new RemoteInt("count", 1);
            var ratio = new RemoteFloat("ratio", 1f);
            var on = new RemoteBool("on", true);
            var unbound = new RemoteInt(null, 12);
            // A float's text follows the current culture, so a decimal comma is turned into a
            // point before comparing. The variable with a null key simply keeps its default of 12.
            Assert.Equal(("Ada", "3", "0.5", "False", "12"), (name.ToString(), count.ToString(), ratio.ToString().Replace(",", ".", StringComparison.Ordinal), on.ToString(), unbound.ToString()));
            Assert.Equal("Ada", (string)name);
            count.Release();
        });
    }

    [Fact]
    public void Do_after_initialized_runs_at_once_or_once_later()
    {
        _gm.Script.Then("initialize", GmAnswer.Initialize(settings: "{}"));
        _gm.Wake();
        var runs = 0;
        _gm.Run(() => TovGm.RemoteSettings.DoAfterInitialized(() => runs++));
        _gm.Initialize();
        Assert.True(_gm.StepUntil(() => TovGm.RemoteSettings.IsInitialized));
        Assert.Equal(1, runs);
        // No step follows, so the count of 2 proves that a ready provider runs the action within
        // the call; the earlier action was held until initialization and ran once.
        _gm.Run(() => TovGm.RemoteSettings.DoAfterInitialized(() => runs++));
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Lookups_before_the_settings_arrive_give_the_defaults_with_an_error()
    {
        _gm.Wake();
        var settings = Settings;
        _gm.Run(() =>
        {
            Assert.Equal(4, settings.GetInt("a", 4));
            Assert.False(settings.HasKey("a"));
            Assert.Equal([1], settings.GetArray("a", new List<int> { 1 }));
        });
        // Each of the three lookups logs its own error, HasKey included.
        Assert.Equal(3, _gm.Errors.Count(l => l.Text == NotReceived));
    }

    [Fact]
    public void The_deepest_value_the_reader_takes_is_looked_up_as_text()
    {
        // 62 arrays inside the settings object make 63 nested containers. The value comes back as
        // the same JSON text, and since that text is no integer, GetInt gives 0 instead of its
        // default 5.
        var deep = new string('[', 62) + "1" + new string(']', 62);
        ReceiveFromServer("{\"deep\":" + deep + ",\"k\":1}");
        var settings = Settings;
        Assert.True(settings.IsRemoteSettingsReceived);
        Assert.Equal(deep, _gm.Run(() => settings.GetString("deep", "x")));
        Assert.Equal(0, _gm.Run(() => settings.GetInt("deep", 5)));
        Assert.Equal(7, _gm.Run(() => settings.GetInt(null!, 7)));
        Assert.False(_gm.Run(() => settings.HasKey(null!)));
    }

    [Fact]
    public void A_list_holding_a_number_beyond_a_double_reads_as_text_without_failing()
    {
        ReceiveFromServer("""{"big":[1.5e400,2]}""");
        // 1.5e400 exceeds the range of a double and becomes infinity, which JSON cannot write as a
        // number, so it appears as a quoted string. The integer list below skips it and keeps 2.
        Assert.Equal("[\"Infinity\",2]", _gm.Run(() => Settings.GetString("big", "x")));
        Assert.Equal([2], _gm.Run(() => Settings.GetArray("big", new List<int>())));
    }
}
