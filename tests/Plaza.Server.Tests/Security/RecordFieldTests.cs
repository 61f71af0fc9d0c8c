using System.Globalization;
using Plaza.Game.Tests.Relay;
using Plaza.Server.Relay;
using static Plaza.Server.Tests.Security.Strangers;

namespace Plaza.Server.Tests.Security;

/// <summary>Records from a stranger whose id or fields are not what a client writes: they go no further than the relay's reading.</summary>
public sealed class RecordFieldTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("00")]
    [InlineData("+")]
    [InlineData("-")]
    [InlineData(" ")]
    public void Alias_ids_are_no_players(string prefix)
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        using var victim = new Peer(rig.MovementPort);
        using var attacker = new Peer(rig.MovementPort, "127.0.0.2");
        using var observer = new Peer(rig.MovementPort, "127.0.0.3");
        victim.Exchange(Record(Victim.ToString(CultureInfo.InvariantCulture), 1, 1000));

        attacker.Send(Record(prefix + Victim.ToString(CultureInfo.InvariantCulture), 1, 9000));
        string? seen = observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 1, 0));
        // The relay answers in order of arrival: an answer to the alias would be there before the observer's.
        string? alias = attacker.ReceiveText(20);

        Assert.Null(alias);
        Assert.Equal(2, rig.Movement.RosterCount);
        Assert.Equal(1000, XOf(seen, Victim));
        Assert.Equal(2, seen!.Split('#').Count(p => p.StartsWith("1;", StringComparison.Ordinal)));
    }

    public static TheoryData<int, string> BadFields()
    {
        var data = new TheoryData<int, string>();
        string[] bad = ["#", "1#2", "x", "1.5", "", "2147483648", "-2147483649", "1e3", "٣", "0x10", "+1", "01", "-0"];
        for (int field = 0; field < 8; field++)
        {
            foreach (string value in bad) data.Add(field, value);
        }
        data.Add(0, "0");
        data.Add(0, "-5");
        data.Add(1, "-5");
        data.Add(5, "361");
        data.Add(5, "-1");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_record_with_a_field_that_is_not_its_kind_of_integer_goes_no_further(int field, string value)
    {
        using var rig = new RelayRig(Guarded(TicketMode.Prefer));
        using var attacker = new Peer(rig.MovementPort, "127.0.0.2");
        using var observer = new Peer(rig.MovementPort, "127.0.0.3");
        string[] fields = ["9001", "0", "1000", "0", "0", "90", "0", "0", "1"];
        fields[field] = value;

        attacker.Send(string.Join(';', fields) + ";**");
        string? seen = observer.Exchange(Record(Observer.ToString(CultureInfo.InvariantCulture), 1, 0));
        // The relay answers in order of arrival: an answer to the attacker would be there before the observer's.
        string? answer = attacker.ReceiveText(20);

        Assert.Null(answer);
        Assert.Equal("1#1;815;0;0;0;0;90;0;0;;#*", seen);
    }
}
