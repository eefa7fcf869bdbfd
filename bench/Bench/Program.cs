using System.Diagnostics;
using System.Reflection;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Bench;

/// <summary>A benchmark prints its own figures; the harness only picks which ones run.</summary>
public interface IBench
{
    string Name { get; }
    void Run(TextWriter output);
}

public static class Program
{
    // dotnet run -c Release --project bench/Bench [-- name ...]   (no names: all)
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == RealtimeBench.LoadOption) return RealtimeBench.LoadMain(args);
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var unknown = args.Where(a => !all.Any(b => string.Equals(b.Name, a, StringComparison.OrdinalIgnoreCase))).ToList();
        if (unknown.Count > 0)
        {
            foreach (var name in unknown) Console.Error.WriteLine("unknown benchmark \"" + name + "\"");
            Console.Error.WriteLine("benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        foreach (var b in chosen)
        {
            Console.WriteLine("== " + b.Name);
            var sw = Stopwatch.StartNew();
            b.Run(Console.Out);
            Console.WriteLine($"   ({sw.Elapsed.TotalSeconds:F1} s)");
        }
        return 0;
    }

    /// <summary>Median of a sample, for figures that should not swing with one slow run.</summary>
    public static double Median(IList<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>The value at fraction q (0..1) of a sample.</summary>
    public static double Percentile(IList<double> values, double q)
    {
        var a = values.ToArray();
        Array.Sort(a);
        if (a.Length == 0) return 0;
        int i = (int)Math.Ceiling(q * a.Length) - 1;
        return a[Math.Clamp(i, 0, a.Length - 1)];
    }

    /// <summary>The machine's load average over the last minute ("?" where it cannot be read): other work on the
    /// machine shifts the figures, so it is printed with them.</summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "?";
        }
    }
}
