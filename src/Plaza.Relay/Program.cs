using System.Runtime.InteropServices;
using Plaza.Engine.Configuration;
using Plaza.Engine.Logging;
using Plaza.Relay;
using Plaza.Server.Hosting;
using Plaza.Server.Relay;

// One region's relay: the relay scene on the engine's frame loop, a frame every 15 ms, log lines on stdout.
var config = AppSettings.Build(args);
RelayHost host;
try
{
    host = new RelayHost(RelaySettings.From(config), TimeProvider.System);
}
catch (InvalidOperationException e)
{
    // A setting that is unsafe or unreadable: say why and stop, so that nothing serves with it.
    Log.Write(e.Message);
    Log.Flush(TimeSpan.FromMilliseconds(500));
    return 2;
}
using RelayMetrics? metrics = RelayMetrics.Start(config, host.Movement, host.Voice);

using var stop = new CancellationTokenSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

// Exit 1 when a relay serves no more, so that a service manager starts the relay afresh.
int exitCode = host.Run(stop.Token) ? 0 : 1;
Log.Flush(TimeSpan.FromMilliseconds(500));
return exitCode;

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
