using Plaza.Bench.Backend;
using Plaza.Bench.Physics;
using Plaza.Bench.Relay;
using Plaza.Bench.Render;

return args.FirstOrDefault() switch
{
    "physics" => PhysicsBench.Run(),
    "render" => RenderBench.Run(args[1..]),
    "relay" when args.Contains("--compose") => ComposeBench.Run(args[1..]),
    "relay" when args.Contains("--open-loop") => OpenLoopBench.Run(args[1..]),
    "relay" => RelayBench.Run(args[1..], RelayBench.Mode.Movement),
    "voice" => RelayBench.Run(args[1..], RelayBench.Mode.Voice),
    BaselineServer.ModeName => BaselineServer.Run(args[1..]),
    "backend" => await BackendBench.RunAsync(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Plaza.Bench relay|voice|backend|render|physics");
    Console.WriteLine("  relay|voice [--players 10,50,200] [--seconds 3] [--warmup 1] [--rounds 3] [--attach PORT]");
    Console.WriteLine("  relay --compose [--players 100,300,1000,3000] [--records 300000]");
    Console.WriteLine("  relay --open-loop [--players 100,300,1000,3000] [--rate 20] [--radius default,0] [--seconds 5] [--warmup 2] [--threads 4]");
    return 2;
}
