using Microsoft.Extensions.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Game.Backend;
using Plaza.Game.Frontend;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Backend;

/// <summary>
/// A fresh client process on a temporary profile: the global state bound to the backend's origin, and a headless
/// loop whose scene 0 holds the account client (scene 1 is empty, to change scenes).
/// </summary>
internal sealed class AccountRig : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plaza-account-").FullName;

    public AccountRig(string origin, Action<Node, GameLoop, IConfiguration>? scene0 = null, params (string Key, string Value)[] settings)
    {
        Z.Reset();
        Internet.instance = null;
        var values = new Dictionary<string, string?> { ["Profile:Folder"] = folder, ["Backend:Origin"] = origin };
        foreach ((string k, string v) in settings) values[k] = v;
        IConfiguration config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        Config = config;
        Z.Configure(Config);
        Host = new HeadlessHost();
        Host.Loop.Scenes.Register(0, (root, loop) =>
        {
            Internet.Create(loop);
            scene0?.Invoke(root, loop, config);
        });
        Host.Loop.Scenes.Register(1, static (_, _) => { });
        Host.Loop.LoadSceneNow(0);
        Host.Step();
    }

    public IConfiguration Config { get; }

    public HeadlessHost Host { get; }

    public Internet Internet => Internet.instance ?? throw new InvalidOperationException("No account client.");

    public void Dispose()
    {
        Internet.instance = null;
        AdsCtrl.instance = null;
        Z.Reset();
        Directory.Delete(folder, recursive: true);
    }
}
