using Plaza.Bench.Relay;

return args.Length == 0 ? Usage() : args[0] switch
{
    "relay" => RelayBench.Run(args[1..], RelayBench.Mode.Movement),
    "voice" => RelayBench.Run(args[1..], RelayBench.Mode.Voice),
    BaselineServer.ModeName => BaselineServer.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Plaza.Bench relay|voice [--players 10,50,200] [--seconds 3] [--warmup 1] [--rounds 3]");
    return 2;
}
