using Plaza.Engine.Core;
using Plaza.Engine.Mathematics;
using Plaza.Engine.UI;
using Plaza.Game.Assets.Avatar;
using Plaza.Game.State;

namespace Plaza.Game.Frontend;

/// <summary>The wardrobe: categories, items, hair colours and skins tried on the preview character, and buying.</summary>
public sealed partial class Menu
{
    /// <summary>Price of every wardrobe item, taken locally before the purchase is posted.</summary>
    public const int Price = 20;

    public const int HairCategory = 0;
    public const int SkinCategory = 4;

    private static readonly string[] Objects = ["hair", "shirt", "leg", "shoe", "skin"];
    private static readonly Color Chosen = new(0f, 1f, 0f, 1f);

    public MenuDress? menuDress;
    public Image[] imgCustom = [];
    public Node? panelHair;
    public Node? panelBtn;
    public Node? panelSkin;
    public Node? btnBuy;
    public int body = -1;
    public int oldBody;
    public int oldSkin;

    /// <summary>
    /// The backend refused a purchase: <see cref="Z"/> holds the owned outfit again, so the preview wears it. A
    /// refused skin also becomes the owned skin the categories reset to.
    /// </summary>
    public void OnPurchaseRefused(string kind)
    {
        if (kind == Objects[SkinCategory])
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

    /// <summary>Buy stands only while there is something new on the preview: the owned outfit is never sold again.</summary>
    private void ShowBuyIfTried() => btnBuy?.SetActive(IsTryingOn());

    public void BtnBuy()
    {
        if (!IsTryingOn())
        {
            btnBuy?.SetActive(false);
            return;
        }
        if (Z.coin < Price)
        {
            anim?.SetInteger("mvt", Emotes.Disappointed);
            panelAds?.SetActive(true);
            return;
        }
        anim?.SetInteger("mvt", Emotes.Cheer);
        Z.coin -= Price;
        switch (body)
        {
            case 0 when menuDress is not null:
                internet?.BuyDress(Objects[0], menuDress.hairID, menuDress.colorID);
                Z.hairID = menuDress.hairID;
                Z.colorID = menuDress.colorID;
                break;
            case 1 when menuDress is not null:
                internet?.BuyDress(Objects[1], menuDress.shirtID, 0);
                Z.shirtID = menuDress.shirtID;
                break;
            case 2 when menuDress is not null:
                internet?.BuyDress(Objects[2], menuDress.legID, 0);
                Z.legID = menuDress.legID;
                break;
            case 3 when menuDress is not null:
                internet?.BuyDress(Objects[3], menuDress.shoeID, 0);
                Z.shoeID = menuDress.shoeID;
                break;
            case 4:
                internet?.BuyDress(Objects[4], Z.skinID, 0);
                oldSkin = Z.skinID;
                break;
        }
        btnBuy?.SetActive(false);
    }
}
