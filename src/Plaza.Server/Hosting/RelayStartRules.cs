using System.Net;
using Plaza.Engine.Logging;
using Plaza.Protocol.Tickets;
using Plaza.Server.Relay;

namespace Plaza.Server.Hosting;

/// <summary>
/// What a relay host checks before it binds: a key that is usable (see <see cref="RelayKeyRule"/>), and no key
/// only for local play. Without a key no ticket can be checked and anyone could play as anyone, so such a relay
/// serves loopback alone and refuses any other address.
/// </summary>
public static class RelayStartRules
{
    /// <summary>The settings the host runs with; throws <see cref="InvalidOperationException"/> with the reason when it must not start.</summary>
    public static RelaySettings Apply(RelaySettings settings)
    {
        if (settings.ReportKey.Length > 0)
        {
            if (RelayKeyRule.Problem(settings.ReportKey) is { } problem)
                throw new InvalidOperationException("The relay does not start: Relay:ReportKey cannot be used, " + problem + ".");
            if (settings.Tickets != TicketMode.Require)
                Log.Write("Relay: Relay:Tickets=" + settings.Tickets.ToString().ToLowerInvariant() + ": records without a valid ticket are still served (a migration mode)");
            return settings;
        }
        if (settings.Address is null)
        {
            Log.Write("Relay: no report key, so tickets are off and the relay binds loopback only (127.0.0.1), for local play");
            return settings with { Address = IPAddress.Loopback };
        }
        if (IPAddress.IsLoopback(settings.Address)) return settings;
        throw new InvalidOperationException("The relay does not start: Relay:Address " + settings.Address +
            " is not loopback and Relay:ReportKey is empty; without a key tickets cannot be checked, so a relay without one serves loopback only.");
    }
}
