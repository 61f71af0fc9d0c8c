/*
 * Checks that the console's HTML spells out invisible and direction-changing characters as code
 * points. A player registers with such characters in its device id, email and model; a signed-in
 * moderator then opens that account's page and a search for it, and the assertions look for the
 * marker spans in both.
 */
using System.Globalization;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>Text from a device is shown as it is stored: characters that show nothing or turn text around are made visible.</summary>
public sealed class ConsoleTextTests(ConsoleService fixture) : IClassFixture<ConsoleService>
{
    [Fact]
    public async Task Device_id_email_and_model_show_their_direction_marks_and_zero_width_characters()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        // The range yields four digits, so the first seven characters, such as dev4821, are plain
        // text usable as search term and as expected prefix.
        string device = "dev" + Random.Shared.Next(1000, 9999) + "\u202Egnp.exe";
        var player = new Player(service, localId: device, nickname: "Mallory");
        await player.RefreshAsync(email: "ma\u200Bllory@example.org", model: "Pixel\u2066 3\u2069");
        using ConsoleClient moderator = await ConsoleClient.SignedInAsync(service, "moderator");

        (_, string page) = await moderator.GetAsync("/console/accounts/" + player.Id.ToString(CultureInfo.InvariantCulture));
        (_, string found) = await moderator.GetAsync("/console/accounts?q=" + Uri.EscapeDataString(device[..7]));

        Assert.Contains(device[..7] + "<span class=\"cf\">U+202E</span>gnp.exe", page, StringComparison.Ordinal);
        Assert.Contains("ma<span class=\"cf\">U+200B</span>llory@example.org", page, StringComparison.Ordinal);
        Assert.Contains("Pixel<span class=\"cf\">U+2066</span> 3<span class=\"cf\">U+2069</span>", page, StringComparison.Ordinal);
        // A marker alone is not enough, as the raw character could still stand beside it.
        Assert.DoesNotContain("\u202E", page, StringComparison.Ordinal);
        Assert.Contains("<span class=\"cf\">U+202E</span>", found, StringComparison.Ordinal);
    }
}
