using System.Diagnostics;
using System.Globalization;
using Plaza.Protocol.Chat;

namespace Plaza.Bench.Chat;

/// <summary>The word filter that runs on every chat line, in the game and again in the backend: time and bytes per line.</summary>
internal static class FilterBench
{
    private static readonly string[] lines =
    [
        "hi",
        "Hello, World! anyone from Paris here?",
        "I passed my class nice grass and glass, see you at the fountain in five minutes",
        "what the fuuuck is that sh.it, you b1tch",
        "ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok ok",
    ];

    public static int Run(string[] args)
    {
        int rounds = int.Parse(BenchArgs.Option(args, "--rounds", "200000"), CultureInfo.InvariantCulture);
        // Long enough for the runtime to finish compiling the filter at its best tier.
        for (int i = 0; i < rounds; i++) ProfanityFilter.Clean(lines[i % lines.Length]);
        Thread.Sleep(500);
        Console.WriteLine("line chars | ns per line | bytes per line");
        foreach (string line in lines)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < rounds; i++) ProfanityFilter.Clean(line);
            double ns = clock.Elapsed.TotalNanoseconds / rounds;
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{line.Length,10} | {ns,11:F0} | {bytes,14}"));
        }
        return 0;
    }
}
