/*
 * Checks how the static game state loads, counts and saves a profile across launches. A launch is
 * imitated within one process by resetting the statics, configuring them on the same temporary
 * folder and calling Init, so only the settings file carries anything over. The tests seed or
 * inspect that file directly, beside the values held in memory.
 */
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Storage;
using Plaza.Game.State;

namespace Plaza.Game.Tests.State;

[Collection("GlobalState")]
public sealed class ZTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plaza-z-").FullName;

    public ZTests() => Z.Reset();

    public void Dispose()
    {
        Z.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds a new reader on each access, so a check sees the file and not an older copy; a test
    /// that writes keeps one instance in a local until Save.
    /// </summary>
    private StoredSettings Stored => new(Path.Combine(folder, "settings.json"));

    /// <summary>One launch of the program on the profile folder: a fresh process state, then Init.</summary>
    private void Launch(params (string Key, string Value)[] settings)
    {
        // The order matters: Init runs once per process state, so the reset must come first, and
        // the folder must be configured before Init reads from it.
        Z.Reset();
        var values = new Dictionary<string, string?> { ["Profile:Folder"] = folder };
        foreach ((string k, string v) in settings) values[k] = v;
        Z.Configure(new ConfigurationBuilder().AddInMemoryCollection(values).Build());
        Z.Init();
    }

    [Fact]
    public void First_launch_stores_counter_one_and_the_initial_profile()
    {
        var seed = Stored;
        seed.SetString("nickname", "ghost"); // a profile key without a counter is not read
        seed.Save();

        Launch();

        Assert.Equal(1, Z.counter);
        Assert.Equal("", Z.nickname);
        var s = Stored;
        Assert.Equal(1, s.GetInt("counter"));
        Assert.Equal(0, s.GetInt("myBody"));
        Assert.Equal(0, s.GetInt("myGenre"));
        Assert.Equal("", s.GetString("nickname"));
        Assert.Equal("", s.GetString("email"));
    }

    [Fact]
    public void Each_launch_counts_once_and_brings_the_profile_back()
    {
        Launch();
        // Kept from the first launch to show that the device's id survives the reset.
        string device = Z.localid;
        Z.myGenre = 2;
        Z.nickname = "Ana";
        Z.SaveData();

        Launch();
        Assert.Equal(2, Z.counter);
        Assert.Equal(2, Z.myGenre);
        Assert.Equal("Ana", Z.nickname);
        Assert.Equal(device, Z.localid);

        Launch();
        Assert.Equal(3, Stored.GetInt("counter"));
    }

    [Fact]
    public void Init_loads_once_per_process()
    {
        Launch();
        // Changed in memory only, so a second load would replace it with the stored nickname and
        // raise the counter to 2.
        Z.nickname = "changed";
        Z.Init();
        Z.Init();
        Assert.Equal("changed", Z.nickname);
        Assert.Equal(1, Stored.GetInt("counter"));
    }

    [Fact]
    public void Save_data_writes_all_five_keys_every_time()
    {
        var seed = Stored;
        // A stored counter marks the profile as existing, so body and email are read, and the
        // launch raises 4 to 5. Nickname and genre are left out of the seed to show that saving
        // writes them too.
        seed.SetInt("counter", 4);
        seed.SetInt("myBody", 9);
        seed.SetString("email", "a@b.c");
        seed.Save();

        Launch();
        Z.SaveData();

        var s = Stored;
        Assert.Equal(5, s.GetInt("counter"));
        Assert.Equal(9, s.GetInt("myBody"));
        Assert.Equal("a@b.c", s.GetString("email"));
        Assert.True(s.HasKey("nickname"));
        Assert.True(s.HasKey("myGenre"));
    }

    [Fact]
    public void Initial_values_and_relay_hosts_from_settings()
    {
        // No launch has happened yet: these are the values the reset in the constructor leaves.
        Assert.Equal(1100, Z.port);
        Assert.Equal(20210223, Z.version);
        Assert.Equal(RelayHosts.DefaultHost, Z.DNS);

        Launch(("Relays:Paris", "paris.example"), ("Relays:Asia", "asia.example"));
        // The Paris host also becomes the current one, while a region without a setting, such as
        // China, keeps the default.
        Assert.Equal("paris.example", Z.DNS);
        Assert.Equal("asia.example", Z.relays["Asia"]);
        Assert.Equal(RelayHosts.DefaultHost, Z.relays["China"]);
    }
}
