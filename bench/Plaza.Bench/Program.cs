/*
 * Runs one bench per process, chosen by the first argument, and makes that bench's return value
 * the process exit code. The chosen class gets the arguments after the mode name and parses them
 * itself, so nothing is validated here. With no arguments, or an unknown mode, the usage text is
 * printed instead.
 */
using Plaza.Bench.Backend;
using Plaza.Bench.Chat;
using Plaza.Bench.Client;
using Plaza.Bench.Crowd;
using Plaza.Bench.Network;
using Plaza.Bench.Physics;
using Plaza.Bench.Relay;
using Plaza.Bench.Render;
using Plaza.Bench.Voice;

// Arms are tried from the top, so the guarded relay arms must stay above the plain one; with both
// flags given, --compose wins. The flags may stand anywhere in the arguments. The slice args[1..]
// cannot fail, since a matched mode means at least one argument. The BaselineServer arm turns this
// process into a UDP server that answers until it is killed.
return args.FirstOrDefault() switch
{
    "physics" => PhysicsBench.Run(),
    "render" => RenderBench.Run(args[1..]),
    "relay" when args.Contains("--compose") => ComposeBench.Run(args[1..]),
    "relay" when args.Contains("--open-loop") => OpenLoopBench.Run(args[1..]),
    "relay" => RelayBench.Run(args[1..], RelayBench.Mode.Movement),
    "voice" => RelayBench.Run(args[1..], RelayBench.Mode.Voice),
    "voice-client" => VoiceClientBench.Run(args[1..]),
    "speech-score" => SpeechScoreBench.Run(args[1..]),
    BaselineServer.ModeName => BaselineServer.Run(args[1..]),
    "backend" => await BackendBench.RunAsync(args[1..]),
    "client" => await ClientBench.RunAsync(args[1..]),
    "crowd" => CrowdBench.Run(args[1..]),
    "network" => NetworkBench.Run(args[1..]),
    "seating" => SeatingBench.Run(args[1..]),
    "filter" => FilterBench.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Plaza.Bench relay|voice|voice-client|backend|render|physics|client|crowd|network|seating|filter");
    Console.WriteLine("  relay [--players 10,50,200,200:spot] [--tickets off,require] [--baseline c|dotnet] [--seconds 3] [--warmup 1] [--rounds 5] [--attach PORT] [--metrics]");
    Console.WriteLine("  voice [--players 10,100,500] [--format pcm,compact] [--baseline c|dotnet] [--seconds 3] [--warmup 1] [--rounds 5] [--attach PORT] [--metrics]");
    Console.WriteLine("  relay --compose [--players 100,300,1000,3000] [--records 300000]");
    Console.WriteLine("  relay --open-loop [--players 100,300,1000,3000] [--rate 20] [--radius default,0] [--tickets off,require] [--rounds 1] [--seconds 5] [--warmup 2] [--threads 4]");
    Console.WriteLine("  voice-client [--seconds 20] [--format pcm|compact|both] [--link loopback|harsh]");
    Console.WriteLine("  speech-score");
    Console.WriteLine("  client [--render | --windows DIR] [--players 50] [--seconds 10] [--warmup 3]");
    Console.WriteLine("  backend [--connections 32] [--seconds 1.5] [--rounds 5] [--accounts 2000] [--only CASE] [--postgres CONNECTION]");
    Console.WriteLine("  crowd [--bots 10,30] [--seconds 20]");
    Console.WriteLine("  network [--profile lan|broadband|mobile|harsh|all] [--seconds 30] [--client \"--Movement:SendHz=0\"] [--voice] (as root)");
    Console.WriteLine("  seating [--capacity 5]");
    Console.WriteLine("  filter [--rounds 200000]");
    // Non-zero, so a script that misspells a mode sees a failure, where a finished ComposeBench
    // run gives 0.
    return 2;
}
