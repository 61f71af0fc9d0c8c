/*
 * Draws one row slot of the player list from an entry and keeps the id that the row's buttons act
 * on. PlayerList.Refresh calls Show with an entry, or with null for a slot beyond the end of the
 * list, and the button handlers built in PlayerListScene read Id back when pressed. Block, voice
 * and friend states are not part of the entry: Show reads them afresh, so a change appears at the
 * next refresh.
 */
using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.World;

namespace Plaza.Game.Safety;

/// <summary>One row of the player list: the name tag, the distance, add friend, mute, the volume slider, block and report.</summary>
public sealed class PlayerListRow
{
    public static readonly Color On = new(0.22f, 0.5f, 0.92f);
    public static readonly Color Off = new(0.25f, 0.28f, 0.36f);
    public static readonly Color Alert = new(0.9f, 0.3f, 0.28f);

    public const int NameChars = 10;

    public required Node node { get; init; }
    public required Text txtName { get; init; }
    public required Text txtDistance { get; init; }
    public required Button btnFriend { get; init; }
    public required Text txtFriend { get; init; }
    public required Button btnMute { get; init; }
    public required Text txtMute { get; init; }
    public required Image[] gainSteps { get; init; }
    public required Button btnBlock { get; init; }
    public required Text txtBlock { get; init; }
    public required Button btnReport { get; init; }

    /// <summary>A phone-shaped window: the friend button takes its short words.</summary>
    public bool compact { get; set; }

    /// <summary>The player shown, or 0.</summary>
    public int Id { get; private set; }

    public void Show(PlayerList.Entry? entry)
    {
        if (entry is not { } e)
        {
            // Id 0 marks an empty slot, the same value the click handlers fall back on.
            Id = 0;
            if (node.ActiveSelf) node.SetActive(false);
            return;
        }
        Id = e.Id;
        if (!node.ActiveSelf) node.SetActive(true);
        // Long nicknames end in an ellipsis, clear of the distance.
        txtName.Value = Ctrl.Plain(e.Name, NameChars);
        // A blocked player out of sight is listed with an infinite distance, so the text stays
        // empty.
        txtDistance.Value = e.OnRoster ? e.Distance.ToString("0.0", CultureInfo.InvariantCulture) + " m" : "";
        bool blocked = PlayerSafety.blocks.Contains(e.Id);
        VoiceChoices.Choice voice = PlayerSafety.voice.Of(e.Id);
        txtMute.Value = voice.Muted ? "Unmute" : "Mute";
        Tint(btnMute, voice.Muted ? Alert : Off);
        // Gain 1 gives 1 / 0.25 = 4, lighting steps 0 to 4. Gain 0 still lights step 0, so only
        // muting turns the whole slider dark.
        int lit = (int)MathF.Round(voice.Gain / PlayerList.GainStep);
        for (int i = 0; i < gainSteps.Length; i++) gainSteps[i].Color = !voice.Muted && i <= lit ? On : Off;
        txtBlock.Value = blocked ? "Unblock" : "Block";
        Tint(btnBlock, blocked ? Alert : Off);
        string friend = Friends.FriendBook.Label(e.Id, compact);
        txtFriend.Value = friend;
        // The colour hangs on the exact words of the label, so rewording them in FriendBook loses
        // the highlight.
        Tint(btnFriend, friend is "Friends" or "Accept" ? On : Off);
        // Blocking hides friend, mute and slider but leaves the block button, the way back to
        // unblock.
        btnFriend.Node.SetActive(e.OnRoster && !blocked);
        btnMute.Node.SetActive(e.OnRoster && !blocked);
        btnReport.Node.SetActive(e.OnRoster);
        foreach (Image step in gainSteps) step.Node.SetActive(e.OnRoster && !blocked);
    }

    private static void Tint(Button button, Color color)
    {
        if (button.GetComponent<Image>() is { } image) image.Color = color;
    }
}
