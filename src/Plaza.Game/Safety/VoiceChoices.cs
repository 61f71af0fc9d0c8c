using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using Plaza.Engine.Storage;

namespace Plaza.Game.Safety;

/// <summary>
/// The listener's choices per player, by account id: mute, and a gain from 0 to 2 multiplied into the voice level.
/// Kept in the profile's stored settings under "playerVoice" ("id,muted,percent;…"). Changed on the main thread;
/// the voice thread reads a snapshot that is replaced whole.
/// </summary>
public sealed class VoiceChoices
{
    public const string StorageKey = "playerVoice";
    public const float MaxGain = 2f;

    private FrozenDictionary<long, Choice> choices = FrozenDictionary<long, Choice>.Empty;

    /// <summary>A player's mute and gain.</summary>
    public readonly record struct Choice(bool Muted, float Gain)
    {
        public static readonly Choice Default = new(false, 1f);
    }

    public Choice Of(long id) => Volatile.Read(ref choices).GetValueOrDefault(id, Choice.Default);

    /// <summary>The factor a player's voice is played with: 0 when muted. Any thread.</summary>
    public float GainOf(long id)
    {
        FrozenDictionary<long, Choice> now = Volatile.Read(ref choices);
        if (now.Count == 0 || !now.TryGetValue(id, out Choice c)) return 1f;
        return c.Muted ? 0f : c.Gain;
    }

    public bool IsMuted(long id) => Of(id).Muted;

    /// <summary>Players muted.</summary>
    public int MutedCount => Volatile.Read(ref choices).Values.Count(c => c.Muted);

    public void SetMuted(long id, bool muted, StoredSettings? storage) => Set(id, Of(id) with { Muted = muted }, storage);

    public void SetGain(long id, float gain, StoredSettings? storage) => Set(id, Of(id) with { Gain = Math.Clamp(gain, 0f, MaxGain) }, storage);

    public void Load(StoredSettings? storage)
    {
        var read = new Dictionary<long, Choice>();
        foreach (string entry in (storage?.GetString(StorageKey) ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = entry.Split(',');
            if (f.Length == 3 && long.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long id) && id != 0 &&
                int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
            {
                read[id] = new Choice(f[1] == "1", Math.Clamp(percent / 100f, 0f, MaxGain));
            }
        }
        Volatile.Write(ref choices, read.ToFrozenDictionary());
    }

    public void Clear() => Volatile.Write(ref choices, FrozenDictionary<long, Choice>.Empty);

    private void Set(long id, Choice choice, StoredSettings? storage)
    {
        var next = new Dictionary<long, Choice>(Volatile.Read(ref choices));
        if (choice == Choice.Default) next.Remove(id);
        else next[id] = choice;
        Volatile.Write(ref choices, next.ToFrozenDictionary());
        if (storage is null) return;
        var text = new StringBuilder();
        foreach ((long key, Choice c) in next)
        {
            text.Append(key.ToString(CultureInfo.InvariantCulture)).Append(',').Append(c.Muted ? '1' : '0').Append(',')
                .Append(((int)MathF.Round(c.Gain * 100f)).ToString(CultureInfo.InvariantCulture)).Append(';');
        }
        storage.SetString(StorageKey, text.ToString());
        storage.Save();
    }
}
