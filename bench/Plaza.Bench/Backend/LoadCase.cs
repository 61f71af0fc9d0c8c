/*
 * Measures one request type by letting a fixed number of workers send it in a closed loop, where
 * each waits for its reply before sending again. Workers share only the time limits and the error
 * count; their latencies are kept apart and merged after all have ended.
 */
using System.Diagnostics;
using System.Net;

namespace Plaza.Bench.Backend;

/// <summary>
/// Concurrent clients, each on its own keep-alive connection, sending the case's requests back to back: first a
/// warm-up, then a measured window whose replies are counted and timed.
/// </summary>
public static class LoadCase
{
    public static async Task<CaseResult> RunAsync(string name, IPEndPoint endpoint, int connections, TimeSpan warmUp,
        TimeSpan window, Func<int, long, byte[]> request)
    {
        // Both limits are set before the connections open, so connecting uses up warm-up time and
        // not the window.
        long start = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        long end = start + (long)(window.TotalSeconds * Stopwatch.Frequency);
        var latencies = new List<long>[connections];
        long errors = 0;
        var workers = new Task[connections];
        for (int w = 0; w < connections; w++)
        {
            // The lambda needs its own copy, because the loop variable is shared and moves on.
            int worker = w;
            latencies[w] = new List<long>(1 << 16);
            workers[w] = Task.Run(async () =>
            {
                using RawHttpConnection connection = await RawHttpConnection.OpenAsync(endpoint);
                for (long n = 0; ; n++)
                {
                    byte[] bytes = request(worker, n);
                    long sent = Stopwatch.GetTimestamp();
                    (int status, _) = await connection.ExchangeAsync(bytes);
                    long done = Stopwatch.GetTimestamp();
                    // Only exchanges that lie wholly within the window count: one ending after it
                    // stops the worker, one sent during warm-up is skipped.
                    if (done >= end) break;
                    if (sent < start) continue;
                    latencies[worker].Add(done - sent);
                    if (status != 200) Interlocked.Increment(ref errors);
                }
            });
        }
        await Task.WhenAll(workers);

        long[] all = [.. latencies.SelectMany(l => l)];
        Array.Sort(all);
        // With 1,000 samples, 0.99 picks index 990 of the sorted list; no samples give 0.
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new CaseResult(name, all.Length, errors, window, Ms(0.50), Ms(0.99));
    }
}
