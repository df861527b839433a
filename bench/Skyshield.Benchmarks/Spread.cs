namespace Skyshield.Benchmarks;

/// <summary>The least, the middle and the greatest of a set of repeats, as every figure line prints them.</summary>
internal readonly record struct Spread(double Min, double Median, double Max)
{
    public static Spread Of(ReadOnlySpan<double> values)
    {
        if (values.Length == 0)
            return new Spread(double.NaN, double.NaN, double.NaN);
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        return new Spread(sorted[0], median, sorted[^1]);
    }

    /// <summary>"min / median / max", each in the format given.</summary>
    public string Format(string format) => $"{Min.ToString(format)} / {Median.ToString(format)} / {Max.ToString(format)}";
}
