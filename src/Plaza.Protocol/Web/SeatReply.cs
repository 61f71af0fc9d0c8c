using System.Globalization;

namespace Plaza.Protocol.Web;

/// <summary>
/// The seat on a relay of a region (<see cref="WebPaths.Seat"/>): "host;instance;instances;*", the instance counted
/// from 1 among the region's; "*" alone when the region has no fresh relay.
/// </summary>
public static class SeatReply
{
    public const string None = "*";

    public static string Of(string host, int instance, int instances) =>
        string.Create(CultureInfo.InvariantCulture, $"{host};{instance};{instances};*");

    /// <summary>The seat of a whole reply; null for <see cref="None"/> or anything else.</summary>
    public static (string Host, int Instance, int Instances)? Read(string reply)
    {
        if (!reply.EndsWith('*')) return null;
        string[] fields = reply.Split(';');
        if (fields.Length < 3 || fields[0].Length == 0) return null;
        return int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int instance) &&
               int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int instances)
            ? (fields[0], instance, instances)
            : null;
    }
}
