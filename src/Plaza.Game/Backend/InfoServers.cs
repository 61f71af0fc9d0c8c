using System.Collections;
using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Engine.Web;
using Plaza.Game.State;
using Plaza.Protocol.Regions;
using Plaza.Protocol.Web;

namespace Plaza.Game.Backend;

/// <summary>
/// The server status of the region map: while active it polls the backend, shows each listed region's button
/// with its online count, and shows the new-version notice when the Paris relay's record names a newer version.
/// </summary>
public sealed class InfoServers : Component
{
    /// <summary>The regions in the order their rows are matched, by their relay setting's name.</summary>
    public static readonly string[] Regions = [.. RegionTable.Map.Select(r => r.MapRow)];

    /// <summary>One count text and one button per region, in the order of <see cref="Regions"/>.</summary>
    public Text?[] texts = new Text?[Regions.Length];
    public Node?[] buttons = new Node?[Regions.Length];

    public Node? panelNewVersion;

    /// <summary>Shown while the last poll found no backend, so that an empty map does not look like a closed world.</summary>
    public Node? panelOffline;

    /// <summary>Shown while the backend answers but lists no relay of a city on the map: no city is open.</summary>
    public Node? panelNoCity;
    public bool isSearching;
    public float wait = 2f;
    public int serverVersion = 20190109;

    /// <summary>The count of a row whose relay reports for another city.</summary>
    public const string SharedCount = "–";

    private readonly string[] hosts = new string[Regions.Length];

    // The last reply's online count of each instance, by region (field 0) and host.
    private readonly Dictionary<string, Dictionary<string, int>> instances = new(StringComparer.OrdinalIgnoreCase);

    public override void Start()
    {
        for (int i = 0; i < Regions.Length; i++)
        {
            hosts[i] = Z.relays[Regions[i]];
            buttons[i]?.SetActive(false);
        }
        panelOffline?.SetActive(false);
        panelNoCity?.SetActive(false);
    }

    public override void Update()
    {
        if (!isSearching) StartRoutine(RoutineInfoServers());
    }

    public IEnumerator RoutineInfoServers()
    {
        isSearching = true;
        string url = WebTick.Url(Z.backendOrigin, WebPaths.RelayStatus);
        var form = new WebForm().Add(FormFields.LocalId, Z.localid).Add(FormFields.Version, Z.version);
        using (WebRequest request = WebRequest.Post(url, form))
        {
            yield return request;
            bool failed = request.Result != WebRequestResult.Success;
            panelOffline?.SetActive(failed);
            if (failed)
                Log.Write("InfoServers#RoutineUser error:" + request.Error);
            else if (StatusReply.IsComplete(request.Text))
                Apply(request.Text);
            panelNoCity?.SetActive(!failed && !Array.Exists(buttons, b => b is { ActiveSelf: true }));
        }
        yield return new Wait(wait);
        isSearching = false;
    }

    /// <summary>The instances that the last reply listed for the region (field 0 of its records); 0 when none.</summary>
    public int InstancesOf(string region) => instances.TryGetValue(region, out Dictionary<string, int>? hosts) ? hosts.Count : 0;

    /// <summary>
    /// Reads "region;online;version;host#" records; a record without its host field is skipped. Every row whose
    /// host matches takes the record, so regions served by one relay all show. A region of several instances
    /// shows the sum of their counts. When one relay serves several rows (local play) and one of them is the
    /// record's region, only that row shows the count; the others show "–", since the relay does not count its
    /// players by city.
    /// </summary>
    public void Apply(string reply)
    {
        instances.Clear();
        StatusRecord[] records = [.. StatusReply.Records(reply)];
        foreach (StatusRecord record in records)
        {
            if (!instances.TryGetValue(record.Region, out Dictionary<string, int>? region)) instances.Add(record.Region, region = new(StringComparer.Ordinal));
            region[record.Host] = int.TryParse(record.Online, NumberStyles.Integer, CultureInfo.InvariantCulture, out int online) ? online : 0;
        }
        foreach (StatusRecord record in records)
        {
            bool ownRow = false;
            for (int i = 0; i < hosts.Length; i++)
                ownRow |= string.Equals(record.Host, hosts[i], StringComparison.Ordinal) && string.Equals(record.Region, Regions[i], StringComparison.OrdinalIgnoreCase);
            for (int i = 0; i < hosts.Length; i++)
            {
                if (!string.Equals(record.Host, hosts[i], StringComparison.Ordinal)) continue;
                if (i == 0)
                {
                    serverVersion = record.Version;
                    if (serverVersion > Z.version) panelNewVersion?.SetActive(true);
                }
                if (texts[i] is { } text)
                {
                    // The count is the backend's text: drawn as it reads, never as markup.
                    text.RichText = false;
                    text.Value = ownRow && !string.Equals(record.Region, Regions[i], StringComparison.OrdinalIgnoreCase) ? SharedCount
                        : instances[record.Region] is { Count: > 1 } several ? several.Values.Sum().ToString(CultureInfo.InvariantCulture)
                        : record.Online;
                }
                buttons[i]?.SetActive(true);
            }
        }
    }
}
