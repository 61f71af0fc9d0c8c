/*
 * Runs the service with its database on a 4 MB disk, fills that disk and checks that writes fail
 * cleanly and work again once there is room. The order matters: mount, start, create an account
 * while there is space, fill, try to write, free the space, wait and buy again. Statuses are
 * collected along the way and mostly asserted at the end. The mount needs root, and the finally
 * block detaches it before deleting the directory.
 */
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Limits;

/// <summary>
/// A database that takes no changes: the service says so with 503 and a failing readiness check, then recovers.
/// The disk is a small tmpfs of its own.
/// </summary>
public sealed class UnwritableStoreTests
{
    [AsRootFact]
    public async Task Writes_to_a_full_disk_answer_503_and_readiness_fails_until_there_is_room_again()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plaza-full-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "plaza.db");
        string filler = Path.Combine(dir, "filler");
        // Mounted before the service starts, so that the database file is created on the small
        // disk and not in the directory beneath it.
        Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", dir);
        try
        {
            // Up to 100 posts follow from one address, and a 429 among them would end the loop
            // below with the wrong status, so the rate limit is set to 0. The 100 starting coins
            // give the balance expected at the end.
            await using PlazaService service = await PlazaService.StartAsync("--urls=http://127.0.0.1:0", "--Storage:Sqlite=" + file,
                "--Service:RequestsPerSecond=0", "--Service:StartCoins=100");
            using var client = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(30) };
            string device = "device-" + Guid.NewGuid().ToString("N");
            // The account has to exist before the disk is full, because both purchases below are
            // made from it.
            Assert.Equal(200, (await PostAccountAsync(client, device)).Status);
            int readyBefore = await StatusAsync(client, "/health/ready");

            Fill(filler);
            // The last block of the disk may still take a commit or two.
            (int Status, string Text) created = (200, "");
            // Each try uses a new device, so each has a row to write. The loop stops at the first
            // reply other than 200 and keeps it for the assertion.
            for (int i = 0; i < 100 && created.Status == 200; i++) created = await PostAccountAsync(client, "device-" + Guid.NewGuid().ToString("N"));
            (int Status, string Text) purchase = await PostAsync(client, "/tarnel/buy.php?tick=7", ("localid", device), ("version", Player.Version),
                ("nickname", "x"), ("object", "shirt"), ("value", "1"), ("color", "0"));
            int readyWhileFull = await StatusAsync(client, "/health/ready");
            // A full disk makes the service unready but not dead, so the plain health check must
            // still answer 200.
            int alive = await StatusAsync(client, "/health");

            File.Delete(filler);
            // Gives the service a little over two seconds to notice the free space before
            // readiness is asked again.
            await Task.Delay(2100);
            int readyAfter = await StatusAsync(client, "/health/ready");
            (int Status, string Text) again = await PostAsync(client, "/tarnel/buy.php?tick=8", ("localid", device), ("version", Player.Version),
                ("nickname", "x"), ("object", "shirt"), ("value", "1"), ("color", "0"));

            Assert.Equal(200, readyBefore);
            Assert.Equal(503, purchase.Status);
            Assert.Equal(503, created.Status);
            // A '*' ends a successful reply, so a failed purchase must not contain one.
            Assert.DoesNotContain("*", purchase.Text, StringComparison.Ordinal);
            Assert.Equal(503, readyWhileFull);
            Assert.Equal(200, alive);
            Assert.Equal(200, readyAfter);
            // One shirt costs 20 of the 100 coins. Had the purchase that got 503 been charged as
            // well, this would be 60.
            Assert.Equal((200, "80*"), again);
        }
        finally
        {
            // The lazy unmount detaches the disk even if something still holds a file on it; after
            // that only the empty directory is left to delete.
            Run("umount", "-l", dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Writes the file until the disk is full.</summary>
    private static void Fill(string path)
    {
        // A buffer size of 1 turns buffering off, so lack of space throws from Write inside the
        // try and not later when the stream is disposed.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
        byte[] block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // No room left.
        }
    }

    /// <summary>
    /// Waits for the program and fails the test with its error output if the exit code is not zero,
    /// so a failed mount cannot pass unnoticed.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, program + ": " + process.StandardError.ReadToEnd());
    }

    private static Task<(int Status, string Text)> PostAccountAsync(HttpClient client, string device) =>
        PostAsync(client, "/tarnel/manageuser.php?tick=1", ("localid", device), ("version", Player.Version), ("nickname", "x"),
            ("genre", "1"), ("body", "0"), ("email", ""), ("id2", "0"), ("devicemodel", ""));

    /// <summary>
    /// Returns the status with the body and does not throw on an error status, so a 503 can be
    /// examined like any other reply.
    /// </summary>
    private static async Task<(int Status, string Text)> PostAsync(HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using HttpResponseMessage response = await client.PostAsync(path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<int> StatusAsync(HttpClient client, string path)
    {
        using HttpResponseMessage response = await client.GetAsync(path);
        return (int)response.StatusCode;
    }
}
