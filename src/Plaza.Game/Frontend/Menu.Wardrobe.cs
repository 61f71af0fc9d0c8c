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
        if (kind == Prices.Kinds[SkinCategory])
        {
            oldSkin = Z.skinID;
            CreateCharacter();
        }
        else
        {
            ResetDress();
        }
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
    }

    public void BtnNext(bool next)
    {
        btnBuy?.SetActive(true);
        switch (body)
        {
            case 0: menuDress?.NextHair(next); break;
            case 1: menuDress?.NextShirt(next); break;
            case 2: menuDress?.NextLeg(next); break;
            case 3: menuDress?.NextShoe(next); break;
        }
    }

    public void BtnHairColor(int value)
    {
        menuDress?.UpdateHairColor(value);
        menuDress?.UpdateDress();
        btnBuy?.SetActive(true);
    }

    public void BtnSkinColor(int value)
    {
        btnBuy?.SetActive(value != oldSkin);
        Z.skinID = value;
        CreateCharacter();
    }

    public void BtnBuy()
    {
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
        btnBuy?.SetActive(false);
    }
}
