/*
 * Hosts the game loop in a MonoGame window. Run builds the loop, attaches the bots and blocks in
 * MonoGame's own loop, which calls Initialize once and then Update and Draw until Exit. Update
 * waits for the frame's turn, measures the time passed, then passes input, tick and sound through
 * in that order; Draw renders the resulting scene and checks whether a frame-limited or bench run
 * is over. One stopwatch times both the pacing and the deltas. The renderer and sound devices
 * exist only from Initialize on and are released in UnloadContent.
 */
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Plaza.Desktop.Audio;
using Plaza.Desktop.Input;
using Plaza.Desktop.Rendering;
using Plaza.Engine.Configuration;
using Plaza.Engine.Core;
using Plaza.Engine.Logging;
using Plaza.Game.Bots;
using Plaza.Game.Safety;

namespace Plaza.Desktop.Hosting;

/// <summary>
/// The game's window: runs the loop once per frame (input, Tick, microphone, sound: real or file devices), renders its scene graph,
/// honours the frame cap, the run-in-background flag, quality levels, screenshots and quitting.
/// </summary>
internal sealed class DesktopWindow : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly GameLoop loop;
    private readonly SceneBuilder scene;
    private readonly DesktopOptions options;
    private readonly InputMapper input = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private SceneRenderer? renderer;
    private readonly IConfiguration config;
    private SoundDevices? sound;
    private BenchMeter? bench;
    private TimeSpan lastTick;
    /// <summary>
    /// The clock time at which the next frame is due; Pace waits for it and then moves it on.
    /// </summary>
    private TimeSpan nextFrame;
    private int framesDrawn;
    /// <summary>
    /// True while OnResize applies a new size, since ApplyChanges can raise the size event again
    /// and would otherwise recurse.
    /// </summary>
    private bool resizing;
    /// <summary>
    /// Pixels read back for a capture, kept between captures and replaced only when the pixel count
    /// changes.
    /// </summary>
    private Color[] shot = [];

    private DesktopWindow(GameLoop loop, SceneBuilder scene, DesktopOptions options, IConfiguration config)
    {
        this.loop = loop;
        this.scene = scene;
        this.options = options;
        this.config = config;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = config.GetInt("Window:Width", 1280),
            PreferredBackBufferHeight = config.GetInt("Window:Height", 720),
            SynchronizeWithVerticalRetrace = !options.Unattended,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.Title = "Plaza";
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        // MonoGame's fixed step is off, so each Update gets one measured delta and Pace alone sets
        // the rate.
        IsFixedTimeStep = false;
        input.EmulateTouch = config.GetBool("Input:EmulateTouch", false);
        // Without a setting, unattended runs keep going unfocused and ordinary play pauses.
        loop.Application.RunInBackground = config.GetBool("Application:RunInBackground", options.Unattended);
        loop.Application.QualityLevel = config.GetInt("Graphics:Quality", loop.Application.QualityLevel);
    }

    /// <summary>Opens the window on a scene and runs until it closes; returns the process exit code.</summary>
    public static int Run(SceneBuilder scene, DesktopOptions options, IConfiguration config)
    {
        var loop = new GameLoop();
        Bot.Attach(loop, BotSettings.From(config));
        SafetyBot.Attach(loop, config);
        Plaza.Game.Friends.FriendBot.Attach(loop, config);
        try
        {
            using var window = new DesktopWindow(loop, scene, options, config);
            window.Run();
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception("Desktop", e);
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            Log.Flush(TimeSpan.FromSeconds(2));
        }
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += (_, _) => OnResize();
        input.Attach(Window, loop.Input);
        loop.Application.Dpi = DisplayDensity.Read();
        UpdateScreenSize();
        renderer = new SceneRenderer(GraphicsDevice);
        sound = SoundDevices.Open(config, () => new MicrophoneCapture(), () => new AudioOutput());
        loop.Scenes.Register(0, scene);
        loop.LoadSceneNow(0);
        if (options.Bench) bench = new BenchMeter(options.BenchSeconds);
        // Read after the scene has loaded, so the first delta does not include the loading time.
        lastTick = clock.Elapsed;
        nextFrame = lastTick;
    }

    private void OnResize()
    {
        if (resizing) return;
        Rectangle b = Window.ClientBounds;
        // A minimised window can report an empty area, and a back buffer cannot have a zero side.
        if (b.Width <= 0 || b.Height <= 0) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        resizing = false;
        UpdateScreenSize();
    }

    private void UpdateScreenSize()
    {
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        loop.Application.ScreenWidth = pp.BackBufferWidth;
        loop.Application.ScreenHeight = pp.BackBufferHeight;
    }

    protected override void Update(GameTime gameTime)
    {
        Engine.Device.Application app = loop.Application;
        if (app.QuitRequested)
        {
            Exit();
            return;
        }
        bool focused = IsActive;
        // Runs that capture a set number of frames pace as if in front of the player.
        Pace(FrameCap.For(app.TargetFrameRate, focused || options.Unattended));
        // MonoGame sleeps this long per pass while the window is inactive; zero keeps a background
        // run at its full rate.
        InactiveSleepTime = app.RunInBackground ? TimeSpan.Zero : TimeSpan.FromMilliseconds(20);
        TimeSpan now = clock.Elapsed;
        float dt = (float)(now - lastTick).TotalSeconds;
        // Moved on even when the tick is skipped below, so time spent paused does not arrive as
        // one huge delta on return.
        lastTick = now;
        if (!focused && !app.RunInBackground)
        {
            // Without a tick there is nothing new to show; the skipped draw also leaves
            // framesDrawn as it is.
            SuppressDraw();
            return;
        }
        // Comes before input, which needs the current screen height, and before the tick, so the
        // scene sees this frame's size.
        UpdateScreenSize();
        input.Update(loop.Input, Window, focused, app.ScreenHeight);
        loop.Tick(dt);
        // Follows the tick with the same delta, so sounds started in this frame are already in the
        // mix.
        sound!.Update(loop.Audio, dt);
        base.Update(gameTime);
    }

    /// <summary>Waits out the rest of the frame (see <see cref="FrameCap"/>); a bench runs free.</summary>
    private void Pace(int targetFrameRate)
    {
        if (options.Bench) return;
        var interval = TimeSpan.FromSeconds(1.0 / targetFrameRate);
        TimeSpan now = clock.Elapsed;
        if (nextFrame > now)
        {
            TimeSpan wait = nextFrame - now;
            // Sleep can overrun, so it stops 1 ms early and the spin covers the rest: a 10 ms wait
            // sleeps 9 and spins about 1, while 2 ms or less only spins.
            if (wait > TimeSpan.FromMilliseconds(2)) Thread.Sleep(wait - TimeSpan.FromMilliseconds(1));
            while (clock.Elapsed < nextFrame) Thread.SpinWait(64);
        }
        // After a stall, start counting again from now rather than rushing to catch up.
        nextFrame = clock.Elapsed - nextFrame > interval ? clock.Elapsed + interval : nextFrame + interval;
    }

    protected override void Draw(GameTime gameTime)
    {
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        renderer!.Render(loop, pp.BackBufferWidth, pp.BackBufferHeight);
        framesDrawn++;
        while (loop.Application.TryTakeScreenshotRequest(out string path)) Capture(path);
        if (options.Frames > 0 && framesDrawn >= options.Frames)
        {
            // Waits for the file, because the save runs on a pool thread that would die with the
            // process after Finish.
            if (options.ScreenshotPath is { } p) Capture(p, wait: true);
            Finish();
        }
        if (bench is not null && bench.Frame(renderer))
        {
            bench.Report(pp.BackBufferWidth, pp.BackBufferHeight, loop);
            Finish();
        }
        base.Draw(gameTime);
    }

    private void Finish()
    {
        // Written before Exit, while the loop still holds the microphone clip.
        if (options.MicDumpPath is { } dump) MicDump.Write(dump, loop.Audio.Microphone);
        Exit();
    }

    /// <summary>Saves the back buffer, as drawn this frame, as a PNG at the window's size.</summary>
    private void Capture(string path, bool wait = false)
    {
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (shot.Length != w * h) shot = new Color[w * h];
        // The device is read here on the drawing thread; only encoding and writing move to the
        // task.
        GraphicsDevice.GetBackBufferData(shot);
        // A new array for each capture, because an earlier save may still be reading its own while
        // shot is refilled.
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < shot.Length; i++)
        {
            Color c = shot[i];
            rgba[4 * i] = c.R;
            rgba[4 * i + 1] = c.G;
            rgba[4 * i + 2] = c.B;
            // Alpha is forced opaque, so values left by blending cannot make the picture
            // see-through. Pixel 2 fills bytes 8 to 11, this being byte 11.
            rgba[4 * i + 3] = 255;
        }
        Task save = Task.Run(() =>
        {
            try
            {
                PngWriter.Write(path, rgba, w, h);
                Log.Write("Screenshot " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write("Screenshot " + path + " failed: " + e.Message);
            }
        });
        // An exception other than the two caught above resurfaces here, wrapped in an
        // AggregateException.
        if (wait) save.Wait();
    }

    protected override void UnloadContent()
    {
        // Both are still null if start-up failed before Initialize created them.
        sound?.Dispose();
        renderer?.Dispose();
        base.UnloadContent();
    }
}
