using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;

var config = AppSettings.Build(args);
var loop = new GameLoop();
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
new RealtimeRunner(loop, TimeSpan.FromMilliseconds(15)).Run(stop.Token);
_ = config;
