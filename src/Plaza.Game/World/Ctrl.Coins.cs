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

    private bool firstCoinPlaced;

    /// <summary>
    /// The coin spawner: a check 5 s after the start, then every 10 s; each places a coin if none is out, the first
    /// of the visit near the avatar, the others on the walkway, away from the avatar.
    /// </summary>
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

    /// <summary>
    /// A whole (x, z) of the spawn area between <see cref="WorldLayout.FirstCoinNear"/> and
    /// <see cref="WorldLayout.FirstCoinFar"/> from <paramref name="avatar"/>, at the first coin's height: ahead along
    /// <paramref name="view"/> but off to a side, so that the avatar itself does not hide it, when such a point
    /// exists; else any at that distance; else the nearest to it (an avatar that walked off).
    /// </summary>
    public static Vector3 NearSpawn(Vector3 avatar, Vector3 view)
    {
        var within = new List<Vector3>();
        var beside = new List<Vector3>();
        Vector2 ahead = new Vector2(view.X, view.Z) is { } v && v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.UnitY;
        Vector3 nearest = default;
        float best = float.MaxValue;
        for (int x = (int)WorldLayout.SpawnMinX; x <= (int)WorldLayout.SpawnMaxX; x++)
            for (int z = (int)WorldLayout.SpawnMinZ; z <= (int)WorldLayout.SpawnMaxZ; z++)
            {
                var p = new Vector3(x, WorldLayout.FirstCoinY, z);
                Vector2 to = new Vector2(x, z) - new Vector2(avatar.X, avatar.Z);
                float d = to.Length();
                if (d is >= WorldLayout.FirstCoinNear and <= WorldLayout.FirstCoinFar)
                {
                    within.Add(p);
                    float cos = Vector2.Dot(to / d, ahead);
                    // Between 25 and 65 degrees off the view: in sight, and clear of the avatar.
                    if (cos is > 0.42f and < 0.9f) beside.Add(p);
                }
                float off = MathF.Abs(d - WorldLayout.FirstCoinNear);
                if (off < best)
                {
                    best = off;
                    nearest = p;
                }
            }
        List<Vector3> pick = beside.Count > 0 ? beside : within;
        return pick.Count > 0 ? pick[Random.Shared.Next(pick.Count)] : nearest;
    }

    /// <summary>Distance from the avatar, in metres, within which no coin appears on the walkway.</summary>
    public const float WalkwayClearance = 4f;

    /// <summary>
    /// A whole z of the walkway's coin row, at least <see cref="WalkwayClearance"/> from <paramref name="avatar"/>, so
    /// that a player standing on the walkway is not handed coin after coin without a step; any z if none is that far.
    /// </summary>
    public static Vector3 WalkwaySpot(Vector3 avatar, Random random)
    {
        int min = (int)WorldLayout.CoinMinZ, count = (int)WorldLayout.CoinMaxZ - min + 1, clear = 0;
        Span<int> far = stackalloc int[count];
        for (int z = min; z < min + count; z++)
            if (Vector3.Distance(new Vector3(WorldLayout.CoinX, WorldLayout.CoinY, z), avatar) >= WalkwayClearance) far[clear++] = z;
        int pick = clear > 0 ? far[random.Next(clear)] : min + random.Next(count);
        return new Vector3(WorldLayout.CoinX, WorldLayout.CoinY, pick);
    }

    private void CreateCoin()
    {
        Z.coinAvailable = true;
        posCoin = firstCoinPlaced
            ? WalkwaySpot(Node.Position, Random.Shared)
            : NearSpawn(Node.Position, Z.myCam?.Forward ?? Node.Forward);
        firstCoinPlaced = true;
        if (templateCoin is not null) coin = Loop.Instantiate(templateCoin, posCoin, Quaternion.Identity).GetComponent<Coins>();
    }
}
