namespace Bounceline.GmServer.Analytics;

/// <summary>A value with its 95 % interval.</summary>
public readonly record struct Estimate(double Value, double Low, double High)
{
    public bool IncludesZero => Low <= 0 && High >= 0;
}

/// <summary>95 % intervals: Wilson for a share, Newcombe for the difference of two shares, the normal one for means.</summary>
public static class Intervals
{
    public const double Z = 1.96;

    /// <summary>The share <paramref name="hits"/> / <paramref name="n"/> with its Wilson interval; null for n = 0.</summary>
    public static Estimate? Wilson(long hits, long n)
    {
        if (n <= 0)
            return null;
        var p = (double)hits / n;
        var z2 = Z * Z;
        var centre = p + z2 / (2 * n);
        var spread = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n));
        var scale = 1 + z2 / n;
        return new Estimate(p, (centre - spread) / scale, (centre + spread) / scale);
    }

    /// <summary>The difference <paramref name="b"/> − <paramref name="a"/> of two shares, with Newcombe's interval from their Wilson intervals.</summary>
    public static Estimate ShareDifference(Estimate a, Estimate b)
    {
        var d = b.Value - a.Value;
        return new Estimate(d,
            d - Math.Sqrt(Square(b.Value - b.Low) + Square(a.High - a.Value)),
            d + Math.Sqrt(Square(b.High - b.Value) + Square(a.Value - a.Low)));
    }

    /// <summary>The mean of n values given by their sum and sum of squares, with its normal interval; null for n = 0.</summary>
    public static Estimate? Mean(double sum, double sumOfSquares, long n)
    {
        if (n <= 0)
            return null;
        var mean = sum / n;
        var half = Z * Math.Sqrt(Variance(sum, sumOfSquares, n) / n);
        return new Estimate(mean, mean - half, mean + half);
    }

    /// <summary>The difference of two means (second minus first), with the normal interval of unequal variances.</summary>
    public static Estimate MeanDifference((double Sum, double SumOfSquares, long N) a, (double Sum, double SumOfSquares, long N) b)
    {
        var d = b.Sum / b.N - a.Sum / a.N;
        var half = Z * Math.Sqrt(Variance(a.Sum, a.SumOfSquares, a.N) / a.N + Variance(b.Sum, b.SumOfSquares, b.N) / b.N);
        return new Estimate(d, d - half, d + half);
    }

    private static double Variance(double sum, double sumOfSquares, long n) =>
        n < 2 ? 0 : Math.Max(0, (sumOfSquares - sum * sum / n) / (n - 1));

    private static double Square(double x) => x * x;
}
