using System.Collections;
using Bounceline.Engine.Routines;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// Measures how fast the game really runs: a number of frame-rate samples at a rate in real time,
/// the samples more than one standard deviation from their mean dropped, the mean of the rest
/// handed to a callback. One sampling of this kind runs at a time.
/// </summary>
public class TovGmFpsSampler
{
    // one list serves every sampling; a refused second request still empties it
    private readonly List<float> _snapshots = new();

    protected TovLog Log = new("TovGmFpsSampler", DebugLevels.Info);

    // an unstarted routine of the sampling kind, to ask the scheduler about that kind
    private readonly IEnumerator _kind;

    public TovGmFpsSampler()
    {
        _kind = FpsSampler(0, 1, static _ => { });
    }

    /// <summary>True while a sampling of this kind runs.</summary>
    public bool IsSampling => CoroutineController.IsCoroutineRunning(_kind);

    /// <summary>The samples of the current (or last) sampling, in the order taken.</summary>
    internal IReadOnlyList<float> Snapshots => _snapshots;

    /// <summary>Starts one sampling and returns at once; <paramref name="onComplete"/> receives the mean frame rate.</summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        if (sampleCount < 1 || sampleRate <= 0)
        {
            // no sample would make the mean undefined, and a rate of 0 would never end its wait
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Sampling REFUSED! sampleCount: {0} sampleRate: {1} (needs at least 1 sample at a rate above 0)", sampleCount, sampleRate));
            return;
        }
        _snapshots.Clear();
        // grown here rather than while sampling, so no frame allocates
        _snapshots.EnsureCapacity(sampleCount);
        CoroutineController.StartCoroutine(FpsSampler(sampleCount, sampleRate, onComplete));
    }

    /// <summary>The sampling routine, not started.</summary>
    public IEnumerator FpsSampler(int targetSampleCount, int sampleRate, Action<float> onComplete)
    {
        var wait = new WaitForSecondsRealtime(1f / sampleRate);
        while (_snapshots.Count < targetSampleCount)
        {
            yield return wait;
            _snapshots.Add(CurrentFrameRate());
        }
        var sum = 0.0;
        var kept = 0;
        foreach (var sample in SkipOutliers(_snapshots, 1, static s => s))
        {
            sum += sample;
            kept++;
        }
        onComplete((float)(sum / kept));
    }

    /// <summary>The population standard deviation of the selected values.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> sequence, Func<T, double> selector)
    {
        var elements = AsArray(sequence);
        return StandardDeviation(elements, selector, Mean(elements, selector));
    }

    /// <summary>The elements whose selected value lies at most <paramref name="k"/> standard deviations from the mean, in input order; computed when first read.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> sequence, double k, Func<T, double> selector)
    {
        var elements = AsArray(sequence);
        var mean = Mean(elements, selector);
        var delta = StandardDeviation(elements, selector, mean) * k;
        foreach (var element in elements)
        {
            if (delta >= Math.Abs(selector(element) - mean))
                yield return element;
        }
    }

    // the real duration of this frame, whatever the time scale
    private static float CurrentFrameRate() => 1f / TovGmSdk.Current.Clock.UnscaledDeltaTime;

    private static T[] AsArray<T>(IEnumerable<T> sequence) => sequence as T[] ?? sequence.ToArray();

    private static double Mean<T>(T[] elements, Func<T, double> selector)
    {
        if (elements.Length == 0)
            throw new InvalidOperationException("Sequence contains no elements.");
        var sum = 0.0;
        foreach (var element in elements)
            sum += selector(element);
        return sum / elements.Length;
    }

    private static double StandardDeviation<T>(T[] elements, Func<T, double> selector, double mean)
    {
        var squares = 0.0;
        foreach (var element in elements)
        {
            var d = selector(element) - mean;
            squares += d * d;
        }
        return Math.Sqrt(squares / elements.Length);
    }
}
