/*
 * Checks the frame-rate sampler from its arithmetic up to whole samplings. The static helpers are
 * tested on plain numbers: a population standard deviation, and a filter that drops values more
 * than one deviation from the mean. The sampling tests then script frames of known length, let the
 * sampler's coroutine collect them into Snapshots, and expect the mean of the kept values in the
 * callback. That coroutine runs under a fixed key, which is why a second request during a sampling
 * is refused.
 */
using Tovra.Gm.Tests.Utils;
using Tovra.Gm.Utils;

namespace Tovra.Gm.Tests.LiveTune;

public sealed class TovGmFpsSamplerTests : SdkTestBase
{
    private const string SamplerKey = "TovGmFpsSamplerFpsSampler";
    private readonly TovGmFpsSampler _sampler = new();
    private readonly List<float> _results = new();

    /// <summary>
    /// Runs one engine frame per rate, lasting 1/fps seconds: a rate of 50 ticks 0.02 s.
    /// </summary>
    private void Frames(params double[] framesPerSecond)
    {
        foreach (var fps in framesPerSecond)
            Host.Runtime.Tick(1.0 / fps);
    }

    /// <summary>
    /// Input and kept values. For 60, 60, 60, 30 the mean is 52.5 and the deviation about 12.99, so
    /// the band starts near 39.5 and 30 falls out. For the eight values the mean is 5 and the
    /// deviation 2: 2 and 9 go, while 7 sits on the edge and stays.
    /// </summary>
    public static TheoryData<double[], double[]> OutlierCases => new()
    {
        { [60, 60, 60, 30], [60, 60, 60] },
        { [45, 45, 45], [45, 45, 45] },
        // both lie exactly one deviation away, and one deviation away still passes
        { [10, 20], [10, 20] },
        { [2, 4, 4, 4, 5, 5, 7, 9], [4, 4, 4, 5, 5, 7] },
        { [7], [7] },
    };

    [Theory]
    [MemberData(nameof(OutlierCases))]
    public void Outliers_beyond_one_deviation_are_dropped_in_input_order(double[] values, double[] kept)
    {
        Assert.Equal(kept, TovGmFpsSampler.SkipOutliers(values, 1, static v => v));
    }

    /// <summary>
    /// The squares are divided by the count, not by the count less one: 10 and 20 give the root of
    /// 50/2, which is 5, where the sample form would give about 7.07.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 2, 4, 4, 4, 5, 5, 7, 9 }, 2.0)]
    [InlineData(new double[] { 60, 60, 60, 30 }, 12.990381056766580)]
    [InlineData(new double[] { 10, 20 }, 5.0)]
    [InlineData(new double[] { 3, 3, 3 }, 0.0)]
    public void The_standard_deviation_is_the_population_form(double[] values, double expected)
    {
        Assert.Equal(expected, TovGmFpsSampler.StandardDeviation(values, static v => v), 12);
        // any sequence, not only arrays, through the selector
        Assert.Equal(expected, TovGmFpsSampler.StandardDeviation(values.Select(static v => new { Fps = v }).ToList(), static x => x.Fps), 12);
    }

    [Fact]
    public void Outliers_are_decided_when_the_sequence_is_first_read()
    {
        var source = new List<double> { 10, 10 };
        var filtered = TovGmFpsSampler.SkipOutliers(source, 1, static v => v);
        source.Add(40);
        // Over the full list 10, 10, 40 the mean is 20 and the deviation about 14.14, so 40 lies
        // 20 away and is dropped.
        Assert.Equal([10.0, 10.0], filtered);
        Assert.Throws<InvalidOperationException>(() => TovGmFpsSampler.StandardDeviation(Array.Empty<double>(), static v => v));
    }

    [Theory]
    [InlineData(new double[] { 60, 60, 60, 30 }, 60f)]
    [InlineData(new double[] { 45, 45, 45, 45, 45 }, 45f)]
    [InlineData(new double[] { 10, 20 }, 15f)]
    public void A_sampling_delivers_the_mean_of_the_kept_frame_rates(double[] framesPerSecond, float expected)
    {
        // a rate this high resumes on every frame, so each scripted frame is one sample
        _sampler.TakeSample(framesPerSecond.Length, 1000, _results.Add);
        // The first frame after TakeSample is not a sample. If it counted, the result would arrive
        // one scripted frame early and the empty check below would fail.
        Frames(100);
        Frames(framesPerSecond[..^1]);
        Assert.Empty(_results);
        Frames(framesPerSecond[^1]);

        Assert.Equal(expected, Assert.Single(_results), 3);
        // Snapshots keeps the outliers too: 60, 60, 60, 30 leaves four entries although the mean
        // is taken over three.
        Assert.Equal(framesPerSecond.Length, _sampler.Snapshots.Count);
        Assert.False(CoroutineController.IsCoroutineRunning(SamplerKey));
    }

    [Fact]
    public void Thirty_samples_at_fifteen_a_second_take_two_seconds_of_real_time_with_the_game_paused()
    {
        // Scaled time stands still at 0, so the sampling can finish only if it waits in real time.
        Host.Clock.TimeScale = 0f;
        var start = Host.Clock.RealtimeSinceStartupAsDouble;
        var doneAt = -1.0;
        _sampler.TakeSample(30, 15, fps =>
        {
            _results.Add(fps);
            doneAt = Host.Clock.RealtimeSinceStartupAsDouble;
        });
        Assert.True(Host.StepUntil(() => _results.Count > 0, 5));

        // 30 samples at 15 a second make 2 seconds; the upper bound leaves room because a wait can
        // end only on a frame.
        Assert.InRange(doneAt - start, 2.0, 2.5);
        Assert.Equal(64f, _results[0], 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_request_while_sampling_empties_the_list_and_is_refused_while_the_first_starts_over()
    {
        var second = new List<float>();
        _sampler.TakeSample(4, 1000, _results.Add);
        Frames(100, 30, 30, 30);
        Assert.Equal(3, _sampler.Snapshots.Count);

        // The request clears the shared list before its coroutine is refused. The running sampling
        // measures its progress by that list, so its three samples are lost and it needs four new
        // frames.
        _sampler.TakeSample(2, 1000, second.Add);
        Assert.Empty(_sampler.Snapshots);
        Assert.Contains(Errors, l => l.Text.Contains("Coroutine ALREADY exists! Key: " + SamplerKey, StringComparison.Ordinal));

        // the first sampling takes its full count again, all of it after the refusal
        Frames(60, 60, 60);
        Assert.Empty(_results);
        Frames(60);
        Assert.Equal(60f, Assert.Single(_results), 3);
        // Enough frames for the refused request's two samples, had it been started after all.
        Frames(60, 60, 60);
        Assert.Empty(second);
        Assert.Single(_results);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 0)]
    [InlineData(-1, -15)]
    public void A_sampling_without_samples_or_rate_is_refused_with_an_error(int count, int rate)
    {
        _sampler.TakeSample(count, rate, _results.Add);
        Host.StepSeconds(1);
        Assert.Empty(_results);
        Assert.False(CoroutineController.IsCoroutineRunning(SamplerKey));
        Assert.Contains(Errors, l => l.Text.Contains("[TovGmFpsSampler] : Sampling REFUSED!", StringComparison.Ordinal));
    }
}
