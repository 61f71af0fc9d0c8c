using System.Collections;
using Plaza.Engine.Core;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Game.Backend;
using Plaza.Game.Safety;
using Plaza.Game.State;

namespace Plaza.Game.Frontend;

/// <summary>
/// The start-up scene: a new player picks a gender and gets a random nickname; a returning player waits here
/// until the account has answered, then the menu loads.
/// </summary>
public sealed class Loadgame : Component
{
    public const int MenuScene = 1;

    /// <summary>Seconds of waiting after which the player is told that the server does not answer.</summary>
    public const float SilentServerSeconds = 5f;

    public const string Connecting = "Connecting…";
    public const string NotAnswering = "The server is not answering. Still trying…";

    private const string MaleNames = "James,Liam,Benjamin,Oliver,Gabriel,Hugo,Francesco,Noah,Jakob,William,Alexander,Jose,Junior,Wei,Hiroshi,Do Yoon,Mohammed";
    private const string FemaleNames = "Emily,Emma,Olivia,Charlotte,Louise,Lucia,Sofia,Sofie,Alice,Emilia,Maria,Precious,Li,Nozomi,Ha Yoon,Ayesha,Tamar,Saanvi";

    public Node? canvasGenre;
    public Internet? internet;

    /// <summary>The line that tells a waiting player what is going on; hidden while the gender panel shows.</summary>
    public Text? txtStatus;

    private static readonly Wait poll = new(0.5f);

    private float waitingSince = -1f;

    public override void Start()
    {
        internet = Internet.instance;
        Z.Init();
        PlayerSettings.Read().Apply(Loop);
        if (Z.myGenre <= 0)
        {
            canvasGenre?.SetActive(true);
            return;
        }
        waitingSince = Loop.Time.TimeSinceLevelLoad;
        StartRoutine(RoutineMenu());
    }

    public override void Update()
    {
        if (waitingSince < 0f || txtStatus is null) return;
        string line = PlayerSafety.suspended ?? (Loop.Time.TimeSinceLevelLoad - waitingSince >= SilentServerSeconds ? NotAnswering : Connecting);
        if (!ReferenceEquals(txtStatus.Value, line))
        {
            // The backend's words on a suspension are shown as they read.
            txtStatus.RichText = false;
            txtStatus.Value = line;
        }
        if (!txtStatus.Node.ActiveSelf) txtStatus.Node.SetActive(true);
    }

    public IEnumerator RoutineMenu()
    {
        while (internet is not { userOK: true })
            yield return poll;
        Loop.LoadScene(MenuScene);
    }

    public void BtnMale(bool value)
    {
        Z.myGenre = value ? 1 : 2;
        string[] names = (Z.myGenre == 1 ? MaleNames : FemaleNames).Split(',');
        Z.nickname = names[Random.Shared.Next(names.Length)] + Random.Shared.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Z.SaveData();
        Loop.LoadScene(MenuScene);
    }
}
