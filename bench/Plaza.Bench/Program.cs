using Plaza.Bench.Backend;
using Plaza.Bench.Physics;
using Plaza.Bench.Relay;
using Plaza.Bench.Render;

return args.FirstOrDefault() switch
{
    "physics" => PhysicsBench.Run(),
    "render" => RenderBench.Run(args[1..]),
    "relay" => RelayBench.Run(args[1..], RelayBench.Mode.Movement),
    "voice" => RelayBench.Run(args[1..], RelayBench.Mode.Voice),
    BaselineServer.ModeName => BaselineServer.Run(args[1..]),
    "backend" => await BackendBench.RunAsync(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Plaza.Bench relay|voice|backend|render|physics");
    Console.WriteLine("  relay|voice [--players 10,50,200] [--seconds 3] [--warmup 1] [--rounds 3] [--attach PORT] [--metrics]");
    Console.WriteLine("  backend [--connections 32] [--seconds 1.5] [--rounds 5] [--accounts 2000] [--only CASE] [--postgres CONNECTION]");
    return 2;
}
