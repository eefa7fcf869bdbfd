using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CardTable.Server;

/// <summary>Counts of durations in buckets a quarter of a doubling wide (1 µs and up), taken without a lock. Its text
/// form lists the buckets in use as index:count; two of them give the durations of the time between.</summary>
public sealed class LatencyHistogram
{
    public const int Buckets = 128;
    readonly long[] _counts = new long[Buckets];

    /// <summary>Counts the time since <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Since(long startTimestamp) => Add(Stopwatch.GetElapsedTime(startTimestamp).Ticks / 10.0);

    public void Add(double microseconds) => Interlocked.Increment(ref _counts[BucketOf(microseconds)]);

    public static int BucketOf(double microseconds)
    {
        if (microseconds < 1) return 0;
        // Four buckets per doubling: the bucket's lower bound is 2^(i/4) µs.
        return Math.Min(Buckets - 1, (int)(Math.Log2(microseconds) * 4) + 1);
    }

    /// <summary>The upper bound of a bucket in microseconds.</summary>
    public static double UpperBound(int bucket) => bucket == 0 ? 1 : Math.Pow(2, bucket / 4.0);

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Buckets; i++)
        {
            long n = Interlocked.Read(ref _counts[i]);
            if (n == 0) continue;
            if (sb.Length > 0) sb.Append(',');
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(n.ToString(CultureInfo.InvariantCulture));
        }
        return sb.Length == 0 ? "-" : sb.ToString();
    }

    /// <summary>Reads the text form back into counts per bucket.</summary>
    public static long[] Parse(string text)
    {
        var counts = new long[Buckets];
        if (text == "-") return counts;
        foreach (var pair in text.Split(','))
        {
            int colon = pair.IndexOf(':');
            if (colon > 0 && int.TryParse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture, out int i) && i is >= 0 and < Buckets
                && long.TryParse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture, out long n))
                counts[i] = n;
        }
        return counts;
    }

    /// <summary>The upper bound (µs) of the bucket that holds fraction <paramref name="q"/> of the counts.</summary>
    public static double Quantile(long[] counts, double q)
    {
        long total = counts.Sum();
        if (total == 0) return 0;
        long want = (long)Math.Ceiling(q * total), seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= want) return UpperBound(i);
        }
        return UpperBound(counts.Length - 1);
    }
}
