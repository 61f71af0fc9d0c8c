using Microsoft.Extensions.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Game.Backend;
using Plaza.Game.State;

namespace Plaza.Game.Tests.Backend;

/// <summary>
/// A fresh client process on a temporary profile: the global state bound to the backend's origin, and a headless
/// loop whose scene 0 holds the account client (scene 1 is empty, to change scenes).
/// </summary>
internal sealed class AccountRig : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plaza-account-").FullName;

    public AccountRig(string origin, Action<Node, GameLoop>? scene0 = null, params (string Key, string Value)[] settings)
    {
        Z.Reset();
        Internet.instance = null;
        var values = new Dictionary<string, string?> { ["Profile:Folder"] = folder, ["Backend:Origin"] = origin };
        foreach ((string k, string v) in settings) values[k] = v;
        Config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        Z.Configure(Config);
        Host = new HeadlessHost();
        Host.Loop.Scenes.Register(0, (root, loop) =>
        {
            var node = new Node("Internet");
            node.AddComponent(new Internet());
            node.SetParent(root, keepWorldPose: false);
            scene0?.Invoke(root, loop);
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
        Z.Reset();
        Directory.Delete(folder, recursive: true);
    }
}
