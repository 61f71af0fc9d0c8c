using System.Globalization;
using Plaza.Game.Tests.Relay;
using static Plaza.Server.Tests.Security.Strangers;

namespace Plaza.Server.Tests.Security;

/// <summary>The observer of a test of strangers, with the address token its last reply carried.</summary>
internal sealed class StrangerObserver
{
    private string? observerToken;

    /// <summary>The observer's turn: a ticketed record that brings back the address token of its last reply.</summary>
    public string? Observe(Peer observer, int seq)
    {
        string ticket = Ticket(Observer) + (observerToken is null ? "" : "*" + observerToken);
        string? reply = observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), seq, 0, ticket), 500);
        observerToken = TokenIn(reply) ?? observerToken;
        return reply;
    }
}
