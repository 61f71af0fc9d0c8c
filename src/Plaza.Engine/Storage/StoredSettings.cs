using System.Text.Json;
using System.Text.Json.Nodes;
using Plaza.Engine.Logging;

namespace Plaza.Engine.Storage;

/// <summary>
/// The device's key-value store of integers and texts, kept in one JSON file and written only by <see cref="Save"/>.
/// A key that was never stored reads as 0 or as the empty text. A file that cannot be read is renamed aside
/// (kept, not lost) and the store starts empty; a failed save leaves the previous file as it was. A value of the
/// wrong type (2.0 or "3" where an integer is read) is logged once and reads as 0 or as the empty text.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> wrongType = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public StoredSettings(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int fallback = 0)
    {
        lock (gate)
        {
            if (ints.TryGetValue(key, out int v)) return v;
            if (texts.TryGetValue(key, out string? text) && wrongType.Add(key)) LogWrongType(key, "\"" + text + "\"", "an integer");
            return fallback;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        lock (gate)
        {
            if (texts.TryGetValue(key, out string? v)) return v;
            if (ints.TryGetValue(key, out int number) && wrongType.Add(key)) LogWrongType(key, number.ToString(System.Globalization.CultureInfo.InvariantCulture), "a text");
            return fallback;
        }
    }

    // Callers add the key to wrongType first, so a getter read every frame builds its line only once.
    private void LogWrongType(string key, string stored, string wanted)
    {
        Log.Write("StoredSettings " + FilePath + ": \"" + key + "\" holds " + stored + ", not " + wanted + "; read as the default");
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || texts.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (gate) { texts.Remove(key); ints[key] = value; }
    }

    public void SetString(string key, string value)
    {
        lock (gate) { ints.Remove(key); texts[key] = value; }
    }

    public void DeleteAll()
    {
        lock (gate) { ints.Clear(); texts.Clear(); }
    }

    /// <summary>Writes the store to its file atomically. Returns false (and logs) when it could not.</summary>
    public bool Save()
    {
        var obj = new JsonObject();
        lock (gate)
        {
            foreach ((string k, int v) in ints) obj[k] = v;
            foreach ((string k, string v) in texts) obj[k] = v;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("StoredSettings save failed: " + e.Message);
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject obj)
                throw new JsonException("The settings file does not hold an object.");
            foreach ((string key, JsonNode? value) in obj)
            {
                if (value is JsonValue v && v.TryGetValue(out int i)) ints[key] = i;
                else if (value is JsonValue t && t.TryGetValue(out string? s)) texts[key] = s;
                else if (wrongType.Add(key)) LogWrongType(key, value?.ToJsonString() ?? "null", "an integer or a text");
            }
        }
        // A repeated key surfaces as an ArgumentException while the object is walked.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            ints.Clear();
            texts.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.Ticks;
            try { File.Move(FilePath, aside); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not rename: " + moveError.Message + ")"; }
            Log.Write("StoredSettings unreadable, starting fresh; kept as " + aside + ": " + e.Message);
        }
    }
}
