using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Storage;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.Scenes;
using Plaza.Game.State;
using Plaza.Game.Tests.Backend;
using Plaza.Testing;

namespace Plaza.Game.Tests.Scenes;

/// <summary>
/// A client process on a temporary profile with the game's scenes registered on a headless loop. A returning
/// player's profile is written before the state loads; the test then loads the scene it starts from.
/// </summary>
internal sealed class FrontRig : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plaza-front-").FullName;

    public FrontRig(string origin, int storedGender = 0, params (string Key, string Value)[] settings)
    {
        Z.Reset();
        Internet.instance = null;
        AdsCtrl.instance = null;
        if (storedGender > 0)
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["counter"] = 4, ["myBody"] = 0, ["myGenre"] = storedGender, ["nickname"] = "Tamar77", ["email"] = "",
            }));
        }
        var values = new Dictionary<string, string?> { ["Profile:Folder"] = folder, ["Backend:Origin"] = origin };
        foreach ((string k, string v) in settings) values[k] = v;
        Z.Configure(new ConfigurationBuilder().AddInMemoryCollection(values).Build());
        Host = new HeadlessHost();
        GameScenes.Register(Host.Loop);
    }

    /// <summary>A returning player whose account has answered, in the menu.</summary>
    public static FrontRig InMenu(PurseBackend backend, params (string Key, string Value)[] settings)
    {
        var rig = new FrontRig(backend.Origin, 2, settings);
        rig.Load(0);
        Assert.True(Pump.Until(rig.Host, () => rig.Scene == 1));
        rig.Host.Step();
        return rig;
    }

    public HeadlessHost Host { get; }

    public GameLoop Loop => Host.Loop;

    public int Scene => Loop.SceneIndex;

    /// <summary>The profile as a later launch would read it from the device.</summary>
    public StoredSettings Stored() => new(Path.Combine(folder, "settings.json"));

    public void Load(int scene)
    {
        Loop.LoadSceneNow(scene);
        Host.Step();
    }

    public T Find<T>() where T : class => Loop.FindComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + ".");

    public Node Node(string name) => Loop.Find(name) ?? throw new InvalidOperationException("No node " + name + ".");

    /// <summary>A port on loopback where nothing listens.</summary>
    public static string Closed() => "http://127.0.0.1:" + FreePorts.Tcp();

    public void Dispose()
    {
        Internet.instance = null;
        AdsCtrl.instance = null;
        Z.Reset();
        Directory.Delete(folder, recursive: true);
    }
}
