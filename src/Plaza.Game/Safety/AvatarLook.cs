using Plaza.Engine.Core;
using Plaza.Engine.Rendering;

namespace Plaza.Game.Safety;

/// <summary>How one remote avatar is shown: hidden (blocked), faded (inside the personal space) or as it is.</summary>
public sealed class AvatarLook
{
    private readonly List<(MeshRenderer Renderer, Material Own)> faded = [];

    public bool Hidden { get; private set; }

    public bool Faded => faded.Count > 0;

    public void Hide(Node avatar, Node? tag, bool hidden)
    {
        if (hidden && tag is { ActiveSelf: true }) tag.SetActive(false);
        if (Hidden == hidden) return;
        Hidden = hidden;
        avatar.SetActive(!hidden);
    }

    /// <summary>Draws the avatar's meshes at <see cref="PersonalSpace.FadedAlpha"/>, or puts their own materials back.</summary>
    public void Fade(Node avatar, bool fade)
    {
        if (fade == Faded) return;
        if (!fade)
        {
            foreach ((MeshRenderer r, Material own) in faded)
            {
                if (!r.IsDestroyed) r.Material = own;
            }
            faded.Clear();
            return;
        }
        foreach (MeshRenderer r in avatar.GetComponentsInChildren<MeshRenderer>())
        {
            // Bodies share their materials: the faded one is a copy.
            Material copy = r.Material.Clone();
            copy.Color = copy.Color with { A = copy.Color.A * PersonalSpace.FadedAlpha };
            faded.Add((r, r.Material));
            r.Material = copy;
        }
    }
}
