namespace Studio.Dashboard;

/// <summary>An estimate and its 95 % interval.</summary>
internal readonly record struct Estimate(double Value, double Low, double High)
{
    public bool ExcludesZero => Low > 0 || High < 0;
}

/// <summary>The few statistics the experiment results need: normal-approximation intervals and a chi-square test.</summary>
internal static class Statistics
{
    private const double Z95 = 1.959963984540054;

    /// <summary>The mean of n values given their sum and sum of squares, with the sample variance it implies.</summary>
    public static (double Mean, double Variance) MeanAndVariance(long n, double sum, double squares)
    {
        if (n == 0) return (0, 0);
        var mean = sum / n;
        return (mean, n < 2 ? 0 : Math.Max(0, (squares - n * mean * mean) / (n - 1)));
    }

    public static Estimate Mean(long n, double sum, double squares)
    {
        var (mean, variance) = MeanAndVariance(n, sum, squares);
        var half = n == 0 ? 0 : Z95 * Math.Sqrt(variance / n);
        return new Estimate(mean, mean - half, mean + half);
    }

    /// <summary>A share with its Wilson score interval, which stays within 0..1 and is sound near either end.</summary>
    public static Estimate Share(long hits, long n)
    {
        if (n == 0) return new Estimate(0, 0, 1);
        var p = (double)hits / n;
        var z2 = Z95 * Z95;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = Z95 * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return new Estimate(p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    public static Estimate DifferenceOfMeans((long N, double Sum, double Squares) variant, (long N, double Sum, double Squares) control)
    {
        var (m1, v1) = MeanAndVariance(variant.N, variant.Sum, variant.Squares);
        var (m0, v0) = MeanAndVariance(control.N, control.Sum, control.Squares);
        var half = Z95 * Math.Sqrt(v1 / variant.N + v0 / control.N);
        return new Estimate(m1 - m0, m1 - m0 - half, m1 - m0 + half);
    }

    public static Estimate DifferenceOfShares((long Hits, long N) variant, (long Hits, long N) control)
    {
        double p1 = (double)variant.Hits / variant.N, p0 = (double)control.Hits / control.N;
        var half = Z95 * Math.Sqrt(p1 * (1 - p1) / variant.N + p0 * (1 - p0) / control.N);
        return new Estimate(p1 - p0, p1 - p0 - half, p1 - p0 + half);
    }

    /// <summary>Pearson's goodness-of-fit test of observed counts against expected shares (summing to 1): the statistic and its p-value.</summary>
    public static (double ChiSquare, double P) ChiSquare(IReadOnlyList<long> observed, IReadOnlyList<double> shares)
    {
        var total = observed.Sum();
        var chi = 0.0;
        for (var i = 0; i < observed.Count; i++)
        {
            var expected = total * shares[i];
            if (expected > 0) chi += (observed[i] - expected) * (observed[i] - expected) / expected;
            else if (observed[i] > 0) return (double.PositiveInfinity, 0);
        }
        return (chi, UpperRegularizedGamma((observed.Count - 1) / 2.0, chi / 2));
    }

    /// <summary>Q(a, x), the chi-square tail for a = df/2, x = statistic/2: a series below a + 1, a continued fraction above.</summary>
    public static double UpperRegularizedGamma(double a, double x)
    {
        if (a <= 0) return x > 0 ? 0 : 1;
        if (x <= 0) return 1;
        if (double.IsPositiveInfinity(x)) return 0;
        var logPrefix = a * Math.Log(x) - x - LogGamma(a);
        if (x < a + 1)
        {
            double term = 1 / a, sum = term;
            for (var n = 1; n < 1000 && Math.Abs(term) > Math.Abs(sum) * 1e-15; n++)
            {
                term *= x / (a + n);
                sum += term;
            }
            return Math.Max(0, 1 - sum * Math.Exp(logPrefix));
        }
        // Lentz's method for the continued fraction of Q.
        const double tiny = 1e-300;
        double b = x + 1 - a, c = 1 / tiny, d = 1 / b, h = d;
        for (var i = 1; i < 1000; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            var step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < 1e-15) break;
        }
        return Math.Exp(logPrefix) * h;
    }

    /// <summary>ln Γ(x) for x > 0 (Lanczos, g = 7).</summary>
    public static double LogGamma(double x)
    {
        double[] c = [0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
            12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7];
        if (x < 0.5) return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * x))) - LogGamma(1 - x);
        x -= 1;
        var sum = c[0];
        for (var i = 1; i < 9; i++) sum += c[i] / (x + i);
        var t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }
}
