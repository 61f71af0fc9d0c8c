using System.Globalization;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.Rendering;
using Plaza.Engine.UI;
using Plaza.Game.State;

namespace Plaza.Game.World;

/// <summary>
/// The coins in the world's interface: the balance, a "+1" that rises and fades beside it when the avatar takes a
/// coin, and a marker over the coin, or at the screen's edge toward it when it is out of view, with its distance.
/// </summary>
public sealed class CoinHud : Component
{
    public const string Gain = "+1";
    public const float GainSeconds = 1.5f;

    /// <summary>
    /// Canvas units the marker keeps from the left, right, bottom and top edges: clear of the emote column, the
    /// joystick, the jump button and the top bar.
    /// </summary>
    public static readonly Vector4 ClearOfButtons = new(60f, 240f, 300f, 130f);

    public const string Down = "▼", Left = "◀", Right = "▶", Up = "▲";

    public Ctrl? ctrl;
    public Text? txtCoins;
    public Text? txtGain;
    public RectTransform? marker;
    public Text? txtArrow;
    public Text? txtDistance;
    public Canvas? canvas;

    private int shownCoins = int.MinValue;
    private Coins? announced;
    private float gainLeft;
    private Vector2 gainRest;
    private int shownMetres = -1;

    public override void Start()
    {
        if (txtGain?.Node.GetComponent<RectTransform>() is { } rt) gainRest = rt.AnchoredPosition;
        txtGain?.Node.SetActive(false);
    }

    public override void LateUpdate()
    {
        if (txtCoins is not null && Z.coin != shownCoins)
        {
            shownCoins = Z.coin;
            txtCoins.Value = Z.coin.ToString(CultureInfo.InvariantCulture);
        }
        GainLine();
        Marker();
    }

    private void GainLine()
    {
        if (txtGain is null) return;
        if (ctrl?.coin is { credited: true } taken && taken != announced)
        {
            announced = taken;
            gainLeft = GainSeconds;
            txtGain.Value = Gain;
            txtGain.Node.SetActive(true);
        }
        if (gainLeft <= 0f) return;
        gainLeft -= Time.DeltaTime;
        float t = 1f - MathF.Max(gainLeft, 0f) / GainSeconds;
        if (txtGain.Node.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = gainRest + new Vector2(0f, -6f + 16f * t);
        Color c = txtGain.Color;
        txtGain.Color = c with { A = 1f - t * t };
        if (gainLeft <= 0f) txtGain.Node.SetActive(false);
    }

    private void Marker()
    {
        if (marker is null) return;
        bool placed = Z.coinAvailable && ctrl?.coin is { collected: false, Node.IsDestroyed: false };
        Camera? cam = Z.myCam?.GetComponent<Camera>();
        if (marker.Node.ActiveSelf != (placed && cam is not null)) marker.Node.SetActive(placed && cam is not null);
        if (!placed || cam is null || ctrl is null) return;

        float w = Loop.Application.ScreenWidth, h = Loop.Application.ScreenHeight;
        Vector3 at = ctrl.coin!.Node.Position + new Vector3(0f, 0.9f, 0f);
        Vector3 p = cam.WorldToScreenPoint(at, w, h);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        Vector2 s = new(p.X, p.Y);
        if (p.Z < 0f) s = centre - (s - centre) * 1000f;
        float scale = canvas is { ScaleFactor: > 0f } cv ? cv.ScaleFactor : 1f;
        Vector4 m = ClearOfButtons * scale;
        float minX = m.X, maxX = MathF.Max(minX, w - m.Y), minY = m.Z, maxY = MathF.Max(minY, h - m.W);
        string arrow = Down;
        // A coin on the screen has the marker right over it, wherever it is; only one out of view is pointed at
        // from the edge of the area clear of the buttons.
        if (p.Z <= 0f || s.X < 0f || s.X > w || s.Y < 0f || s.Y > h)
        {
            // Out of view: along the line from the middle toward the coin, onto the edge of the clear area.
            Vector2 d = s - centre;
            float kx = d.X == 0f ? float.MaxValue : (d.X > 0f ? maxX - centre.X : minX - centre.X) / d.X;
            float ky = d.Y == 0f ? float.MaxValue : (d.Y > 0f ? maxY - centre.Y : minY - centre.Y) / d.Y;
            float k = MathF.Min(kx, ky);
            s = centre + d * k;
            arrow = kx < ky ? (d.X > 0f ? Right : Left) : (d.Y > 0f ? Up : Down);
        }
        marker.AnchoredPosition = s / scale;
        if (txtArrow is not null && txtArrow.Value != arrow) txtArrow.Value = arrow;
        int metres = (int)MathF.Round(Vector3.Distance(ctrl.Node.Position, at));
        if (txtDistance is not null && metres != shownMetres)
        {
            shownMetres = metres;
            txtDistance.Value = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
    }
}
