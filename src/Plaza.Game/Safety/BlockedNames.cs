using System.Globalization;
using System.Text;
using Plaza.Engine.Storage;

namespace Plaza.Game.Safety;

/// <summary>
/// The names of the players this player blocked, as they were when blocked, kept in the profile's stored settings
/// under "blockedNames" ("id,name;…"): the backend lists blocked players by id only, and a list of ids after a
/// relaunch would not say whom they are. Main thread.
/// </summary>
public static class BlockedNames
{
    public const string StorageKey = "blockedNames";

    /// <summary>The name kept for a blocked player, or null.</summary>
    public static string? Of(StoredSettings? storage, int id)
    {
        string prefix = id.ToString(CultureInfo.InvariantCulture) + ",";
        foreach (string entry in Entries(storage))
        {
            if (entry.StartsWith(prefix, StringComparison.Ordinal)) return entry[prefix.Length..];
        }
        return null;
    }

    public static void Remember(StoredSettings? storage, int id, string name) => Write(storage, id, name);

    public static void Forget(StoredSettings? storage, int id) => Write(storage, id, null);

    private static string[] Entries(StoredSettings? storage) =>
        (storage?.GetString(StorageKey) ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);

    private static void Write(StoredSettings? storage, int id, string? name)
    {
        if (storage is null) return;
        string prefix = id.ToString(CultureInfo.InvariantCulture) + ",";
        var text = new StringBuilder();
        foreach (string entry in Entries(storage))
        {
            if (!entry.StartsWith(prefix, StringComparison.Ordinal)) text.Append(entry).Append(';');
        }
        // A backend name holds no ';', and a name from elsewhere loses it rather than break the list.
        if (name is not null) text.Append(prefix).Append(name.Replace(';', ' ')).Append(';');
        storage.SetString(StorageKey, text.ToString());
        storage.Save();
    }
}
