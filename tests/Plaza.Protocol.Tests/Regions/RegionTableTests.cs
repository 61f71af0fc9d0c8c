/*
 * Fixes the region table: which play button leads to which map row, relay and city, and which
 * relay names exist. OfType finds a region by its button number and gives null outside 1 to 7.
 */
using Plaza.Protocol.Regions;

namespace Plaza.Protocol.Tests.Regions;

public sealed class RegionTableTests
{
    [Fact]
    public void Every_play_button_from_1_to_7_starts_one_region_and_no_other_number_does()
    {
        // Sorted first because Map has its own order; equality with 1 to 7 also rules out
        // duplicates.
        Assert.Equal(Enumerable.Range(1, 7), RegionTable.Map.Select(r => r.Type).Order());
        Assert.Null(RegionTable.OfType(0));
        Assert.Null(RegionTable.OfType(8));
    }

    [Theory]
    [InlineData(1, "Africa", "Africa", null)]
    [InlineData(2, "Paris", "Paris", "paris")]
    [InlineData(3, "China", "Asia", "hongkong")]
    [InlineData(4, "Brazil", "Brazil", "saopolo")]
    [InlineData(5, "USA", "Chicago", "newyork")]
    [InlineData(6, "Russia", "Russia", null)]
    [InlineData(7, "Australia", "Australia", null)]
    public void Each_play_button_has_its_map_row_relay_and_city(int type, string row, string relay, string? city) =>
        Assert.Equal(new Region(row, type, relay, city), RegionTable.OfType(type));

    [Fact]
    public void Relay_settings_are_the_play_relays_and_the_map_rows()
    {
        // The relays come first in button order, then China and USA, the two map rows whose relay
        // has another name.
        Assert.Equal(["Africa", "Paris", "Asia", "Brazil", "Chicago", "Russia", "Australia", "China", "USA"], RegionTable.RelayNames);
        Assert.Equal(["Paris", "China", "Brazil", "USA", "Australia", "Russia", "Africa"], RegionTable.Map.Select(r => r.MapRow));
    }
}
