/*
 * Exercises three pieces that keep per-profile data on disk: the JSON settings store, the device
 * id and the check on profile folder names. The test class gets a new instance per test, so each
 * test works in its own TempFolder, which Dispose releases. Settings are proved to have gone
 * through the file by opening a second StoredSettings on the same path, since a read from the
 * first would only show its memory. The log test also depends on the shared Log, so it has to
 * attach its listener before it provokes a message.
 */
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Device;
using Plaza.Engine.Logging;
using Plaza.Engine.Storage;

namespace Plaza.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Values_survive_a_save_and_reload_and_missing_keys_read_empty()
    {
        var s = new StoredSettings(temp.File("settings.json"));
        s.SetInt("counter", 3);
        // An accented letter and embedded quotes show that encoding and JSON escaping both survive
        // the round trip.
        s.SetString("nickname", "Zoé \"42\"");
        Assert.True(s.Save());

        var back = new StoredSettings(temp.File("settings.json"));
        Assert.Equal(3, back.GetInt("counter"));
        Assert.Equal("Zoé \"42\"", back.GetString("nickname"));
        Assert.Equal(0, back.GetInt("never"));
        Assert.Equal("", back.GetString("never"));
        Assert.Equal(0, back.GetInt("nickname")); // a text key does not read as an integer
    }

    [Theory]
    [InlineData("2.0")]
    [InlineData("\"3\"")]
    [InlineData("true")]
    [InlineData("{ \"a\": 1 }")]
    public void Counter_of_the_wrong_type_is_logged_and_reads_as_0(string stored)
    {
        // The stored text goes into the JSON unquoted, so each case yields a different JSON type:
        // a number with a fraction, a string, a boolean and an object. The valid nickname beside
        // it shows that one bad value does not cost the rest of the file.
        string file = temp.File("settings.json");
        File.WriteAllText(file, "{ \"counter\": " + stored + ", \"nickname\": \"Ann\" }");
        var lines = new List<string>();
        // The GUID makes this line unique, so a line logged by another test cannot be taken for
        // it.
        string warmUp = "warm-up " + Guid.NewGuid().ToString("N");
        using var listening = new ManualResetEventSlim();
        using IDisposable subscription = Log.Listen(line =>
        {
            if (line == warmUp) listening.Set();
            // The callback can run on the log's writer while the test thread uses the list, so
            // both sides take the same lock.
            lock (lines) lines.Add(line);
        });
        // The writer takes up a new listener between batches.
        while (!listening.IsSet)
        {
            // Repeats the line until it comes back through the listener, pausing up to 100 ms a
            // round. Only then is a message from the store sure to be heard.
            Log.Write(warmUp);
            listening.Wait(100);
        }

        var settings = new StoredSettings(file);
        int counter = settings.GetInt("counter");
        // A second read of the same bad value must not log again; Assert.Single below would fail
        // on two lines.
        settings.GetInt("counter");

        Assert.Equal(0, counter);
        Assert.Equal("Ann", settings.GetString("nickname"));
        // Waits until queued lines have been handed on, so the list is complete before it is
        // searched.
        Assert.True(Log.Flush(TimeSpan.FromSeconds(10)));
        lock (lines)
        {
            // The file path in the prefix keeps out lines about other stores.
            Assert.Single(lines, l => l.StartsWith("StoredSettings " + file + ": \"counter\" holds ", StringComparison.Ordinal) &&
                l.EndsWith("read as the default", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Nothing_reaches_the_file_without_an_explicit_save()
    {
        var s = new StoredSettings(temp.File("settings.json"));
        s.SetInt("counter", 1);
        Assert.False(File.Exists(temp.File("settings.json")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"counter\": 1, \"counter\": 2}")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string contents)
    {
        // Corrupt covers more than broken syntax: an array is valid JSON but not an object, an
        // empty file holds no value, and a repeated key is ambiguous.
        string path = temp.File("settings.json");
        File.WriteAllText(path, contents);

        var s = new StoredSettings(path);
        Assert.Equal(0, s.GetInt("counter"));
        // Exactly one copy set aside is allowed, and it must hold the damaged text unchanged.
        string aside = Assert.Single(Directory.GetFiles(temp.Path, "settings.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));

        // The store stays usable after the failure and saves to the original path.
        s.SetInt("counter", 1);
        Assert.True(s.Save());
        Assert.Equal(1, new StoredSettings(path).GetInt("counter"));
    }

    [Fact]
    public void A_save_that_cannot_write_reports_failure_instead_of_throwing()
    {
        // An ordinary file stands where the path needs a folder, so the write fails whatever the
        // user's rights are.
        File.WriteAllText(temp.File("not-a-folder"), "x");
        var s = new StoredSettings(Path.Combine(temp.File("not-a-folder"), "settings.json"));
        s.SetInt("counter", 1);
        Assert.False(s.Save());
    }

    [Fact]
    public void Device_id_is_made_once_per_profile_and_a_setting_overrides_it()
    {
        IConfiguration empty = new ConfigurationBuilder().Build();
        string first = DeviceIdentity.Resolve(empty, temp.Path).Id;
        string second = DeviceIdentity.Resolve(empty, temp.Path).Id;
        // A second folder plays the part of another profile, which must get a different id.
        using var other = new TempFolder();

        Assert.Equal(32, first.Length);
        Assert.Equal(first, second);
        Assert.NotEqual(first, DeviceIdentity.Resolve(empty, other.Path).Id);

        IConfiguration fixedId = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Device:Id"] = "abc" }).Build();
        // The folder already holds an id from the calls above, so this shows that the setting wins
        // over a stored one.
        Assert.Equal("abc", DeviceIdentity.Resolve(fixedId, temp.Path).Id);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public void A_damaged_device_id_file_is_replaced_by_an_id_that_stays(string damaged)
    {
        IConfiguration empty = new ConfigurationBuilder().Build();
        // The last case is 31 hexadecimal digits, one short of the 32 expected below, so a nearly
        // right id is rejected too.
        File.WriteAllText(temp.File(DeviceIdentity.FileName), damaged);

        string first = DeviceIdentity.Resolve(empty, temp.Path).Id;
        string second = DeviceIdentity.Resolve(empty, temp.Path).Id;

        Assert.Equal(32, first.Length);
        // Equality shows that the replacement was written back; an id made afresh on each call
        // would differ.
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData("alice", true)]
    [InlineData("player_2-b", true)]
    [InlineData("../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Profile_names_are_single_safe_folder_names(string name, bool safe) =>
        Assert.Equal(safe, DataFolders.IsSafeName(name));
}
