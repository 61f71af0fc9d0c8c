using Plaza.Bench.Backend;
using Plaza.Bench.Physics;

return args.FirstOrDefault() switch
{
    "physics" => PhysicsBench.Run(),
    "backend" => await BackendBench.RunAsync(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Plaza.Bench relay|voice|backend|render|physics");
    return 2;
}
