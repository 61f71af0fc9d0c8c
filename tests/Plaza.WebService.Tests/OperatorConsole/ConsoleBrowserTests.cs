/*
 * Drives the operator console through two whole jobs in Chromium and checks each result on the
 * page and, for bans and hidden chat, through the player's own calls as well. A test seeds an
 * operator and a ConsoleTarget through the service, signs in by the form, and then works through
 * the pages in an order that matters, since the audit assertions at the end list the earlier
 * steps. Local ShotAsync functions save numbered screenshots, and OffScreenAsync measures the
 * layout inside the page and returns the markup of whatever sticks out.
 */
using Microsoft.Playwright;
using Plaza.WebService.Tests.Safety;
using Plaza.WebService.Tests.Support;
using Xunit.Abstractions;

namespace Plaza.WebService.Tests.OperatorConsole;

/// <summary>
/// The console in a real browser: headless Chromium from the system's packages, driven by Playwright. Screenshots
/// of each page go to PLAZA_TEST_SCREENSHOTS when it names a folder (kept), else to a temporary folder (removed).
/// </summary>
public sealed class ConsoleBrowserTests(ConsoleService fixture, ITestOutputHelper output) : IClassFixture<ConsoleService>
{
    [WithChromium]
    public async Task Operator_signs_in_finds_an_account_bans_it_hides_its_line_and_adjusts_its_coins()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        // The service outlives a single test, so six random hex digits keep operator names from
        // clashing.
        string name = "admin-" + Guid.NewGuid().ToString("N")[..6];
        await ConsoleClient.AddOperatorAsync(service, name, "admin", "correct horse battery");
        ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
        // Gives "Zoe100" to "Zoe998", as the upper bound is exclusive. The capital letter matters,
        // because the search below types the name in lower case.
        string nickname = "Zoe" + Random.Shared.Next(100, 999);
        target.Player.Nickname = nickname;
        await target.Player.RefreshAsync();
        await SafetyCalls.RelayReportAsync(service, "paris.plaza.example.org", target.Player.Id, target.Reporter.Id);
        // Neither this reply nor this host is asserted on; the regions page is only checked for
        // the paris host.
        await service.PostAsync("/tarnel/sqlserver.php?tick=1", ("version", Player.Version), ("useronline", "4"),
            ("host", "sydney.plaza.example.org"), ("key", "an old key"));
        // An empty variable counts as unset. The same test on this value decides in the finally
        // block whether the folder is deleted, so the two must stay in step or a kept folder would
        // be lost.
        string? kept = Environment.GetEnvironmentVariable("PLAZA_TEST_SCREENSHOTS");
        string shots = kept is { Length: > 0 } ? kept : Path.Combine(Path.GetTempPath(), "plaza-console-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        try
        {
            using IPlaywright playwright = await Playwright.CreateAsync();
            await using IBrowser browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = WithChromiumAttribute.Browser,
                Headless = true,
                // Root has no user namespaces for Chromium's sandbox here.
                Args = ["--no-sandbox"],
            });
            // The context holds the session cookies, and pages opened from it share one sign-in.
            // The relative addresses used below resolve against its BaseURL.
            await using IBrowserContext laptop = await browser.NewContextAsync(new BrowserNewContextOptions
            {
                BaseURL = service.Address.ToString(),
                ViewportSize = new ViewportSize { Width = 1280, Height = 800 },
            });
            IPage page = await laptop.NewPageAsync();
            // Takes the page as an argument because the laptop page and the phone page both use
            // it.
            async Task ShotAsync(IPage on, string file)
            {
                await on.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, file), FullPage = true });
                output.WriteLine("screenshot " + Path.Combine(shots, file));
            }

            await page.GotoAsync("/console");
            await ShotAsync(page, "1-sign-in.png");
            await page.FillAsync("input[name=name]", name);
            await page.FillAsync("input[name=password]", "correct horse battery");
            await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
            // ContentAsync reads the page as it stands and does not wait, so the redirect after
            // signing in has to finish first.
            await page.WaitForURLAsync("**/console/regions");
            Assert.Contains("paris.plaza.example.org", await page.ContentAsync(), StringComparison.Ordinal);
            await ShotAsync(page, "2-regions.png");

            await page.GetByRole(AriaRole.Link, new() { Name = "Accounts" }).ClickAsync();
            // Types "zoe123" for a player called "Zoe123", so the search has to ignore case for
            // the link below to appear.
            await page.FillAsync("input[name=q]", nickname.ToLowerInvariant());
            await page.GetByRole(AriaRole.Button, new() { Name = "Search" }).ClickAsync();
            await ShotAsync(page, "3-search.png");
            // Without Exact, Playwright matches any link whose name contains the text, in any
            // case.
            await page.GetByRole(AriaRole.Link, new() { Name = nickname, Exact = true }).ClickAsync();
            await page.WaitForURLAsync("**/console/accounts/" + target.Account);

            await page.SelectOptionAsync("select[name=hours]", "24");
            // The account page also has a reason field in its coins form. Playwright throws when a
            // fill matches more than one element, so the field is sought inside the form whose
            // action ends in /ban.
            await page.Locator("form[action$='/ban'] input[name=reason]").FillAsync("abuse in chat");
            await page.GetByRole(AriaRole.Button, new() { Name = "Ban", Exact = true }).ClickAsync();
            // Waiting for the text makes sure that the ban has been handled before the player's
            // load is tried below. First is there because the text may occur more than once.
            await page.GetByText("banned until").First.WaitForAsync();
            await ShotAsync(page, "4-account-banned.png");
            Reply load = await target.Player.LoadAsync(service);
            Assert.Equal(403, load.Status);
            Assert.StartsWith("This account is suspended until ", load.Text, StringComparison.Ordinal);

            await page.GotoAsync("/console/chat?server=" + Uri.EscapeDataString(target.Server));
            // Finds the row by the text of the chat line, then presses the button inside that row,
            // so that no other line gets hidden.
            await page.Locator("tr", new() { HasText = "you are all slow" }).GetByRole(AriaRole.Button, new() { Name = "Hide", Exact = true }).ClickAsync();
            await page.GetByText("The line is hidden.").WaitForAsync();
            await ShotAsync(page, "5-chat-hidden.png");
            // Reads the chat as the other player, to show that the line is gone for players and
            // not just marked in the console.
            Assert.DoesNotContain("slow", (await target.Reporter.ChatAsync(target.Server)).Text, StringComparison.Ordinal);

            await page.GotoAsync("/console/accounts/" + target.Account);
            await page.FillAsync("input[name=delta]", "25");
            await page.Locator("form[action$='/coins'] input[name=reason]").FillAsync("lost purchase");
            await page.GetByRole(AriaRole.Button, new() { Name = "Adjust coins" }).ClickAsync();
            // An adjustment of 25 that ends in a balance of 25 also shows that the account began
            // with no coins.
            await page.GetByText("the balance is 25").WaitForAsync();
            await ShotAsync(page, "6-account-coins.png");
            Assert.Equal("25 coins", await page.Locator(".balance").InnerTextAsync());

            await page.GetByRole(AriaRole.Link, new() { Name = "Reports" }).ClickAsync();
            await ShotAsync(page, "7-reports.png");
            await page.Locator($"a[href='/console/reports/{target.Report}']").ClickAsync();
            await page.SelectOptionAsync("select[name=outcome]", "none");
            await page.FillAsync("input[name=note]", "first warning");
            await ShotAsync(page, "8-report.png");
            await page.GetByRole(AriaRole.Button, new() { Name = "Close report" }).ClickAsync();
            await page.GetByText("The report is closed: no action: first warning.").WaitForAsync();
            await page.GetByRole(AriaRole.Link, new() { Name = "Audit" }).ClickAsync();
            await ShotAsync(page, "9-audit.png");
            // The newest entry comes first, so this is the order of the steps above read
            // backwards: sign-in, ban, hide, coins, close. Take(5) leaves out older rows, which
            // the shared service may still hold from another test. A step added above that writes
            // an audit entry changes this list.
            Assert.Equal(["close", "coins", "hide", "ban", "signin"],
                (await page.Locator("tbody tr td:nth-child(4)").AllInnerTextsAsync()).Take(5));

            // The same session on a phone-sized screen.
            IPage phone = await laptop.NewPageAsync();
            // The page comes from the signed-in context, so it needs no second sign-in; only its
            // viewport shrinks.
            await phone.SetViewportSizeAsync(390, 844);
            await phone.GotoAsync("/console/accounts/" + target.Account);
            await ShotAsync(phone, "10-account-phone.png");
            // One pixel of overhang is tolerated: in a window 390 wide, a button that ends at 391
            // passes and one that ends at 392 is listed. Elements of zero width, such as those not
            // displayed, are skipped.
            Assert.Empty(await OffScreenAsync(phone));
        }
        finally
        {
            if (kept is not { Length: > 0 }) Directory.Delete(shots, recursive: true);
        }
    }

    [WithChromium]
    public async Task Moderator_works_a_report_to_a_ban_from_the_report_page_on_a_laptop_and_on_a_phone()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        string name = "mod-" + Guid.NewGuid().ToString("N")[..6];
        await ConsoleClient.AddOperatorAsync(service, name, "moderator", "correct horse battery");
        string? kept = Environment.GetEnvironmentVariable("PLAZA_TEST_SCREENSHOTS");
        string shots = kept is { Length: > 0 } ? kept : Path.Combine(Path.GetTempPath(), "plaza-console-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        try
        {
            using IPlaywright playwright = await Playwright.CreateAsync();
            await using IBrowser browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = WithChromiumAttribute.Browser,
                Headless = true,
                Args = ["--no-sandbox"],
            });
            // Each size gets a target and a browser context of its own, while the operator, the
            // browser and the service carry over. The new context has no cookies, so each round
            // signs in again and leaves a fresh "signin" entry for the audit check at its end.
            foreach ((int width, int height) in new[] { (1280, 800), (390, 844) })
            {
                ConsoleTarget target = await ConsoleTarget.CreateAsync(service);
                // Others talk too, so that the reported player's lines stand among lines that are not theirs.
                await target.Reporter.ChatAsync(target.Server, "please stop");
                // The 60 letters without a break, like the 200 in the report below, cannot wrap at
                // a space, so they would push a narrow page wide if the layout did not break them.
                await target.Player.ChatAsync(target.Server, "make me, " + new string('x', 60));
                var witness = new Player(service, nickname: "Witness2");
                await witness.RefreshAsync();
                Reply sent = await witness.ReportAsync(service, target.Player.Id, "harassment", target.Server, ("text", "again and again, " + new string('y', 200)), ("block", "0"));
                // The reply is split at semicolons and its first field is the report's id: "17;x"
                // would give "17". The link and the address below are built from it.
                string report = sent.Text.Split(';')[0];
                await using IBrowserContext context = await browser.NewContextAsync(new BrowserNewContextOptions
                {
                    BaseURL = service.Address.ToString(),
                    ViewportSize = new ViewportSize { Width = width, Height = height },
                });
                IPage page = await context.NewPageAsync();
                async Task ShotAsync(string file)
                {
                    // The width in the name keeps the second round from overwriting the first:
                    // 1280-1-reports.png, then 390-1-reports.png.
                    string path = Path.Combine(shots, $"{width}-{file}");
                    await page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
                    output.WriteLine($"screenshot {path}, {await page.EvaluateAsync<int>("document.documentElement.scrollHeight")} px tall");
                    // Each screenshot is also a layout check, so a page that overflows fails here
                    // with the offending markup, after its picture has been saved.
                    Assert.Empty(await OffScreenAsync(page));
                }

                await page.GotoAsync("/console/signin");
                await page.FillAsync("input[name=name]", name);
                await page.FillAsync("input[name=password]", "correct horse battery");
                await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
                await page.WaitForURLAsync("**/console/regions");
                await page.GetByRole(AriaRole.Link, new() { Name = "Reports" }).ClickAsync();
                // The service may hold reports on other players, so the list is narrowed to this
                // target before the link is followed.
                await page.FillAsync("input[name=player]", target.Account);
                await page.GetByRole(AriaRole.Button, new() { Name = "Filter" }).ClickAsync();
                await ShotAsync("1-reports.png");
                await page.Locator($"a[href='/console/reports/{report}']").ClickAsync();
                await page.WaitForURLAsync("**/console/reports/" + report);
                // The marked rows are the reported player's two lines, the seeded one and "make
                // me". The reporter's "please stop" must stay unmarked, or the count would be 3.
                Assert.Equal(2, await page.Locator("tr.mark").CountAsync());
                Assert.Contains("you are all slow", await page.Locator("tr.mark").First.InnerTextAsync(), StringComparison.Ordinal);
                // One choice does two things: it closes the report and bans the account, which the
                // refused load and the audit list below both confirm.
                await page.SelectOptionAsync("select[name=outcome]", "ban:24");
                await page.FillAsync("input[name=note]", "harassment in chat");
                await ShotAsync("2-report.png");
                await page.GetByRole(AriaRole.Button, new() { Name = "Close report" }).ClickAsync();
                await page.GetByText("The report is closed: banned until").WaitForAsync();
                await ShotAsync("3-report-closed.png");
                Reply load = await target.Player.LoadAsync(service);
                Assert.Equal(403, load.Status);
                // The report page lists only the closing; the ban that came with it shows up on
                // the audit page below.
                Assert.Equal(["close"], await page.Locator("tbody tr td[data-label=Action]").AllInnerTextsAsync());

                await page.GetByRole(AriaRole.Link, new() { Name = $"Target ({target.Account})" }).ClickAsync();
                await page.GetByText("banned until").First.WaitForAsync();
                await ShotAsync("4-account.png");
                await page.GotoAsync("/console/chat?server=" + Uri.EscapeDataString(target.Server));
                await ShotAsync("5-chat.png");
                await page.GetByRole(AriaRole.Link, new() { Name = "Audit" }).ClickAsync();
                // Read from the bottom up, the ban is recorded before the close that caused it.
                // Only the top three are compared, because in the second round the first round's
                // entries lie beneath them.
                Assert.Equal(["close", "ban", "signin"], (await page.Locator("tbody tr td[data-label=Action]").AllInnerTextsAsync()).Take(3));
                await ShotAsync("6-audit.png");
            }
        }
        finally
        {
            // Runs after a failed assertion too, so temporary pictures go either way; set the
            // variable to a folder to look at them after a failure.
            if (kept is not { Length: > 0 }) Directory.Delete(shots, recursive: true);
        }
    }

    /// <summary>Buttons, fields, links and cells that reach past either side of the window, or a page wider than it.</summary>
    private static async Task<string[]> OffScreenAsync(IPage page) => await page.EvaluateAsync<string[]>("""
        () => {
            const out = [...document.querySelectorAll('button, input:not([type=hidden]), select, a, td, th, time')].filter(e => {
                const r = e.getBoundingClientRect();
                return r.width > 0 && (r.left < -1 || r.right > window.innerWidth + 1);
            }).map(e => e.outerHTML.slice(0, 120));
            if (document.documentElement.scrollWidth > window.innerWidth + 1) out.push('page is ' + document.documentElement.scrollWidth + ' px wide');
            return out;
        }
        """);
}
