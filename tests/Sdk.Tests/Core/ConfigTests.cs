/*
 * Pins down what the config keeps in the preferences and how it reads them back: first-run flag,
 * launch date, device id, flags, push token and advertising id. Run starts a host over the one
 * shared preferences store, and Config builds a config inside that host, so calling Run twice in a
 * test plays two launches of the same game. The later tests need no host: they check the hashed
 * desktop device id, the conversion of Unix times, and how game settings are merged and written as
 * JSON.
 */
using System.Security.Cryptography;
using System.Text;
using Bounceline.Engine.Platform;
using Bounceline.Engine.Storage;
using Tovra.Gm.Tests.Support;

namespace Tovra.Gm.Tests.Core;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// Collected by Run so that Dispose can end them even when an assertion fails halfway through a
    /// test.
    /// </summary>
    private readonly List<SdkHost> _hosts = new();
    /// <summary>
    /// Shared by the hosts of one test, so a second run finds what the first stored. xUnit creates
    /// the class anew for each test case, so nothing carries over between cases.
    /// </summary>
    private readonly MemoryPreferences _prefs = new();

    public void Dispose()
    {
        foreach (var host in _hosts)
            host.Dispose();
    }

    /// <summary>One run of the game over the same preferences.</summary>
    private SdkHost Run(DateTime utc, IDeviceIdentity? device = null, IAdvertisingIdSource? advertisingIds = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string version = "1.4")
    {
        // With no device given, the host reports the id device-1, which the first-run test relies
        // on.
        var host = new SdkHost(new SdkHostOptions { UtcStart = utc, Preferences = _prefs, Device = device, AdvertisingIds = advertisingIds, Platform = platform, Version = version });
        _hosts.Add(host);
        host.Wake();
        return host;
    }

    /// <summary>
    /// Created inside host.Run because the SDK's static state belongs to the engine whose Run is
    /// executing.
    /// </summary>
    private static TovGmConfig Config(SdkHost host) => host.Run(() => new TovGmConfig(7, "key"));

    [Fact]
    public void The_first_run_writes_its_keys_and_a_later_run_counts_whole_days()
    {
        var first = Run(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        var config = Config(first);
        Assert.True(config.IsFirstSession);
        // The default of -1 tells a missing key from a stored 0, which marks the first run as
        // done.
        Assert.Equal(0, _prefs.GetInt("gmIsFirstTime", -1));
        Assert.Equal(LongDate(new DateTime(2026, 3, 10)), _prefs.GetString("gmInitialLaunchTime"));
        Assert.Contains("March 2026", _prefs.GetString("gmInitialLaunchTime"), StringComparison.Ordinal);
        Assert.Equal(0, config.UserAge);
        Assert.Equal("device-1", _prefs.GetString("gmDeviceId"));

        // The device now reports another id, yet the stored device-1 must win, so a player keeps
        // one id across launches. From 10 March 09:00 to 13 March 08:00 is an hour short of three
        // full days, but the age is 3 because dates are compared, not elapsed hours.
        var later = Run(new DateTime(2026, 3, 13, 8, 0, 0, DateTimeKind.Utc), device: new DeviceIdentity { UniqueId = "another-id" });
        var again = Config(later);
        Assert.False(again.IsFirstSession);
        Assert.Equal(3, again.UserAge);
        Assert.Equal("device-1", again.DeviceId);
        Assert.Equal(LongDate(new DateTime(2026, 3, 10)), _prefs.GetString("gmInitialLaunchTime"));
    }

    /// <summary>
    /// The form in which dates are stored: a British long date with no time of day, so the hour is
    /// lost on the way through the preferences.
    /// </summary>
    private static string LongDate(DateTime date) => date.ToString("D", System.Globalization.CultureInfo.GetCultureInfo("en-GB"));

    [Fact]
    public void A_first_run_just_before_midnight_is_a_day_old_just_after_it()
    {
        var host = Run(new DateTime(2026, 3, 10, 23, 30, 0, DateTimeKind.Utc));
        var config = Config(host);
        Assert.Equal(0, config.UserAge);
        // Only 40 minutes pass, but the date changes. The same config object goes from 0 to 1, so
        // the age is worked out on each read and not fixed at construction.
        host.Runtime.Time.SetUtcNow(new DateTime(2026, 3, 11, 0, 10, 0, DateTimeKind.Utc));
        Assert.Equal(1, config.UserAge);
    }

    [Fact]
    public void An_unreadable_stored_date_reads_as_now()
    {
        // With the first run marked as done, the config must read the stored date instead of
        // writing a new one over it.
        _prefs.SetInt("gmIsFirstTime", 0);
        _prefs.SetString("gmInitialLaunchTime", "the thirty-second of Smarch");
        var config = Config(Run(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc)));
        Assert.False(config.IsFirstSession);
        Assert.Equal(0, config.UserAge);
        // The test stores no last-active date, and the property answers the host's current time,
        // hour included.
        Assert.Equal(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc), config.LastActiveAt);
    }

    [Fact]
    public void Flags_are_stored_as_1_and_0_and_only_1_reads_true()
    {
        var config = Config(Run(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc)));
        config.IsPushTokenSent = true;
        config.IsAttributionUpdated = false;
        Assert.Equal(1, _prefs.GetInt("gmIsPushTokenSent"));
        Assert.Equal(0, _prefs.GetInt("gmIsAttributionUpdated"));
        // A 2 separates "equal to 1" from "not zero": the flag must still read false.
        _prefs.SetInt("gmAdvertisingIdUpdated", 2);
        Assert.False(config.IsAdvertisingIdUpdated);
        // The hour 15 is dropped by the long-date text, so the value reads back as midnight of 2
        // April.
        config.LastActiveAt = new DateTime(2026, 4, 2, 15, 0, 0, DateTimeKind.Utc);
        Assert.Equal(LongDate(new DateTime(2026, 4, 2)), _prefs.GetString("gmLastActiveAt"));
        Assert.Equal(new DateTime(2026, 4, 2), config.LastActiveAt);
        Assert.Null(config.PushToken);
        config.PushToken = "tok";
        Assert.Equal("tok", config.PushToken);
    }

    /// <summary>
    /// The version becomes a number, not a list of parts: 2.10 reads as 2.1, a third part is
    /// dropped, and text without a number gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.4", 1.4f)]
    [InlineData("2.10", 2.1f)]
    [InlineData("1.2.3", 1.2f)]
    [InlineData("7", 7f)]
    [InlineData("beta", 0f)]
    public void The_client_version_is_the_major_minor_number(string version, float expected)
    {
        var config = Config(Run(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc), version: version));
        Assert.Equal(expected, config.ClientVersion);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, 1)]
    [InlineData(RuntimePlatform.Android, 2)]
    [InlineData(RuntimePlatform.WindowsPlayer, 5)]
    [InlineData(RuntimePlatform.LinuxPlayer, 5)]
    public void The_platform_id_of_a_desktop_is_the_simulated_one(RuntimePlatform platform, int expected)
    {
        var host = Run(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc), platform: platform);
        var config = Config(host);
        // Set after the config exists, so the platform id is looked up on each read. The simulated
        // 5 replaces only the desktop ids; iOS and Android keep 1 and 2.
        host.Run(() => TovGm.SimulatePlatform = 5);
        Assert.Equal(expected, host.Run(() => config.PlatformId));
        Assert.Equal(1, config.Environment);
        Assert.Equal("NotIntegrated", config.GetNonEmptyRefSource());
    }

    private sealed class FixedAdvertisingId(string id) : IAdvertisingIdSource
    {
        /// <summary>
        /// Answers from a pool thread, so the event reaches the main thread only if the SDK brings
        /// it there.
        /// </summary>
        public Task<AdvertisingIdAnswer> RequestAsync() => Task.Run(() => new AdvertisingIdAnswer(id, true, string.Empty));
    }

    [Fact]
    public void The_desktop_answers_the_all_zero_id_later_and_raises_nothing()
    {
        var host = Run(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        var raised = 0;
        host.Run(() => TovGmConfig.AdvertisingIdReceived += () => raised++);
        var config = Config(host);
        Assert.False(config.IsAdvertisingIdReceived);
        // The answer is taken in during a frame, not in the constructor, so one step is needed
        // before the flag turns true. The id property stays empty and no event is raised.
        host.Step();
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal(string.Empty, config.AdvertisingId);
        Assert.Equal(0, raised);
        Assert.Contains("[DEBUG] [TovGmConfig] : Advertising Id Received. Id: 00000000-0000-0000-0000-000000000000, TrackingEnabled: False", host.Texts);
    }

    [Fact]
    public void A_real_advertising_id_is_stored_and_announced_on_the_main_thread()
    {
        var host = Run(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc), advertisingIds: new FixedAdvertisingId("ad-77"));
        var main = Environment.CurrentManagedThreadId;
        var raised = new List<bool>();
        host.Run(() => TovGmConfig.AdvertisingIdReceived += () => raised.Add(Environment.CurrentManagedThreadId == main));
        var config = Config(host);
        // the answer comes from the thread pool, which a loaded machine may hold up for seconds
        Assert.True(host.StepUntilInWallTime(() => config.IsAdvertisingIdReceived));
        Assert.Equal("ad-77", config.AdvertisingId);
        // One entry that is true checks two things: the event came once, and on the thread that
        // steps the host.
        Assert.Equal([true], raised);
    }

    [Fact]
    public void The_desktop_device_id_is_a_keyed_hash_of_the_machine_id_or_a_new_guid()
    {
        // The application id is the HMAC-SHA256 key and the machine id the message. The 32-byte
        // hash gives 64 lowercase hex digits, and the same machine gets a different id in another
        // application.
        var id = DesktopDeviceIdentity.DeviceIdFor("com.tovra.bounceline", "0123456789abcdef");
        Assert.Equal(id, new DesktopDeviceIdentity("com.tovra.bounceline", () => "0123456789abcdef").UniqueId);
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.DoesNotContain("0123456789abcdef", id, StringComparison.Ordinal);
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes("com.tovra.bounceline"), Encoding.UTF8.GetBytes("0123456789abcdef"))), id);
        Assert.NotEqual(id, DesktopDeviceIdentity.DeviceIdFor("com.other.game", "0123456789abcdef"));
        // A null or blank machine id cannot be hashed into something unique, so each call returns
        // a new GUID.
        var none = DesktopDeviceIdentity.DeviceIdFor("com.tovra.bounceline", null);
        Assert.True(Guid.TryParse(none, out _));
        Assert.NotEqual(none, DesktopDeviceIdentity.DeviceIdFor("com.tovra.bounceline", " "));
        // Without a supplied reader this describes the machine running the test, so the model is
        // only checked for not being empty.
        var desktop = new DesktopDeviceIdentity("com.tovra.bounceline");
        Assert.NotEmpty(desktop.Model);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, desktop.OperatingSystem);
        Assert.Equal("English", DesktopDeviceIdentity.LanguageName(System.Globalization.CultureInfo.GetCultureInfo("en-GB")));
        Assert.Equal("German", DesktopDeviceIdentity.LanguageName(System.Globalization.CultureInfo.GetCultureInfo("de-AT")));
    }

    /// <summary>
    /// Zero and negative values give DateTime.MinValue instead of 1970, and a value past the range
    /// is capped at DateTime.MaxValue instead of throwing.
    /// </summary>
    public static TheoryData<long, DateTime> Milliseconds() => new()
    {
        { 1000L, new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc) },
        { 1_780_000_000_123L, new DateTime(2026, 5, 28, 20, 26, 40, 123, DateTimeKind.Utc) },
        { 0L, DateTime.MinValue },
        { -5L, DateTime.MinValue },
        { long.MaxValue, DateTime.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Milliseconds))]
    public void Unix_milliseconds_become_utc_date_times(long milliseconds, DateTime expected)
    {
        Assert.Equal(expected, milliseconds.FromUnixTimestamp());
    }

    [Theory]
    [InlineData(1, "1970-01-01T00:00:01")]
    [InlineData(0, "0001-01-01T00:00:00")]
    [InlineData(-1, "0001-01-01T00:00:00")]
    public void Unix_seconds_become_utc_date_times(int seconds, string expected)
    {
        // The parsed value has no UTC kind, but DateTime equality compares only ticks.
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), seconds.FromUnixTimestamp());
    }

    [Fact]
    public void Copy_from_takes_present_texts_nonzero_versions_and_every_flag_but_never_the_persistence()
    {
        var local = new TovGmGameSettings("local-store", true, true, true);
        var read = Bounceline.Engine.Serialization.JsonObjectSerializer.FromJson<TovGmGameSettings>("""{"adjustFirstOpenEvent":"open","minClientVersion":0,"pushEnabled":true}""");
        Assert.True(read.Success, read.Error);
        // A missing text reads as null and keeps the local one, and version 0 counts as not given.
        // Flags have no such "not given" state: the two that the JSON leaves out arrive as false
        // and overwrite the local true.
        local.CopyFrom(read.Value!);
        Assert.Equal("local-store", local.AppStoreId);
        Assert.Equal("open", local.AdjustFirstOpenEventToken);
        Assert.Null(local.AdjustGiftEventToken);
        Assert.True(local.PushEnabled);
        Assert.False(local.TrackProgress);
        Assert.False(local.LegacyMarketingEnabled);
        Assert.False(local.SubscriptionEnabled);
        Assert.True(local.PersistentProgressEnabled);

        var versioned = new TovGmGameSettings();
        versioned.CopyFrom(Bounceline.Engine.Serialization.JsonObjectSerializer.FromJson<TovGmGameSettings>("""{"minClientVersion":1.5,"appStoreId":""}""").Value!);
        Assert.Equal(1.5f, versioned.MinClientVersion);
        // An empty text is present, unlike null, so it is copied.
        Assert.Equal(string.Empty, versioned.AppStoreId);
        versioned.CopyFrom(new TovGmGameSettings());
        Assert.Equal(1.5f, versioned.MinClientVersion);
    }

    [Fact]
    public void Game_settings_are_stored_by_their_json_names()
    {
        var json = Bounceline.Engine.Serialization.JsonObjectSerializer.ToJson(new TovGmGameSettings("id9", true, false, true)).Value!;
        Assert.Contains("\"appStoreId\":\"id9\"", json, StringComparison.Ordinal);
        Assert.Contains("\"legacyMarketingEnabled\":true", json, StringComparison.Ordinal);
        Assert.DoesNotContain("PersistentProgressEnabled", json, StringComparison.Ordinal);
        // The member AdjustFirstOpenEventToken is written as adjustFirstOpenEvent, and it is
        // written first.
        Assert.StartsWith("{\"adjustFirstOpenEvent\":", json, StringComparison.Ordinal);
    }
}
