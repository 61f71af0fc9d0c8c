using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Game.Assets;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Movement;

namespace Plaza.Game.Scenes;

/// <summary>
/// Remote avatars for measuring the world under load: <see cref="count"/> real remote avatars, fed every frame
/// as the movement client feeds them, walking rings over the square and stopping now and then for an emote.
/// </summary>
public sealed class WorldCrowd : Component
{
    public int count;

    private OtherPlayer[] players = [];
    private float[] walked = [];
    private float clock;

    public override void Start()
    {
        ObjectTemplate template = Loop.Templates.Load(TemplateNames.RemotePlayer)!;
        players = new OtherPlayer[count];
        walked = new float[count];
        for (int k = 0; k < count; k++)
        {
            Node n = Loop.Instantiate(template, Node);
            OtherPlayer p = n.GetComponent<OtherPlayer>()!;
            p.id = 1000 + k;
            p.myName = "Player" + k;
            p.sexe = 1 + k % 2;
            p.skin = k / 2 % SkinTones.Count;
            p.hairID = k * 7 % 5;
            p.shirtID = k * 3 % 5;
            p.legID = k * 5 % 4;
            p.shoeID = k % 3;
            p.colorID = k % 6;
            p.desiredPos = Spot(k, 0f);
            n.Position = p.desiredPos;
            players[k] = p;
        }
    }

    public override void Update()
    {
        clock += Time.DeltaTime;
        for (int k = 0; k < players.Length; k++)
        {
            OtherPlayer p = players[k];
            // Twelve seconds a round: nine walking, three on an emote.
            float phase = (clock + k * 1.7f) % 12f;
            bool walking = phase < 9f;
            if (walking)
            {
                walked[k] += Time.DeltaTime;
                p.desiredPos = Spot(k, walked[k]);
            }
            p.mvt = walking ? Emotes.None : Emotes.Buttons[k % Emotes.Buttons.Length];
        }
    }

    /// <summary>Rings of walkers over the square north of the canal, clear of the spawn area's middle.</summary>
    private static Vector3 Spot(int k, float t)
    {
        var centre = new Vector3(-24f + 16f * (k % 4), 0f, -40f + 8f * (k % 3));
        float radius = 4f + 1.6f * (k % 5);
        float angle = k * 0.9f + t * 1.3f / radius;
        return centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius;
    }
}
