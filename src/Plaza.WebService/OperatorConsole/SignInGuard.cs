using System.Net;
using Plaza.WebService.Hosting;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// The sign-in limits, which a stranger cannot turn against an operator: nothing locks a name. Each attempt of a
/// name from one client (an IPv4 address, an IPv6 /64, every loopback address as one) after
/// <see cref="FreeAttempts"/> without a success makes the next wait (<see cref="FirstWait"/>, doubling to
/// <see cref="MaxWait"/>); a client gets <see cref="ClientAttempts"/> attempts in <see cref="Window"/>, whatever
/// names it tries. A name tried more than <see cref="NameAttempts"/> times in the window, from anywhere, is only
/// slowed (<see cref="NameSlowdown"/> per attempt): the right password from a client that has not failed is never
/// refused. A success clears its client's counts. The counts live in this instance's memory.
/// </summary>
public sealed class SignInGuard(TimeProvider clock)
{
    public const int FreeAttempts = 3;

    public const int ClientAttempts = 20;

    public const int NameAttempts = 10;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(5);

    public static readonly TimeSpan NameSlowdown = TimeSpan.FromSeconds(1);

    // A full table is emptied rather than refusing new clients: refusing would let a stranger lock everyone out.
    private const int MaxEntries = 10_000;

    private readonly Lock gate = new();
    private readonly Dictionary<ClientPrefix, Count> clients = [];
    private readonly Dictionary<(string Name, ClientPrefix Client), Count> pairs = [];
    private readonly Dictionary<string, Count> names = new(StringComparer.Ordinal);

    /// <summary>What to do with one attempt: check it (after <see cref="SignInCheck.Slowdown"/>) or refuse it unchecked.</summary>
    public SignInCheck Check(string name, IPAddress? address)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long window = (long)Window.TotalMilliseconds;
        ClientPrefix client = Client(address);
        lock (gate)
        {
            if (clients.Count >= MaxEntries) clients.Clear();
            if (pairs.Count >= MaxEntries) pairs.Clear();
            if (names.Count >= MaxEntries) names.Clear();
            Count byClient = Fresh(clients, client, now, window);
            Count byPair = Fresh(pairs, (name, client), now, window);
            if (byClient.Attempts >= ClientAttempts) return Refuse(client, byClient, null);
            if (byPair.Attempts >= FreeAttempts && now < byPair.NextAt) return Refuse(client, byClient, TimeSpan.FromMilliseconds(byPair.NextAt - now));

            // Counted before the password is checked, so that attempts sent side by side count as well.
            clients[client] = byClient with { Attempts = byClient.Attempts + 1 };
            int attempts = byPair.Attempts + 1;
            long wait = attempts < FreeAttempts ? 0 : Math.Min((long)MaxWait.TotalMilliseconds, (long)FirstWait.TotalMilliseconds << Math.Min(attempts - FreeAttempts, 20));
            pairs[(name, client)] = byPair with { Attempts = attempts, NextAt = now + wait };
            Count byName = Fresh(names, name, now, window);
            names[name] = byName with { Attempts = byName.Attempts + 1 };
            return new SignInCheck(true, byName.Attempts >= NameAttempts ? NameSlowdown : TimeSpan.Zero, null, false);
        }
    }

    /// <summary>The right password: the client's counts start again.</summary>
    public void Succeeded(string name, IPAddress? address)
    {
        ClientPrefix client = Client(address);
        lock (gate)
        {
            clients.Remove(client);
            pairs.Remove((name, client));
        }
    }

    /// <summary>The client as the limits count it: every loopback address is one client.</summary>
    public static ClientPrefix Client(IPAddress? address)
    {
        if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
        return ClientPrefix.Of(address is not null && IPAddress.IsLoopback(address) ? IPAddress.Loopback : address);
    }

    private SignInCheck Refuse(ClientPrefix client, Count byClient, TimeSpan? wait)
    {
        // Only the first refusal of a spell is worth an audit row; the rest are counted.
        bool first = !byClient.Refused;
        clients[client] = byClient with { Refused = true };
        return new SignInCheck(false, TimeSpan.Zero, wait, first);
    }

    private static Count Fresh<TKey>(Dictionary<TKey, Count> table, TKey key, long now, long window) where TKey : notnull =>
        table.TryGetValue(key, out Count count) && now - count.Since <= window ? count : new Count(0, now, 0, false);

    private readonly record struct Count(int Attempts, long Since, long NextAt, bool Refused);
}
