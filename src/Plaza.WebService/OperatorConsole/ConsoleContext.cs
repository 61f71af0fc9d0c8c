using Microsoft.AspNetCore.Antiforgery;
using Plaza.WebService.Metrics;

namespace Plaza.WebService.OperatorConsole;

/// <summary>What the console's requests work with; Proxied when "Service:KnownProxies" names any proxy.</summary>
public sealed record ConsoleContext(ConsoleSettings Settings, OperatorStore Operators, ConsoleActions Actions, ConsoleQueries Queries,
    IAntiforgery Antiforgery, SignInGuard Guard, ServiceMetrics Metrics, bool Proxied);
