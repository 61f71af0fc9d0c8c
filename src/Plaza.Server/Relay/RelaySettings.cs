using System.Net;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Protocol;

namespace Plaza.Server.Relay;

/// <summary>The relay's settings: ports, the status report and the bounds that keep it safe under flood.</summary>
public sealed record RelaySettings
{
    /// <summary>The largest UDP payload over IPv4; a reply never exceeds it.</summary>
    public const int MaxDatagram = 65507;

    /// <summary>The one sender of a relay that runs in process, for its reply budget.</summary>
    internal static readonly System.Net.SocketAddress InProcessSender = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0).Serialize();

    /// <summary>Movement port; null takes <see cref="RelayPorts.Movement"/>. 0 takes an ephemeral port.</summary>
    public int? MovementPort { get; init; }

    /// <summary>Voice port; null takes <see cref="RelayPorts.Voice"/>. 0 takes an ephemeral port.</summary>
    public int? VoicePort { get; init; }

    /// <summary>
    /// True: no sockets and no relay threads; the relays answer through their <c>Answer</c> on the caller's thread,
    /// so a test steps a client and a relay on one clock.
    /// </summary>
    public bool InProcess { get; init; }

    /// <summary>The program version the status report carries.</summary>
    public int Version { get; init; } = ProgramVersion.Current;

    /// <summary>Plain-HTTP origin of the relay report, without a trailing '/'.</summary>
    public string ReportOrigin { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The host name under which clients reach this relay; the backend lists the relay under it.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The secret the backend checks on every report. Never logged.</summary>
    public string ReportKey { get; init; } = "";

    /// <summary>
    /// Largest roster reply in bytes, the address token included; taken as at most <see cref="MaxDatagram"/>. The
    /// default is one datagram that no common path fragments: with the IP and UDP headers it fits the 1,280 bytes
    /// that IPv6 promises, which tunnels (VPNs, mobile carriers) keep. A client may ask for less (see <see cref="Protocol.Movement.ReplyAsk"/>).
    /// </summary>
    public int MaxReplyBytes { get; init; } = 1200;

    /// <summary>
    /// Scene units around a sender within which every player is in its replies (see <see cref="ReplyComposer"/>);
    /// 0 or less sends the whole roster. The default is the reach of the follow camera at which an avatar still
    /// reads as a figure with its name tag; past it the cities' fog begins.
    /// </summary>
    public float ReplyRadius { get; init; } = 60f;

    /// <summary>Reply bytes per second that one relay socket sends to one source address; 0 or less for no limit.</summary>
    public long ReplyBytesPerSecondPerIp { get; init; } = 9_000_000;

    /// <summary>Seconds between the movement relay's log lines of turn times; 0 or less for none.</summary>
    public double TurnStatsSeconds { get; init; }

    /// <summary>
    /// The one address that both sockets take, or null for every address (IPv4 and IPv6). Several relays on one
    /// machine share the ports on addresses of their own.
    /// </summary>
    public IPAddress? Address { get; init; }

    /// <summary>Players this relay is sized for, in its status report; the backend seats no more than that here.</summary>
    public int Capacity { get; init; } = 3000;

    /// <summary>Voice datagrams waiting for one recipient (at least 1); past it the oldest for that recipient goes.</summary>
    public int VoicePerRecipient { get; init; } = 16;

    /// <summary>Voice datagrams waiting in all (at least 1); past it the oldest goes.</summary>
    public int VoiceTotal { get; init; } = 4096;

    /// <summary>
    /// What the relays make of the players' tickets; checked with <see cref="ReportKey"/>. Without a key no ticket
    /// can be checked, so the mode in force is then <see cref="TicketMode.Off"/> (see <see cref="TicketsInForce"/>).
    /// </summary>
    public TicketMode Tickets { get; init; } = TicketMode.Require;

    /// <summary>The ticket mode the relays apply: <see cref="Tickets"/> with a key, off without one.</summary>
    public TicketMode TicketsInForce => ReportKey.Length == 0 ? TicketMode.Off : Tickets;

    /// <summary>
    /// Seconds ahead of now that a ticket's expiry may lie; a ticket made to last longer is refused. The backend's
    /// tickets last ten minutes; the rest is room for clocks that differ.
    /// </summary>
    public long TicketMaxSeconds { get; init; } = 600 + 60;

    /// <summary>
    /// Ids one source address (an IPv4 address, an IPv6 /64) may hold on the roster at once; 0 or less for no
    /// limit. A household or a cafe behind one address plays with a few.
    /// </summary>
    public int IdsPerAddress { get; init; } = 4;

    /// <summary>Entries the roster holds at most; a full relay refuses new ids, never those it holds. Null: <see cref="Capacity"/> plus a tenth.</summary>
    public int? MaxPlayers { get; init; }

    public int MaxPlayersOrDefault => MaxPlayers ?? Capacity + Capacity / 10 + 16;

    /// <summary>
    /// New ids that one source address (an IPv4 address, an IPv6 /64) may add to the roster a second (also its
    /// burst); 0 or less for no limit.
    /// A player behind a NAT address joins with one id; a few a second leave room for a household or a cafe.
    /// </summary>
    public int NewIdsPerSecondPerIp { get; init; } = 5;

    /// <summary>
    /// How many times its own size a reply to a ticketed record may be until its address has shown that it
    /// receives replies (see <see cref="AddressProof"/>); 0 or less for no such bound.
    /// </summary>
    public int UnprovenReplyFactor { get; init; } = 3;

    /// <summary>Whether every movement datagram is logged ("Srv packet:"); a relay under real load turns it off.</summary>
    public bool PacketLog { get; init; } = true;

    /// <summary>
    /// Whether the voice relay speaks the compact format: answers hellos, stores compact datagrams and hands a
    /// listener that said hello several at once. Off, it serves PCM alone, as a relay before the format did.
    /// </summary>
    public bool CompactVoice { get; init; } = true;

    public int MovementPortOrDefault => MovementPort ?? RelayPorts.Movement;

    public int VoicePortOrDefault => VoicePort ?? RelayPorts.Voice;

    /// <summary>
    /// From "Relay:Port" (movement; voice takes the next port, and 0 makes both ephemeral), "Backend:ReportOrigin",
    /// "Relay:Host", "Relay:ReportKey", "Relay:MaxReplyBytes", "Relay:ReplyRadius", "Relay:ReplyBytesPerSecondPerIp",
    /// "Relay:TurnStatsSeconds", "Relay:Capacity", "Relay:Address", "Relay:VoicePerRecipient", "Relay:VoiceTotal",
    /// "Relay:Version", "Relay:CompactVoice", "Relay:PacketLog", "Relay:Tickets", "Relay:NewIdsPerSecondPerIp",
    /// "Relay:UnprovenReplyFactor", "Relay:TicketMaxSeconds", "Relay:IdsPerAddress" and "Relay:MaxPlayers".
    /// </summary>
    public static RelaySettings From(IConfiguration config)
    {
        var defaults = new RelaySettings();
        int? port = config["Relay:Port"] is { Length: > 0 } ? config.GetInt("Relay:Port", RelayPorts.Movement) : null;
        return new RelaySettings
        {
            MovementPort = port,
            VoicePort = port is 0 ? 0 : port + 1,
            ReportOrigin = config.GetText("Backend:ReportOrigin", defaults.ReportOrigin).TrimEnd('/'),
            Host = config.GetText("Relay:Host", defaults.Host),
            ReportKey = config.GetText("Relay:ReportKey", defaults.ReportKey),
            MaxReplyBytes = config.GetInt("Relay:MaxReplyBytes", defaults.MaxReplyBytes),
            ReplyRadius = (float)config.GetDouble("Relay:ReplyRadius", defaults.ReplyRadius),
            TurnStatsSeconds = config.GetDouble("Relay:TurnStatsSeconds", defaults.TurnStatsSeconds),
            ReplyBytesPerSecondPerIp = config.GetLong("Relay:ReplyBytesPerSecondPerIp", defaults.ReplyBytesPerSecondPerIp),
            Capacity = Math.Max(1, config.GetInt("Relay:Capacity", defaults.Capacity)),
            Address = config["Relay:Address"] is { Length: > 0 } address
                ? IPAddress.TryParse(address, out IPAddress? parsed) ? parsed : throw new InvalidOperationException($"Relay:Address: \"{address}\" is not an IP address.")
                : null,
            VoicePerRecipient = config.GetInt("Relay:VoicePerRecipient", defaults.VoicePerRecipient),
            VoiceTotal = config.GetInt("Relay:VoiceTotal", defaults.VoiceTotal),
            PacketLog = config.GetBool("Relay:PacketLog", defaults.PacketLog),
            Tickets = config.GetText("Relay:Tickets", "require").ToLowerInvariant() switch
            {
                "off" => TicketMode.Off,
                "prefer" => TicketMode.Prefer,
                "require" => TicketMode.Require,
                var other => throw new InvalidOperationException("Relay:Tickets is off, prefer or require, not \"" + other + "\"."),
            },
            NewIdsPerSecondPerIp = config.GetInt("Relay:NewIdsPerSecondPerIp", defaults.NewIdsPerSecondPerIp),
            UnprovenReplyFactor = config.GetInt("Relay:UnprovenReplyFactor", defaults.UnprovenReplyFactor),
            TicketMaxSeconds = config.GetLong("Relay:TicketMaxSeconds", defaults.TicketMaxSeconds),
            IdsPerAddress = config.GetInt("Relay:IdsPerAddress", defaults.IdsPerAddress),
            MaxPlayers = config["Relay:MaxPlayers"] is { Length: > 0 } ? Math.Max(1, config.GetInt("Relay:MaxPlayers", 0)) : null,
            Version = config.GetInt("Relay:Version", defaults.Version),
            CompactVoice = config.GetBool("Relay:CompactVoice", defaults.CompactVoice),
        };
    }
}
