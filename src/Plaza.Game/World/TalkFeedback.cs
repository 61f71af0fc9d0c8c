using System.Globalization;
using Plaza.Engine.Core;
using Plaza.Engine.UI;
using Plaza.Game.Assets;
using Plaza.Game.State;
using Plaza.Game.Voice;

namespace Plaza.Game.World;

/// <summary>
/// Shows whom the voice goes to and whose voice plays: the tag of the player the avatar faces (the voice target)
/// is lit, the talk line says "Talking to NAME" while the talk control is held, or "Face someone to talk" when
/// nobody has been faced, and the speaking mark shows on the tag of the player whose voice is playing.
/// </summary>
public sealed class TalkFeedback : Component
{
    public const string TalkingTo = "Talking to ";
    public const string FaceSomeone = "Face someone to talk";

    /// <summary>How long the speaking mark outlasts the start of the last block heard: a block plays a quarter second.</summary>
    public const float SpeakingFor = 0.6f;

    /// <summary>The voice client; found by its node name when the design sets none.</summary>
    public Player? voice;

    /// <summary>The talk line over the avatar; set in the scene design.</summary>
    public Text? txtTarget;

    private readonly TagRef faced = new();
    private readonly TagRef speaking = new();
    private Node? lineTag;
    private Text? lineName;
    private string? shownName;

    public override void Start() => voice ??= Loop.Find(Player.NodeName)?.GetComponent<Player>();

    public override void Update()
    {
        if (faced.Follow(Z.frontID) is var (changed, tag) && changed)
        {
            if (faced.Previous?.GetComponent<Image>() is { } before) before.Color = NameTagTemplate.Panel;
            if (tag?.GetComponent<Image>() is { } now) now.Color = NameTagTemplate.Faced;
        }

        long speaker = voice is not null && Time.TimeSeconds - voice.heardAt < SpeakingFor ? voice.speakerID : 0;
        if (speaking.Follow(speaker) is var (moved, speakerTag) && moved)
        {
            speaking.Previous?.Find(NameTagTemplate.SpeakingName)?.SetActive(false);
            speakerTag?.Find(NameTagTemplate.SpeakingName)?.SetActive(true);
        }

        if (txtTarget is null) return;
        bool talking = voice is { onImgSpeak: true };
        if (txtTarget.Node.ActiveSelf != talking) txtTarget.Node.SetActive(talking);
        if (!talking) return;
        if (!ReferenceEquals(tag, lineTag))
        {
            lineTag = tag;
            lineName = tag?.GetComponentInChildren<Text>();
            shownName = null;
        }
        // The line is built again only when the name it shows changes, not every frame.
        string name = lineName?.Value ?? "";
        if (lineName is null ? txtTarget.Value != FaceSomeone : !ReferenceEquals(name, shownName))
        {
            shownName = name;
            // A name is the backend's text: drawn as it reads, never as markup.
            txtTarget.RichText = false;
            txtTarget.Value = lineName is null ? FaceSomeone : TalkingTo + name;
        }
    }

    /// <summary>The tag of one player id on the world canvas, looked up again when the id changes or the tag went away.</summary>
    private sealed class TagRef
    {
        private long id;
        private string idText = "";
        private Node? tag;
        private int searchedAtCount = -1;

        /// <summary>The tag that <see cref="Follow"/> let go of in its last change.</summary>
        public Node? Previous { get; set; }

        public (bool Changed, Node? Tag) Follow(long playerId)
        {
            if (playerId == id && tag is { IsDestroyed: false }) return (false, tag);
            int count = Z.canvasWorld?.ChildCount ?? 0;
            if (playerId != id)
            {
                id = playerId;
                idText = playerId == 0 ? "" : playerId.ToString(CultureInfo.InvariantCulture);
            }
            // A tag is named when it is made, so a tag not found is looked for again only once the canvas changed.
            else if (tag is null && count == searchedAtCount) return (false, null);
            searchedAtCount = count;
            Node? found = idText.Length == 0 ? null : Z.canvasWorld?.Find(idText);
            if (found == tag) return (false, tag);
            Previous = tag is { IsDestroyed: false } ? tag : null;
            tag = found;
            return (true, tag);
        }
    }
}
