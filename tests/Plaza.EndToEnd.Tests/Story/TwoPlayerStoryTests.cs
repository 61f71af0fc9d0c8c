using System.Globalization;
using Plaza.EndToEnd.Tests.Audio;

namespace Plaza.EndToEnd.Tests.Story;

/// <summary>
/// Two whole players on one relay and one backend, each a headless game process on a fresh profile, played by bot
/// settings: they choose genders and a region, see each other with name tags, one buys in the menu, walks until it
/// faces the other, talks with a tone and chats, and takes a coin; the other hears the tone and reads the line.
/// </summary>
public sealed class TwoPlayerStoryTests
{
    private const int ToneHertz = 400;
    private const int StartCoins = 50;
    private const int Price = 20;

    private static readonly TimeSpan patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void Two_players_meet_see_hear_and_chat_and_the_purse_agrees()
    {
        string tone = WavFiles.Tone(ToneHertz, 2, 44100, 1);
        using PlazaServices plaza = PlazaServices.Start("--Service:StartCoins=" + StartCoins);
        string heard = Path.Combine(plaza.Folder, "b-speakers.wav");
        try
        {
            ChildProcess a = plaza.Client("a", "--Bot:Gender=1", "--Bot:Buy=1", "--Bot:Region=2", "--Bot:Face=true",
                "--Bot:Talk=true", "--Bot:Say=Hello, idiot World!", "--Bot:Coin=true",
                "--Audio:MicrophoneFile=" + tone, "--Audio:MicrophoneLoop=true");
            ChildProcess b = plaza.Client("b", "--Bot:Gender=2", "--Bot:Region=2", "--Audio:SpeakerFile=" + heard);

            // Both reach the world with their accounts.
            foreach (ChildProcess p in new[] { a, b })
                Assert.True(p.WaitUntil(c => Status(c) is { Scene: 2, Id: > 0 }, patience), p.Name + " never stood in the world with an account\n" + plaza.Output);
            long idA = Status(a)!.Id, idB = Status(b)!.Id;
            Assert.NotEqual(idA, idB);

            // Each has the other on its roster, with an avatar under a name tag that reads the other's nickname.
            foreach ((ChildProcess p, long other) in new[] { (a, idB), (b, idA) })
            {
                string nickname = Nickname(plaza, other);
                Assert.True(p.WaitUntil(c => Status(c) is { Roster: 1, Avatars: 1 } && c.LastLine("tags ") == "tags " + nickname, patience),
                    p.Name + " never saw " + nickname + "\n" + plaza.Output);
            }

            // A walks until it faces B; its movement records carry B's id as the front id.
            Assert.True(a.WaitUntil(c => Status(c) is { } s && s.Front == idB, patience), "a never faced b\n" + plaza.Output);
            Assert.True(plaza.Relay.WaitUntil(r => r.HasLine(l => RelayLog.FrontOf(l, idA) == idB), patience), "no record of a with b in front\n" + plaza.Relay.Output);

            // A's microphone tone comes out of B's speakers at its frequency.
            Assert.True(b.WaitUntil(_ => ToneHeard(heard), patience), "b never heard the tone\n" + plaza.Output);

            // A's line, filtered, shows on B's chat lines.
            string line = Nickname(plaza, idA) + " : hello  world";
            Assert.True(b.WaitUntil(c => c.LastLine("chat ") is { } chat && chat["chat ".Length..].Split('|').Contains(line), patience),
                "b never read '" + line + "'\n" + plaza.Output);

            // A bought a shirt in the menu: the ledger and the balance agree.
            Assert.True(a.WaitUntil(_ => Ledger(plaza, idA).Any(r => r.Object == "shirt"), patience), "no purchase in the ledger\n" + plaza.Output);

            // A takes a coin on the walkway: credited once.
            Assert.True(a.WaitUntil(c => c.HasLine(l => l.EndsWith("Bot: took a coin", StringComparison.Ordinal)), TimeSpan.FromSeconds(120)),
                "a never took a coin\n" + plaza.Output);
            Assert.True(a.WaitUntil(_ => Ledger(plaza, idA).Any(r => r.Object == "reward"), patience), "the coin was not credited\n" + plaza.Output);
            Thread.Sleep(3000);
            List<LedgerRow> rows = Ledger(plaza, idA);
            Assert.Single(rows, r => r.Object == "reward");
            Assert.Equal(1, rows.Single(r => r.Object == "reward").Delta);
            Assert.Equal(-Price, rows.Single(r => r.Object == "shirt").Delta);
            int balance = int.Parse(plaza.Query("SELECT coins FROM accounts WHERE id = @id", ("@id", idA)).Single(), CultureInfo.InvariantCulture);
            Assert.Equal(StartCoins - Price + 1, balance);
            Assert.Equal(balance, rows.Sum(r => r.Delta));
            Assert.Equal(balance, rows[^1].Balance);
            Assert.True(a.WaitUntil(c => Status(c)?.Coins == balance, patience), "a shows another balance than " + balance + "\n" + a.Output);

            foreach (ChildProcess p in new[] { a, b })
            {
                Assert.True(p.Terminate(TimeSpan.FromSeconds(10)), p.Name + " did not end on SIGTERM\n" + p.Output);
                Assert.True(p.ExitCode == 0, p.Name + " ended with " + p.ExitCode + "\n" + p.Output);
            }
        }
        finally
        {
            File.Delete(tone);
        }
    }

    private static StatusReport? Status(ChildProcess p) => StatusReport.Parse(p.LastLine(StatusReport.Prefix));

    private static string Nickname(PlazaServices plaza, long id) =>
        plaza.Query("SELECT nickname FROM accounts WHERE id = @id", ("@id", id)).Single();

    private sealed record LedgerRow(string Object, int Delta, int Balance);

    private static List<LedgerRow> Ledger(PlazaServices plaza, long id) =>
        [.. plaza.Query("SELECT object || ';' || delta || ';' || balance FROM ledger WHERE account_id = @id ORDER BY rowid", ("@id", id))
            .Select(r => r.Split(';'))
            .Select(f => new LedgerRow(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture)))];

    /// <summary>Whether the speaker file, as far as it is written, holds the tone.</summary>
    private static bool ToneHeard(string path)
    {
        if (!File.Exists(path)) return false;
        try { return ToneFinder.Heard(WavFiles.Read(path, out int rate), rate, ToneHertz); }
        catch (IOException) { return false; }
    }
}
