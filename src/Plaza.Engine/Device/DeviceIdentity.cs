using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Storage;

namespace Plaza.Engine.Device;

/// <summary>
/// The device's unique identifier: random, made once per profile and kept in the profile's "device-id" file,
/// so it is the same text on every launch. "Device:Id" overrides it; "Device:Model" overrides the model name.
/// </summary>
public sealed class DeviceIdentity
{
    public const string FileName = "device-id";

    private DeviceIdentity(string id, string model)
    {
        Id = id;
        Model = model;
    }

    public string Id { get; }

    public string Model { get; }

    public static DeviceIdentity Resolve(IConfiguration config, string profileFolder)
    {
        string model = config["Device:Model"] is { Length: > 0 } m ? m : DefaultModel();
        if (config["Device:Id"] is { Length: > 0 } configured) return new DeviceIdentity(configured, model);
        return new DeviceIdentity(LoadOrCreate(Path.Combine(profileFolder, FileName)), model);
    }

    private static string LoadOrCreate(string path)
    {
        bool damaged = false;
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (IsValid(stored)) return stored;
                damaged = true;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException e)
        {
            // The file may well hold the player's id: leave it for the permission to be mended, and play on.
            Logging.Log.Write("Device id file cannot be read, a new id serves this run only: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
        string id = Guid.NewGuid().ToString("N");
        try
        {
            // Renamed into place without overwriting: when two processes of one profile start together,
            // the first one's id stays and the other reads it back. A damaged file is replaced, or every
            // launch would get a new id.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temp, id);
            try { File.Move(temp, path, overwrite: damaged); }
            catch (IOException) { File.Delete(temp); }
            string back = File.ReadAllText(path).Trim();
            return IsValid(back) ? back : id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Write("Device id could not be stored: " + e.Message);
            return id;
        }
    }

    private static bool IsValid(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigit);

    private static string DefaultModel() => "Desktop " + RuntimeInformation.OSArchitecture + " " + Environment.OSVersion.Platform;
}
