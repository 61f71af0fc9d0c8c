using Plaza.Bench.Physics;
using Plaza.Bench.Render;

return args.FirstOrDefault() switch
{
    "physics" => PhysicsBench.Run(),
    "render" => RenderBench.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Plaza.Bench relay|voice|backend|render|physics");
    return 2;
}
