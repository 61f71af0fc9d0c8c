using System.Collections;
using System.Numerics;
using Plaza.Engine.Core;
using Plaza.Engine.Routines;
using Plaza.Game.Assets.World;
using Plaza.Game.State;

namespace Plaza.Game.World;

public sealed partial class Ctrl
{
    public ObjectTemplate? templateCoin;
    public Wait waitCoin = new(5f);
    public Vector3 posCoin;

    /// <summary>The coin placed last, for the coin marker and the "+1".</summary>
    public Coins? coin;

    /// <summary>The coin spawner: a check 5 s after the start, then every 10 s; each places a coin if none is out.</summary>
    private IEnumerator RoutineCoin()
    {
        yield return waitCoin;
        while (true)
        {
            if (!Z.coinAvailable) CreateCoin();
            yield return waitCoin;
            yield return waitCoin;
        }
    }

    private void CreateCoin()
    {
        Z.coinAvailable = true;
        posCoin = new Vector3(WorldLayout.CoinX, WorldLayout.CoinY, Random.Shared.Next((int)WorldLayout.CoinMinZ, (int)WorldLayout.CoinMaxZ + 1));
        if (templateCoin is not null) coin = Loop.Instantiate(templateCoin, posCoin, Quaternion.Identity).GetComponent<Coins>();
    }
}
