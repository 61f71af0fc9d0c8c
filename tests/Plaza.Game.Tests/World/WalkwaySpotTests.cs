/*
 * Draws many coin spots from Ctrl.WalkwaySpot with seeded generators, so a failure repeats, and
 * checks that they stay on the row, keep clear of the avatar and still spread out.
 */
using System.Numerics;
using Plaza.Game.Assets.World;
using Plaza.Game.World;

namespace Plaza.Game.Tests.World;

/// <summary>Where the walkway's coins appear: along its row, never at the feet of a player standing on it.</summary>
public sealed class WalkwaySpotTests
{
    [Theory]
    [InlineData(-52f)]
    [InlineData(-45f)]
    [InlineData(-38f)]
    [InlineData(-41.5f)]
    public void A_coin_on_the_walkway_appears_away_from_an_avatar_standing_on_it(float avatarZ)
    {
        var avatar = new Vector3(WorldLayout.CoinX, WorldLayout.DeckTop + 1f, avatarZ);
        var random = new Random(7);
        var seen = new HashSet<float>();
        for (int i = 0; i < 300; i++)
        {
            Vector3 at = Ctrl.WalkwaySpot(avatar, random);
            Assert.Equal(WorldLayout.CoinX, at.X);
            Assert.InRange(at.Z, WorldLayout.CoinMinZ, WorldLayout.CoinMaxZ);
            // The avatar stands on the coins' own X, so the clearance has to come almost wholly
            // from the distance along Z.
            Assert.True(Vector3.Distance(at, avatar) >= Ctrl.WalkwayClearance, $"coin at {at}, avatar at {avatar}");
            seen.Add(at.Z);
        }
        Assert.True(seen.Count >= 6, "the coins keep to too few spots: " + seen.Count);
    }

    [Fact]
    public void With_the_avatar_away_every_spot_of_the_row_is_used()
    {
        var random = new Random(3);
        var seen = new HashSet<float>();
        for (int i = 0; i < 1000; i++) seen.Add(Ctrl.WalkwaySpot(Vector3.Zero, random).Z);
        // Spots lie one unit apart with both ends included, hence the + 1: a row 14 units long has
        // 15 spots.
        Assert.Equal((int)(WorldLayout.CoinMaxZ - WorldLayout.CoinMinZ) + 1, seen.Count);
    }
}
