/*
 * Pins the literal JSON and text forms of impressions, sent sessions, player progress, step names
 * and log digests, so a change of a member name, order or default shows up as a string mismatch.
 * The JSON tests build a record, serialize it and compare the whole text, and two of them read it
 * back as well. The duration test instead drives a headless host's clock by hand, so its seconds
 * are exact and nothing waits.
 */
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Serialization;

namespace Tovra.Gm.Tests.Reporting;

/// <summary>The texts the reporting services store and send, exactly as peers and earlier runs read them.</summary>
public sealed class StoredFormTests
{
    [Fact]
    public void Impression_aggregate_is_written_with_one_letter_members_and_unset_texts_empty()
    {
        var container = new ImpressionDataContainer([
            new ImpressionData { AdNetwork = "NaN", AdUnitFormat = "Banner", WatchCount = 3 },
            new ImpressionData { AdNetwork = "net", AdGroupType = "grp", AdUnitFormat = "Fullscreen", WatchCount = 1, AdRevenue = 0.25f, MopubSdkVersion = "5.1" },
        ]);
        var json = JsonObjectSerializer.ToJson(container).Value;
        Assert.Equal(
            "{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":3,\"r\":0,\"v\":\"\"},"
            + "{\"n\":\"net\",\"g\":\"grp\",\"f\":\"Fullscreen\",\"c\":1,\"r\":0.25,\"v\":\"5.1\"}]}",
            json);
        var back = JsonObjectSerializer.FromJson<ImpressionDataContainer>(json).Value!;
        Assert.Equal(0.25f, back.ImpressionDataList[1].AdRevenue);
        Assert.Equal("5.1", back.ImpressionDataList[1].MopubSdkVersion);
    }

    [Fact]
    public void Session_entries_embed_the_impression_text_as_a_string_and_empty_braces_read_as_no_entries()
    {
        var container = new SentSessionDataContainer();
        // The third argument is itself JSON but is stored as a plain string, so its quotes are
        // escaped once inside the outer text and come back unescaped on reading.
        container.SentImpressionDataList.Add(new SentSessionData("42_1767268800", 12, "{\"impressionDataList\":[]}"));
        var json = JsonObjectSerializer.ToJson(container).Value;
        Assert.Equal("{\"impressionDataList\":[{\"k\":\"42_1767268800\",\"d\":12,\"i\":\"{\\\"impressionDataList\\\":[]}\"}]}", json);

        var back = JsonObjectSerializer.FromJson<SentSessionDataContainer>(json).Value!;
        Assert.Equal("{\"impressionDataList\":[]}", back.SentImpressionDataList[0].ImpressionData);
        Assert.Empty(JsonObjectSerializer.FromJson<SentSessionDataContainer>("{}").Value!.SentImpressionDataList);
    }

    [Fact]
    public void Progress_upload_payload_is_the_array_of_steps_and_the_merge_key_joins_name_and_status()
    {
        var lost = new PlayerProgress { stepName = "L003", stepCount = 1, stepDuration = 41, status = 0 };
        var collection = new TovGmPlayerProgress.PlayerProgressCollection { ProgressList = [lost] };
        var json = JsonObjectSerializer.ToJson(collection).Value!;
        Assert.Equal("{\"ProgressList\":[{\"stepName\":\"L003\",\"stepCount\":1,\"stepDuration\":41,\"status\":0}]}", json);
        // Payload takes the serialized collection and gives back the inner array, without the
        // surrounding "ProgressList" object.
        Assert.Equal("[{\"stepName\":\"L003\",\"stepCount\":1,\"stepDuration\":41,\"status\":0}]", TovGmPlayerProgress.Payload(json));
        // The status digit follows the name directly: "L003" with status 0 gives "L0030", so the
        // same level with another status has a different key.
        Assert.Equal("L0030", lost.Key);
        Assert.Equal("L0041", new PlayerProgress { stepName = "L004", status = 1 }.Key);
    }

    [Theory]
    [InlineData(7, "L007")]
    [InlineData(42, "L042")]
    [InlineData(1234, "L1234")]
    public void Level_step_names_are_padded_to_three_digits(int level, string name) =>
        Assert.Equal(name, TovGmPlayerProgress.StepName(level));

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(0.4, 0)]
    [InlineData(41.25, 41)]
    public void Saved_duration_rounds_whole_seconds_halves_to_even(double seconds, int expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 0.05 });
        // Constructing with a name leaves the step running: time counts from here without a call
        // to Resume.
        var step = new PlayerProgress("L001");
        host.StepSeconds(seconds);
        step.Pause();
        // These five seconds pass while paused and must not count: the 2.5 case stays at 2.
        host.StepSeconds(5);
        step.SaveDuration();
        Assert.Equal(expected, step.stepDuration);
        Assert.False(step.IsRunning);

        // the stopwatch was reset: a second fold adds only what ran since
        step.Resume();
        // In the 2.5 case this gives 2 + 1 = 3; a stopwatch still holding the earlier 2.5 would
        // add 3.5, rounded to 4, and end at 6.
        host.StepSeconds(1);
        step.SaveDuration();
        Assert.Equal(expected + 1, step.stepDuration);
    }

    [Fact]
    public void Log_digest_gives_length_and_the_first_eight_hex_digits_of_sha256()
    {
        Assert.Equal("3 chars, sha256 ba7816bf", TovGmLogDigest.Of("abc"));
        Assert.Equal("none", TovGmLogDigest.Of(null));
    }

    /// <summary>
    /// Each acknowledged key takes away one occurrence, not every equal one: "a,a,b" without "a"
    /// leaves "a,b". The order of the remaining keys is kept.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", "a,b", "c")]
    [InlineData("a,b,c,d", "a,b", "c,d")]
    [InlineData("a,b", "a,b", "")]
    [InlineData("a,a,b", "a", "a,b")]
    [InlineData("", "a", "")]
    public void Acknowledged_keys_leave_only_the_keys_they_carried(string stored, string acknowledged, string left) =>
        Assert.Equal(left, TovGmSessionReporting.WithoutKeys(stored, acknowledged));
}
