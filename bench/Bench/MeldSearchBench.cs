using System.Diagnostics;
using CardTable.Cards;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Bench;

/// <summary>Minimum-deadwood search on random 11-card hands with the best discard, one core.</summary>
public sealed class MeldSearchBench : IBench
{
    public string Name => "meldsearch";

    public void Run(TextWriter output)
    {
        var rng = new Random(20240601);
        var eleven = new CardMask[1 << 16];
        var ten = new CardMask[eleven.Length];
        for (int i = 0; i < eleven.Length; i++)
        {
            var deck = Deck.Shuffled(rng);
            eleven[i] = CardMask.Of(deck.AsSpan(0, 11));
            ten[i] = CardMask.Of(deck.AsSpan(0, 10));
        }

        Measure(output, "best discard, 11 cards", eleven, static h => MeldFinder.BestDiscard(h).Deadwood);
        Measure(output, "arrange, 10 cards", ten, static h => MeldFinder.Arrange(h).DeadwoodPoints);
    }

    private static void Measure(TextWriter output, string label, CardMask[] hands, Func<CardMask, int> search)
    {
        long check = 0;
        for (int i = 0; i < 20_000; i++) check += search(hands[i & (hands.Length - 1)]); // warm-up

        var rates = new List<double>();
        long bytes = 0, done = 0;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            long n = 0;
            while (sw.ElapsedMilliseconds < 1000)
            {
                for (int i = 0; i < 4096; i++) check += search(hands[(int)(n++ & (hands.Length - 1))]);
            }
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            done += n;
            rates.Add(n / sw.Elapsed.TotalSeconds);
        }
        output.WriteLine($"   {label}: {Program.Median(rates):N0} hands/s (median of 5 x 1 s, one core), " +
                         $"{(double)bytes / done:F2} bytes allocated per hand  [checksum {check}]");
    }
}
