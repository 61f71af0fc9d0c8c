using System.Collections;
using Plaza.Engine.Core;
using Plaza.Engine.Input;
using Plaza.Engine.Logging;
using Plaza.Engine.Routines;
using Plaza.Engine.UI;
using Plaza.Game.Backend;
using Plaza.Game.Safety;
using Plaza.Game.State;

namespace Plaza.Game.Frontend;

/// <summary>
/// The start-up scene: a new player picks a gender and gets a random nickname; a returning player waits here
/// until the account has answered, then the menu loads. When the server stays silent, a notice says so and lets the
/// player go on to the menu (its button or Escape), as a new player does; the account client keeps trying.
/// </summary>
public sealed class Loadgame : Component
{
    public const int MenuScene = 1;

    /// <summary>Seconds of waiting after which the player is told that the server does not answer.</summary>
    public const float SilentServerSeconds = 5f;

    public const string Connecting = "Connecting…";

    /// <summary>Logged when a returning player goes on to the menu before the account answered.</summary>
    public const string WentOn = "Loadgame: on to the menu without the account";
    public const string NotAnswering = "The server is not answering.\nPlay on: the game keeps trying.";

    private const string MaleNames = "James,Liam,Benjamin,Oliver,Gabriel,Hugo,Francesco,Noah,Jakob,William,Alexander,Jose,Junior,Wei,Hiroshi,Do Yoon,Mohammed";
    private const string FemaleNames = "Emily,Emma,Olivia,Charlotte,Louise,Lucia,Sofia,Sofie,Alice,Emilia,Maria,Precious,Li,Nozomi,Ha Yoon,Ayesha,Tamar,Saanvi";

    public Node? canvasGenre;
    public Internet? internet;

    /// <summary>The line that tells a waiting player what is going on; hidden while the gender panel shows.</summary>
    public Text? txtStatus;

    /// <summary>The notice of a silent server with its button on to the menu; hidden until then.</summary>
    public Node? panelSilent;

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
        bool silent = Loop.Time.TimeSinceLevelLoad - waitingSince >= SilentServerSeconds && PlayerSafety.suspended is null;
        if (silent && panelSilent is not null)
        {
            if (!panelSilent.ActiveSelf)
            {
                panelSilent.SetActive(true);
                txtStatus.Node.SetActive(false);
            }
            if (Input.GetKeyDown(KeyCode.Escape)) BtnGoOn();
            return;
        }
        string line = PlayerSafety.suspended ?? (silent ? NotAnswering : Connecting);
        if (!ReferenceEquals(txtStatus.Value, line))
        {
            // The backend's words on a suspension are shown as they read.
            txtStatus.RichText = false;
            txtStatus.Value = line;
        }
        if (!txtStatus.Node.ActiveSelf) txtStatus.Node.SetActive(true);
    }

    /// <summary>On to the menu without the account's answer, which comes when the server does.</summary>
    public void BtnGoOn()
    {
        if (waitingSince < 0f) return;
        waitingSince = -1f;
        Log.Write(WentOn);
        Loop.LoadScene(MenuScene);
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
