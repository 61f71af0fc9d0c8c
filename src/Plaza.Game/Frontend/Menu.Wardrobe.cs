using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.State;
using Plaza.Protocol.Purse;

namespace Plaza.Game.Frontend;

/// <summary>The wardrobe: categories, items, hair colours and skins tried on the preview character, and buying.</summary>
public sealed partial class Menu
{
    /// <summary>Price of every wardrobe item, taken locally before the purchase is posted.</summary>
    public const int Price = Prices.Item;

    public const int HairCategory = 0;
    public const int SkinCategory = 4;

    private static readonly Color Chosen = new(0f, 1f, 0f, 1f);
    private static readonly Color RingChosen = new(0.1f, 0.12f, 0.18f, 1f);
    private static readonly Color Ring = new(1f, 1f, 1f, 0.55f);

    /// <summary>Seconds the camera shows the whole body for the pose after Buy.</summary>
    private const float PoseSeconds = 2.5f;

    public MenuDress? menuDress;
    public Image[] imgCustom = [];
    public Node? panelHair;
    public Node? panelBtn;
    public Node? panelSkin;
    public Node? btnBuy;
    /// <summary>Item number in its list ("3/7") between the arrows, and the mark shown while the preview is owned.</summary>
    public Text? txtItem;
    public Node? markOwned;

    /// <summary>The rings round the hair colour and skin dots; the chosen one stands out.</summary>
    public Image[] ringHair = [];
    public Image[] ringSkin = [];

    /// <summary>The menu camera, which frames what the category shows.</summary>
    public PreviewFit? previewFit;

    public int body = -1;
    public int oldBody;
    public int oldSkin;

    /// <summary>
    /// The backend refused a purchase: <see cref="Z"/> holds the owned outfit again, so the preview wears it. A
    /// refused skin also becomes the owned skin the categories reset to.
    /// </summary>
    public void OnPurchaseRefused(string kind)
    {
        if (kind == Prices.Kinds[SkinCategory])
        {
            oldSkin = Z.skinID;
            CreateCharacter();
        }
        else
        {
            ResetDress();
        }
        ShowBuyIfTried();
    }

    public void BtnBody(int value)
    {
        if (oldSkin != Z.skinID)
        {
            Z.skinID = oldSkin;
            CreateCharacter();
        }
        panelBtn?.SetActive(true);
        body = value;
        for (int i = 0; i < imgCustom.Length; i++) imgCustom[i].Color = Color.White;
        if (value >= 0 && value < imgCustom.Length) imgCustom[value].Color = Chosen;
        if (body != oldBody)
        {
            oldBody = body;
            ResetDress();
        }
        previewFit?.Frame(body);
        panelHair?.SetActive(body == HairCategory);
        if (body == SkinCategory)
        {
            panelBtn?.SetActive(false);
            panelSkin?.SetActive(true);
        }
        else
        {
            panelSkin?.SetActive(false);
        }
        ShowBuyIfTried();
    }

    public void BtnNext(bool next)
    {
        switch (body)
        {
            case 0: menuDress?.NextHair(next); break;
            case 1: menuDress?.NextShirt(next); break;
            case 2: menuDress?.NextLeg(next); break;
            case 3: menuDress?.NextShoe(next); break;
        }
        ShowBuyIfTried();
    }

    public void BtnHairColor(int value)
    {
        menuDress?.UpdateHairColor(value);
        menuDress?.UpdateDress();
        ShowBuyIfTried();
    }

    public void BtnSkinColor(int value)
    {
        Z.skinID = value;
        CreateCharacter();
        ShowBuyIfTried();
    }

    /// <summary>Whether the preview of the current category differs from what the player owns.</summary>
    public bool IsTryingOn() => body switch
    {
        0 => menuDress is { } d && (d.hairID != Z.hairID || d.colorID != Z.colorID),
        1 => menuDress is { } d && d.shirtID != Z.shirtID,
        2 => menuDress is { } d && d.legID != Z.legID,
        3 => menuDress is { } d && d.shoeID != Z.shoeID,
        SkinCategory => Z.skinID != oldSkin,
        _ => false,
    };

    /// <summary>
    /// Buy stands only while there is something new on the preview (the owned outfit is never sold again); the
    /// item's number, the owned mark and the ring on the chosen dot follow the preview.
    /// </summary>
    private void ShowBuyIfTried()
    {
        bool trying = IsTryingOn();
        btnBuy?.SetActive(trying);
        markOwned?.SetActive(body >= 0 && !trying);
        if (txtItem is not null && menuDress is not null)
        {
            (int id, int count) = body switch
            {
                0 => (menuDress.hairID, menuDress.hair.Count),
                1 => (menuDress.shirtID, menuDress.shirt.Count),
                2 => (menuDress.legID, menuDress.leg.Count),
                3 => (menuDress.shoeID, menuDress.shoe.Count),
                _ => (0, 0),
            };
            txtItem.Value = count > 0 ? (id + 1) + "/" + count : "";
        }
        for (int i = 0; i < ringHair.Length; i++) ringHair[i].Color = menuDress?.colorID == i ? RingChosen : Ring;
        for (int i = 0; i < ringSkin.Length; i++) ringSkin[i].Color = Z.skinID == i ? RingChosen : Ring;
    }

    public void BtnBuy()
    {
        if (!IsTryingOn())
        {
            ShowBuyIfTried();
            return;
        }
        if (Z.coin < Price)
        {
            anim?.SetInteger("mvt", Emotes.Disappointed);
            previewFit?.WholeBodyFor(PoseSeconds);
            panelAds?.SetActive(true);
            return;
        }
        anim?.SetInteger("mvt", Emotes.Cheer);
        previewFit?.WholeBodyFor(PoseSeconds);
        Z.coin -= Price;
        switch (body)
        {
            case 0 when menuDress is not null:
                internet?.BuyDress(Prices.Kinds[0], menuDress.hairID, menuDress.colorID);
                Z.hairID = menuDress.hairID;
                Z.colorID = menuDress.colorID;
                break;
            case 1 when menuDress is not null:
                internet?.BuyDress(Prices.Kinds[1], menuDress.shirtID, 0);
                Z.shirtID = menuDress.shirtID;
                break;
            case 2 when menuDress is not null:
                internet?.BuyDress(Prices.Kinds[2], menuDress.legID, 0);
                Z.legID = menuDress.legID;
                break;
            case 3 when menuDress is not null:
                internet?.BuyDress(Prices.Kinds[3], menuDress.shoeID, 0);
                Z.shoeID = menuDress.shoeID;
                break;
            case 4:
                internet?.BuyDress(Prices.Kinds[4], Z.skinID, 0);
                oldSkin = Z.skinID;
                break;
        }
        ShowBuyIfTried();
    }
}
