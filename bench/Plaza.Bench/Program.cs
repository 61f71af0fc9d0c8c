using Plaza.Bench.Physics;

return args.FirstOrDefault() switch
{
    "physics" => PhysicsBench.Run(),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Plaza.Bench relay|voice|backend|render|physics");
    return 2;
}
