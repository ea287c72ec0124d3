/*
 * Starts the desktop game and turns its outcome into an exit code. Run parses the arguments,
 * refuses early when no window can open, then starts the embedded backend and the game's first
 * reads before building a real or a null platform. One scene is installed on the host, the frame
 * loop runs, and the finally block releases audio, backend and log in that order. Exit codes are 2
 * for bad arguments, 3 for no display, 1 for an exception or a failed screenshot, and otherwise 0
 * for help or what the host returns.
 */
using Engine.Audio;
using Engine.Automation;
using Engine.UI;
using Engine.UI.Demo;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;
using Game.Foundation;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the game; <paramref name="onStart"/> sees the host and the window (null headless) before the first frame.</summary>
    public static int Run(string[] args, Action<EngineHost, RaylibPlatform?>? onStart = null)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            // Bad arguments put the usage on the error stream with code 2, while asking for help
            // prints the same text to standard output with code 0.
            System.Console.Error.WriteLine(e.Message);
            System.Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            System.Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // Headless is tested first, so a headless run never probes for an X server. The check has
        // to come before RaylibPlatform is constructed, which opens the window.
        if (!options.Headless && !Display.Available())
        {
            System.Console.Error.WriteLine(Display.Missing);
            return 3;
        }
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        // Both are declared outside the try so that finally can reach them; either is still null
        // when the failure came before it was set.
        IAudio? audio = null;
        Task<Backend.EmbeddedBackend.Starting>? backend = null;
        try
        {
            // The backend starts on the thread pool while the window opens and the game installs.
            backend = StartEmbeddedBackendUnlessGiven(options);
            // The game's first reads (preferences, settings, terms) go on while the window opens.
            var reads = options.Extra.ContainsKey("--gallery") || options.Extra.ContainsKey("--demo") || options.Extra.ContainsKey("--avatars") ? null : GameBootstrap.BeginReads(options);
            // Stays null when headless, and later steps test it to decide on pause handling,
            // clipboard, link opening and screenshots.
            RaylibPlatform? window = null;
            IPlatform platform;
            IRenderer renderer;
            if (options.Headless)
            {
                platform = new NullPlatform();
                renderer = new NullRenderer();
                audio = new NullAudio();
            }
            else
            {
                window = new RaylibPlatform();
                platform = window;
                renderer = window.Renderer;
                audio = new RaylibAudio();
            }
            // A run of a counted number of frames runs every one of them; an open-ended one waits while idle.
            using var host = new EngineHost(platform) { Renderer = renderer, Audio = audio, IdleWaiting = options.Frames == null };
            host.Add(new AudioPump(() => host.Audio));
            if (window != null)
            {
                // The platform raises these events while reading input at the start of a frame, so
                // music follows minimising within the frame loop.
                var sound = audio;
                window.Paused += sound.PauseMusic;
                window.Resumed += sound.ResumeMusic;
            }
            var ui = UiSystem.Install(host);
            // The first matching option wins: gallery, then avatars, then demo. The same three
            // options leave reads null above, because only the game uses them.
            if (options.Extra.ContainsKey("--gallery")) WidgetGallery.Build(ui.Root, Game.Foundation.UI.GameWidgetGallery.Add);
            else if (options.Extra.ContainsKey("--avatars")) Game.MetaGame.Avatars.AvatarGallery.Build(ui.Root);
            else if (options.Extra.ContainsKey("--demo")) host.Add(new DemoScene(() => host.Renderer));
            else GameBootstrap.Install(host, options, backend == null ? null : AddressOf(backend), reads);
            if (window != null)
            {
                ui.Root.Events.Clipboard = new RaylibClipboard();
                Game.Foundation.Loading.CustomLoading.OpenUrl = UrlOpener.Open;
            }
            if (options.Script != null) ScriptRunner.Attach(host, ui, options.Script, screenshot: null, options.ResolveOutputDir());

            // This must precede host.Run: for one frame the capture is requested at once, and for
            // more it hooks the host's FrameEnded event.
            var screenshot = ScheduleScreenshot(host, window, options);
            onStart?.Invoke(host, window);
            int code = host.Run(options.Frames, options.Seconds);
            // Finish may draw one more frame, so it runs while the host and window are still
            // alive. Its failure replaces the run's own code with 1.
            if (screenshot != null && !screenshot.Finish(host)) return 1;
            return code;
        }
        catch (Exception e)
        {
            Log.Exception(e, "game");
            return 1;
        }
        finally
        {
            // The host is already disposed here, as its scope ends with the try block. The log
            // closes last because stopping the backend can still write to it.
            audio?.Dispose();
            StopBackend(backend);
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Without --backend, the backend runs inside this process with its data in the profile folder. Its port is
    /// reserved on the thread pool while the window opens, and the game binds its services to it while the server
    /// is still starting: requests sent meanwhile wait in the socket's queue.
    /// </summary>
    private static Task<Backend.EmbeddedBackend.Starting>? StartEmbeddedBackendUnlessGiven(LaunchOptions options)
    {
        if (!string.IsNullOrEmpty(options.BackendUrl)) return null;
        var dataDir = Path.Combine(options.ResolveProfileDir(), "backend");
        return Task.Run(() =>
        {
            // Start returns before the server is ready, and the outer task completes with it.
            // Ready then ends in one of the two continuations: a fault is logged, a success
            // reports SetAside.
            var starting = Backend.EmbeddedBackend.Start(dataDir);
            starting.Ready.ContinueWith(t => Log.Error($"embedded backend did not start: {t.Exception?.GetBaseException().Message}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            starting.Ready.ContinueWith(_ => Game.Online.Auth.EmbeddedBackendRecovery.Report(starting.SetAside),
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            return starting;
        });
    }

    private static async Task<string> AddressOf(Task<Backend.EmbeddedBackend.Starting> backend)
    {
        // Waits for the address only, not for Ready. An exception thrown by Start surfaces to
        // whoever awaits this.
        var starting = await backend.ConfigureAwait(false);
        Log.Info($"embedded backend at {starting.Url}");
        return starting.Url.ToString();
    }

    private static void StopBackend(Task<Backend.EmbeddedBackend.Starting>? backend)
    {
        if (backend == null) return;
        try
        {
            // Blocks until the start task has finished, even if the game ended sooner, and then
            // until disposal is done. Failures are logged here so that the caller's finally block
            // still closes the log.
            backend.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Exception(e, "embedded backend");
        }
    }

    private static ScreenshotOnExit? ScheduleScreenshot(EngineHost host, RaylibPlatform? window, LaunchOptions options)
    {
        if (options.Screenshot == null) return null;
        if (window == null)
        {
            // A headless run only reports this and goes on; its exit code is not affected.
            System.Console.Error.WriteLine($"headless: no window to capture, {options.Screenshot} not written");
            return null;
        }
        return new ScreenshotOnExit(window, options.Screenshot, host, options.Frames);
    }
}
