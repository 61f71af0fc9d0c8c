using System.Runtime.InteropServices;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Logging;
using Plaza.Game.Relay;
using Plaza.Game.Scenes;
using Plaza.Relay;

// One region's relay: the relay scene on the engine's frame loop, a frame every 15 ms, log lines on stdout.
var config = AppSettings.Build(args);
var loop = new GameLoop();
loop.Scenes.Register(RelayScene.Index, RelayScene.Builder(RelaySettings.From(config)));
loop.LoadSceneNow(RelayScene.Index);
ServerMvt movement = loop.FindComponent<ServerMvt>() ?? throw new InvalidOperationException("The relay scene has no ServerMvt.");
ServerChat voice = loop.FindComponent<ServerChat>() ?? throw new InvalidOperationException("The relay scene has no ServerChat.");
using RelayMetrics? metrics = RelayMetrics.Start(config, movement, voice);

using var stop = new CancellationTokenSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

int exitCode = 0;
var runner = new RealtimeRunner(loop, TimeSpan.FromMilliseconds(15));
runner.FrameEnded += () =>
{
    // A relay thread never restarts: exit so that a service manager starts the relay afresh.
    if (exitCode != 0 || RelayHealth.Problem(movement, voice) is not { } problem) return;
    Log.Write(problem);
    exitCode = 1;
    stop.Cancel();
};
runner.Run(stop.Token);
Log.Flush(TimeSpan.FromMilliseconds(500));
return exitCode;

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
