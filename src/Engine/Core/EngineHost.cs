using System.Diagnostics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// Runs the frame loop: clock, dispatcher, systems, platform. One per process; headless runs and tests
/// use the same loop with a <see cref="NullPlatform"/>, and tests step it by hand with <see cref="StepFrames"/>.
/// The scene system (objects, behaviours, routines, timers, scenes, start-up hooks) is installed by the constructor.
/// </summary>
/// <remarks>
/// One frame, in order:
/// 1. the clock steps;
/// 2. the platform reads window and input events;
/// 3. focus loss, pause change, focus gain are reported to every system (and so to behaviours);
/// 4. the main-thread dispatcher runs what other threads queued;
/// 5. every system's Update in ascending Order; the scene system (Order 0) then: finishes scene loads and
///    unloads requested on earlier frames, calls Start on behaviours that have not started, Update on every
///    active behaviour, resumes routines waiting for the next frame, seconds or a condition, and runs due
///    invokes and timers;
/// 6. every system's LateUpdate (behaviours' LateUpdate first, as the scene system runs first);
/// 7. the platform draws and presents;
/// 8. every system's EndOfFrame: routines waiting for the end of the frame resume, then objects destroyed
///    during the frame are torn down;
/// 9. <see cref="FrameEnded"/>.
/// </remarks>
public sealed class EngineHost : IDisposable
{
    private readonly List<IEngineSystem> _systems = new();
    private bool _quit;
    private bool _paused;
    private bool _focused = true;

    public GameClock Clock { get; }
    public IPlatform Platform { get; }
    public MainThreadDispatcher Dispatcher { get; }
    /// <summary>Scene objects, behaviours, routines, timers, scenes and start-up hooks.</summary>
    public SceneSystem Scenes { get; }
    /// <summary>What the UI draws through: the window renderer, or the measuring null renderer headless.</summary>
    public IRenderer Renderer { get; set; } = new NullRenderer();
    public IAudio Audio { get; set; } = new NullAudio();
    public int ExitCode { get; set; }
    /// <summary>When nothing moves and no input arrives, the loop waits instead of running frames at full rate.</summary>
    public bool IdleWaiting { get; set; } = true;

    /// <summary>Seconds without input, change on screen or busy system before the loop starts to wait.</summary>
    public const double IdleAfterSeconds = 0.5;
    /// <summary>
    /// The longest wait between two idle frames: work a behaviour counts down in its Update goes on at this step,
    /// while timers, timed routines and input end a wait when they are due.
    /// </summary>
    public const double MaxIdleStepSeconds = 0.1;
    private double _lastActive = double.NegativeInfinity;
    private bool _idle;

    public static EngineHost? Current { get; private set; }

    /// <summary>Raised last in every frame, after the end-of-frame work (automation scripts hook here).</summary>
    public event Action<GameClock> FrameEnded = delegate { };

    public EngineHost(IPlatform? platform = null, GameClock? clock = null, MainThreadDispatcher? dispatcher = null)
    {
        Platform = platform ?? new NullPlatform();
        Clock = clock ?? new GameClock();
        Dispatcher = dispatcher ?? MainThreadDispatcher.Main;
        Dispatcher.BindToCurrentThread();
        Current = this;
        Scenes = Add(new SceneSystem(Clock));
    }

    /// <summary>Adds a system; systems of equal Order run in the order they were added.</summary>
    public T Add<T>(T system) where T : IEngineSystem
    {
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
        return system;
    }

    public T? Get<T>() where T : class, IEngineSystem => _systems.OfType<T>().FirstOrDefault();

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    public void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        _quit = true;
    }

    public bool QuitRequested => _quit || Platform.CloseRequested;

    /// <summary>One frame of <paramref name="delta"/> unscaled seconds.</summary>
    public void Frame(float delta)
    {
        Clock.Step(delta);
        Platform.BeginFrame(Clock);
        ReportPauseAndFocus();
        Dispatcher.Drain();
        for (int i = 0; i < _systems.Count; i++) _systems[i].Update(Clock);
        for (int i = 0; i < _systems.Count; i++) _systems[i].LateUpdate(Clock);
        Platform.EndFrame(Clock);
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndOfFrame(Clock);
        FrameEnded(Clock);
    }

    // Going away the focus goes first and the pause follows; coming back the pause ends before the focus returns.
    private void ReportPauseAndFocus()
    {
        bool paused = Platform.IsPaused, focused = Platform.HasFocus;
        if (!focused && _focused)
        {
            _focused = false;
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnApplicationFocus(false);
        }
        if (paused != _paused)
        {
            _paused = paused;
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnApplicationPause(paused);
        }
        if (focused && !_focused)
        {
            _focused = true;
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnApplicationFocus(true);
        }
    }

    /// <summary>Real seconds until some system needs a frame: 0 while one is busy or work from another thread waits.</summary>
    public double SecondsUntilDue()
    {
        if (Dispatcher.PendingCount > 0) return 0;
        double due = double.PositiveInfinity;
        for (int i = 0; i < _systems.Count && due > 0; i++) due = Math.Min(due, _systems[i].SecondsUntilDue(Clock));
        return due;
    }

    /// <summary>
    /// How long the loop may wait after a frame that ended at <paramref name="now"/> (real seconds): nothing while
    /// anything moved, took input or was busy in the last <see cref="IdleAfterSeconds"/>; else until the next
    /// due system, at most <see cref="MaxIdleStepSeconds"/>. Systems hear <see cref="IEngineSystem.OnIdle"/> as the
    /// first wait of each quiet stretch begins.
    /// </summary>
    public double IdleWait(double now, bool frameWasActive)
    {
        double due = SecondsUntilDue();
        if (frameWasActive || due <= 0) _lastActive = now;
        if (now - _lastActive < IdleAfterSeconds)
        {
            _idle = false;
            return 0;
        }
        if (!_idle)
        {
            _idle = true;
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnIdle();
        }
        return Math.Min(due, MaxIdleStepSeconds);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each (tests).</summary>
    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames && !_quit; i++) Frame(delta);
    }

    /// <summary>
    /// Runs until quit, the window closes, or the frame or second limit is reached. Frame deltas are measured
    /// in real time; a headless platform sleeps to the target rate; a window that can wait for input does so
    /// while the game is idle (<see cref="IdleWait"/>).
    /// </summary>
    public int Run(int? maxFrames = null, double? maxSeconds = null)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        while (!QuitRequested)
        {
            if (maxFrames is { } mf && frames >= mf) break;
            if (maxSeconds is { } ms && watch.Elapsed.TotalSeconds >= ms) break;
            double now = watch.Elapsed.TotalSeconds;
            float delta = frames == 0 ? 1f / Math.Max(1, Clock.TargetFrameRate) : (float)(now - last);
            last = now;
            Frame(delta);
            frames++;
            if (IdleWaiting && Platform.CanWaitForInput)
            {
                double wait = IdleWait(watch.Elapsed.TotalSeconds, Platform.FrameWasActive);
                if (wait > 0) Platform.WaitForInput(wait, () => Dispatcher.PendingCount > 0 || QuitRequested);
            }
            if (Platform.IsHeadless && Clock.TargetFrameRate > 0)
            {
                double next = now + 1.0 / Clock.TargetFrameRate;
                double wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return ExitCode;
    }

    public void Dispose()
    {
        foreach (var s in _systems.AsEnumerable().Reverse())
        {
            try { s.Shutdown(); }
            catch (Exception e) { Log.Exception(e, $"shutdown of {s.GetType().Name}"); }
        }
        Platform.Dispose();
        if (Current == this) Current = null;
    }
}
