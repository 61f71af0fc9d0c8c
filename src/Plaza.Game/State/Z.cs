using System.Numerics;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Device;
using Plaza.Engine.Storage;
using Plaza.Protocol;

namespace Plaza.Game.State;

/// <summary>
/// The process-wide global state that every component reads and writes, and its persistence in the stored
/// settings: the main thread's view. The link threads read none of it; each frame the movement and voice clients
/// publish what their threads send (<see cref="Net.LinkFrame"/>).
/// </summary>
public static class Z
{
    public const int DefaultPort = RelayPorts.Movement;
    public const int ProgramVersion = Protocol.ProgramVersion.Current;
    public const string BackendOriginSetting = "Backend:Origin";
    public const string DefaultBackendOrigin = "http://127.0.0.1:5080";

    private static long myIdValue;
    private static long frontIdValue;
    private static RelayTicket? ticketValue;

    public static bool initialized;
    public static int counter;
    public static Node? canvasWorld;
    public static Node? myCam;
    public static Vector3 camPos;
    public static int myFace;
    public static int myBody;
    public static int myMvt;
    public static int myGenre;
    public static string localid = "";
    public static string nickname = "";
    public static string email = "";
    public static float playedTimeForAds;
    public static int coin;
    public static string DNS = RelayHosts.DefaultHost;
    public static int port = DefaultPort;
    public static int location;
    public static bool coinAvailable;
    public static int version = ProgramVersion;
    public static int hairID;
    public static int shirtID;
    public static int legID;
    public static int shoeID;
    public static int colorID;
    public static int skinID;

    /// <summary>The player's account id; 0 until the account reply has arrived. Read and written atomically.</summary>
    public static long myID
    {
        get => Volatile.Read(ref myIdValue);
        set => Volatile.Write(ref myIdValue, value);
    }

    /// <summary>Id of the remote player that the local player faces; 0 = nobody yet. Read and written atomically.</summary>
    public static long frontID
    {
        get => Volatile.Read(ref frontIdValue);
        set => Volatile.Write(ref frontIdValue, value);
    }

    /// <summary>
    /// The relay ticket of the account for the relay host it was fetched for, or null; written by the account client,
    /// handed to the movement thread in the frames of the movement client. Read and written whole.
    /// </summary>
    public static RelayTicket? ticket
    {
        get => Volatile.Read(ref ticketValue);
        set => Volatile.Write(ref ticketValue, value);
    }

    /// <summary>The backend web service's origin ("Backend:Origin"), without a trailing '/'.</summary>
    public static string backendOrigin { get; set; } = DefaultBackendOrigin;

    /// <summary>The relay host of each region (settings).</summary>
    public static RelayHosts relays { get; private set; } = new();

    /// <summary>The device's key-value store behind "counter", "myBody", "myGenre", "nickname", "email".</summary>
    public static StoredSettings? storage { get; private set; }

    public static DeviceIdentity? device { get; private set; }

    /// <summary>
    /// Binds the state to the host's settings: relay hosts and port, the profile's stored settings and the device id.
    /// Called by the host before the first frame; <see cref="Init"/> binds to the default profile if it was not.
    /// </summary>
    public static void Configure(IConfiguration config)
    {
        relays = new RelayHosts(config);
        DNS = relays.Paris;
        // The relays' movement port; voice takes the next one.
        port = config.GetInt("Relay:Port", port);
        backendOrigin = config.GetText(BackendOriginSetting, DefaultBackendOrigin).TrimEnd('/');
        string folder = DataFolders.ProfileFolder(config);
        storage = new StoredSettings(Path.Combine(folder, "settings.json"));
        device = DeviceIdentity.Resolve(config, folder);
    }

    /// <summary>Loads the stored settings unless this process has loaded them already.</summary>
    public static void Init()
    {
        if (initialized) return;
        initialized = true;
        LoadData();
    }

    /// <summary>Reads the stored settings into the fields, counts the launch and saves.</summary>
    public static void LoadData()
    {
        if (storage is null || device is null) Configure(new ConfigurationBuilder().Build());
        counter = storage!.GetInt("counter");
        localid = device!.Id;
        if (counter != 0)
        {
            myBody = storage.GetInt("myBody");
            myGenre = storage.GetInt("myGenre");
            email = storage.GetString("email");
            nickname = storage.GetString("nickname");
        }
        counter++;
        SaveData();
    }

    /// <summary>Writes the persisted fields to the stored settings and saves them at once.</summary>
    public static void SaveData()
    {
        if (storage is null) return;
        storage.SetInt("counter", counter);
        storage.SetInt("myBody", myBody);
        storage.SetInt("myGenre", myGenre);
        storage.SetString("nickname", nickname);
        storage.SetString("email", email);
        storage.Save();
    }

    /// <summary>Puts every field back to its initial value and unbinds the storage (tests share one process).</summary>
    internal static void Reset()
    {
        initialized = false;
        counter = 0;
        myID = 0;
        frontID = 0;
        canvasWorld = null;
        myCam = null;
        camPos = Vector3.Zero;
        myFace = 0;
        myBody = 0;
        myMvt = 0;
        myGenre = 0;
        localid = "";
        nickname = "";
        email = "";
        playedTimeForAds = 0f;
        coin = 0;
        relays = new RelayHosts();
        DNS = relays.Paris;
        port = DefaultPort;
        backendOrigin = DefaultBackendOrigin;
        location = 0;
        coinAvailable = false;
        version = ProgramVersion;
        hairID = shirtID = legID = shoeID = colorID = skinID = 0;
        storage = null;
        device = null;
        ticket = null;
        Backend.RelaySeat.Reset();
        Safety.PlayerSafety.Reset();
        Friends.FriendBook.Reset();
    }
}
