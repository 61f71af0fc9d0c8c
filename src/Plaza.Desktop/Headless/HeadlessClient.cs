using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Plaza.Desktop.Audio;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Hosting;
using Plaza.Engine.Logging;
using Plaza.Game.Bots;
using Plaza.Game.Safety;
using Plaza.Game.Scenes;

namespace Plaza.Desktop.Headless;

/// <summary>
/// The game with no window, no GPU and no MonoGame: the game's scenes on the engine's real-time runner at
/// 30 frames a second, the microphone and speakers from the "Audio:*" file settings or silence, the game's log and
/// the status lines on standard output. "Headless:Scene" picks the first scene (default: the lowest the game
/// registers). "Bot:*" settings play it (<see cref="BotSettings"/>). SIGTERM or Ctrl-C ends it with exit code 0.
/// </summary>
internal static class HeadlessClient
{
    public const int FramesPerSecond = 30;

    /// <param name="config">Settings that the entry point has already applied to the game's statics.</param>
    public static int Run(IConfiguration config)
    {
        var loop = new GameLoop();
        loop.Application.RunInBackground = true;
        loop.Application.QualityLevel = config.GetInt("Graphics:Quality", loop.Application.QualityLevel);
        GameScenes.Register(loop, FrontOptions.From(config));
        Bot.Attach(loop, BotSettings.From(config));
        SafetyBot.Attach(loop, config);
        Plaza.Game.Friends.FriendBot.Attach(loop, config);
        int first = config.GetInt("Headless:Scene", FirstScene(loop));
        if (!loop.Scenes.Has(first))
        {
            Console.Error.WriteLine("The game has no scene " + first + ".");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        var clock = Stopwatch.StartNew();
        using SoundDevices sound = SoundDevices.Open(config, () => new SilentMicrophone());
        var status = new StatusLine(loop);
        FrameStats? stats = config.GetBool("Headless:FrameStats", false) ? new FrameStats() : null;
        AvatarTrace? trace = config.GetBool("Headless:Avatars", false) ? new AvatarTrace(loop) : null;
        var runner = new RealtimeRunner(loop, TimeSpan.FromSeconds(1.0 / FramesPerSecond));
        TimeSpan last = TimeSpan.Zero;
        runner.FrameStarting += () => stats?.Starting(clock.Elapsed);
        runner.FrameEnded += () =>
        {
            TimeSpan now = clock.Elapsed;
            sound.Update(loop.Audio, (float)(now - last).TotalSeconds);
            last = now;
            stats?.Ended(clock.Elapsed);
            status.Frame(now);
            trace?.Frame();
        };
        try
        {
            loop.LoadSceneNow(first);
            runner.Run(stop.Token);
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception("Headless", e);
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            Log.Flush(TimeSpan.FromSeconds(2));
        }

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
    }

    private static int FirstScene(GameLoop loop)
    {
        for (int i = 0; i < 3; i++)
            if (loop.Scenes.Has(i)) return i;
        return 0;
    }
}
