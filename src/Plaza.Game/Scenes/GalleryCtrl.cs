using System.Globalization;
using Plaza.Engine.Animation;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.Assets.World;
using Plaza.Game.Frontend;

namespace Plaza.Game.Scenes;

/// <summary>
/// Runs the gallery: every body plays a programme of walk speeds and emotes (each a few seconds, offset per
/// body so the row shows them all at once), and the keys change what is shown:
/// H hair, J hair colour, S shirt, L legs, K shoes (Shift for back), C city, V view, M programme, Space pause.
/// </summary>
public sealed class GalleryCtrl(WorldSet world, List<MenuDress> bodies, Text hud, GalleryOptions options) : Component
{
    /// <summary>One act of the programme: a "front" and an "mvt".</summary>
    public readonly record struct Act(string Name, float Front, int Mvt);

    public static readonly Act[] Programme =
    [
        new("idle", 0f, Emotes.None),
        new("stroll", 0.35f, Emotes.None),
        new("walk", 1f, Emotes.None),
        new("run", 2.2f, Emotes.None),
        new("wave", 0f, Emotes.Wave),
        new("dance", 0f, Emotes.Dance),
        new("clap", 0f, Emotes.Clap),
        new("cheer (4)", 0f, Emotes.Cheer),
        new("flourish (5)", 0f, Emotes.Flourish),
        new("sit", 0f, Emotes.Sit),
        new("laugh", 0f, Emotes.Laugh),
        new("disappointed (8)", 0f, Emotes.Disappointed),
        new("bow", 0f, Emotes.Bow),
        new("shrug", 0f, Emotes.Shrug),
    ];

    public const float ActSeconds = 4f;

    private static readonly int[] Cities = [1, 2, 3, 4, 5];

    private readonly List<Animator> anims = [];
    private int city;
    private int view;
    private int mode = -1;
    private bool paused;
    private float clock;

    /// <summary>-1 plays the mixed programme; otherwise every body plays act <see cref="Mode"/>.</summary>
    public int Mode => mode;

    public override void Start()
    {
        foreach (MenuDress d in bodies) anims.Add(d.Node.GetComponent<Animator>()!);
        city = Math.Max(0, Array.IndexOf(Cities, options.City));
        view = Math.Max(0, Array.IndexOf(GalleryScene.Views, options.View));
        mode = Math.Clamp(options.Act, -1, Programme.Length - 1);
        GalleryScene.Look(world.Camera.Node, GalleryScene.Views[view]);
        Refresh();
    }

    public override void Update()
    {
        Engine.Input.Input input = Input;
        bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.H)) foreach (MenuDress d in bodies) d.NextHair(!back);
        if (input.GetKeyDown(KeyCode.S)) foreach (MenuDress d in bodies) d.NextShirt(!back);
        if (input.GetKeyDown(KeyCode.L)) foreach (MenuDress d in bodies) d.NextLeg(!back);
        if (input.GetKeyDown(KeyCode.K)) foreach (MenuDress d in bodies) d.NextShoe(!back);
        if (input.GetKeyDown(KeyCode.J))
            foreach (MenuDress d in bodies)
            {
                d.UpdateHairColor((d.colorID + (back ? 5 : 1)) % 6);
                d.UpdateDress();
            }
        if (input.GetKeyDown(KeyCode.C))
        {
            city = (city + (back ? Cities.Length - 1 : 1)) % Cities.Length;
            world.Show(Cities[city]);
            Refresh();
        }
        if (input.GetKeyDown(KeyCode.V))
        {
            view = (view + (back ? GalleryScene.Views.Length - 1 : 1)) % GalleryScene.Views.Length;
            GalleryScene.Look(world.Camera.Node, GalleryScene.Views[view]);
            Refresh();
        }
        if (input.GetKeyDown(KeyCode.M))
        {
            // The programme (-1) and then each act in turn.
            int states = Programme.Length + 1;
            mode = (mode + 1 + (back ? states - 1 : 1)) % states - 1;
            Refresh();
        }
        if (input.GetKeyDown(KeyCode.Space)) paused = !paused;

        if (!paused) clock += Time.DeltaTime;
        int act = (int)(clock / ActSeconds);
        for (int i = 0; i < anims.Count; i++)
        {
            Act a = Programme[mode >= 0 ? mode : (act + i) % Programme.Length];
            anims[i].SetFloat(AvatarRig.FrontParameter, a.Front);
            anims[i].SetInteger(AvatarRig.MvtParameter, a.Mvt);
        }
    }

    private void Refresh()
    {
        string cityName = WorldSet.CityOf(Cities[city]) ?? "no city (region " + Cities[city].ToString(CultureInfo.InvariantCulture) + ")";
        string act = mode < 0 ? "mixed programme" : Programme[mode].Name;
        hud.Value = "Gallery: " + cityName + ", view " + GalleryScene.Views[view] + ", " + act + "\n"
            + "H hair  J hair colour  S shirt  L legs  K shoes  (Shift: back)\nC city  V view  M programme  Space pause";
    }
}
