using System.Collections.Concurrent;
using System.Net;
using Plaza.WebService.Hosting;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// At most <see cref="MaxAttempts"/> sign-in attempts from one client (see <see cref="ClientPrefix"/>) in
/// <see cref="Window"/>, whatever names they try; a successful sign-in clears its client's count. Each operator is
/// also locked out after a few wrong passwords (see <see cref="OperatorStore"/>).
/// </summary>
public sealed class SignInLimiter(TimeProvider clock)
{
    public const int MaxAttempts = 20;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private const int MaxClients = 10_000;

    private readonly ConcurrentDictionary<ClientPrefix, (int Count, long Since)> attempts = new();

    public bool TryAttempt(IPAddress? address)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (attempts.Count >= MaxClients) attempts.Clear();
        (int count, long since) = attempts.AddOrUpdate(ClientPrefix.Of(address), (1, now),
            (_, was) => now - was.Since > (long)Window.TotalMilliseconds ? (1, now) : (was.Count + 1, was.Since));
        return count <= MaxAttempts && since <= now;
    }

    public void Succeeded(IPAddress? address) => attempts.TryRemove(ClientPrefix.Of(address), out _);
}
