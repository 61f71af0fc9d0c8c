using System.Collections;
using System.Globalization;
using Plaza.Engine.Logging;
using Plaza.Engine.Web;
using Plaza.Game.State;
using Plaza.Protocol.Web;

namespace Plaza.Game.Backend;

/// <summary>
/// The relay that the backend seats the player on, in a region that may run several instances
/// (<see cref="WebPaths.Seat"/>). The region's host from the settings is taken first and stays when the backend does not
/// answer or lists no fresh relay of the region, so a backend without seating still lets the player play. A seat on
/// another host moves <see cref="Z.DNS"/> there and counts up <see cref="Generation"/>, by which the world's
/// movement and voice clients open new links.
/// </summary>
public static class RelaySeat
{
    private static int serial;
    private static int generation;

    /// <summary>Counts the seats that moved <see cref="Z.DNS"/>. Read whole from any thread.</summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>True while the latest seat request is under way.</summary>
    public static bool Pending { get; private set; }

    /// <summary>The region of the latest request, by its relay setting's name.</summary>
    public static string Region { get; private set; } = "";

    /// <summary>"Paris 2/3" when the region runs several instances, else empty.</summary>
    public static string Label { get; private set; } = "";

    /// <summary>
    /// Asks for a seat in the region, never on <paramref name="avoid"/> (the host whose link was just lost), on the
    /// instance of <paramref name="friend"/> (an account id, 0 for none) when the backend lets the player join them. A
    /// later request supersedes one still under way.
    /// </summary>
    public static IEnumerator Routine(string region, string? avoid, int friend = 0)
    {
        int mine = ++serial;
        Pending = true;
        Region = region;
        if (avoid is null) Label = "";
        var form = new WebForm().Add(FormFields.LocalId, Z.localid).Add(FormFields.Version, Z.version).Add(FormFields.Region, region);
        if (avoid is not null) form.Add(FormFields.Avoid, avoid);
        if (friend > 0) form.Add(FormFields.Friend, friend);
        using WebRequest request = WebRequest.Post(WebTick.Url(Z.backendOrigin, WebPaths.Seat), form);
        yield return request;
        if (mine != serial) yield break;
        Pending = false;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Write("RelaySeat#error:" + request.Error);
            yield break;
        }
        if (SeatReply.Read(request.Text) is not { } seat) yield break;
        Label = seat.Instances > 1
            ? string.Create(CultureInfo.InvariantCulture, $"{region} {seat.Instance}/{seat.Instances}")
            : "";
        if (seat.Host == Z.DNS) yield break;
        Z.DNS = seat.Host;
        Interlocked.Increment(ref generation);
        Log.Write("RelaySeat#Seated on " + seat.Host);
    }

    /// <summary>Forgets every seat (tests share one process).</summary>
    internal static void Reset()
    {
        serial++;
        Pending = false;
        Region = "";
        Label = "";
    }
}
