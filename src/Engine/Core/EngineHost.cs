using System.Diagnostics;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Core;

/// <summary>
/// Runs the frame loop: clock, dispatcher, systems, platform. One per process; headless runs and tests
/// use the same loop with a <see cref="NullPlatform"/>, and tests step it by hand with <see cref="StepFrames"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<IEngineSystem> _systems = new();
    private bool _sorted = true;
    private bool _quit;

    public GameClock Clock { get; }
    public IPlatform Platform { get; }
    public MainThreadDispatcher Dispatcher { get; }
    /// <summary>What the UI draws through: the window renderer, or the measuring null renderer headless.</summary>
    public IRenderer Renderer { get; set; } = new NullRenderer();
    public IAudio Audio { get; set; } = new NullAudio();
    public int ExitCode { get; set; }

    public static EngineHost? Current { get; private set; }

    /// <summary>Raised once per frame after the systems' late update (automation scripts hook here).</summary>
    public event Action<GameClock> FrameEnded = delegate { };

    public EngineHost(IPlatform? platform = null, GameClock? clock = null, MainThreadDispatcher? dispatcher = null)
    {
        Platform = platform ?? new NullPlatform();
        Clock = clock ?? new GameClock();
        Dispatcher = dispatcher ?? MainThreadDispatcher.Main;
        Dispatcher.BindToCurrentThread();
        Current = this;
    }

    public T Add<T>(T system) where T : IEngineSystem
    {
        _systems.Add(system);
        _sorted = false;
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
        if (!_sorted)
        {
            _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
            _sorted = true;
        }
        Clock.Step(delta);
        Platform.BeginFrame(Clock);
        Dispatcher.Drain();
        for (int i = 0; i < _systems.Count; i++) _systems[i].Update(Clock);
        for (int i = 0; i < _systems.Count; i++) _systems[i].LateUpdate(Clock);
        Platform.EndFrame(Clock);
        FrameEnded(Clock);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each (tests).</summary>
    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames && !_quit; i++) Frame(delta);
    }

    /// <summary>
    /// Runs until quit, the window closes, or the frame or second limit is reached. Frame deltas are measured
    /// in real time; a headless platform sleeps to the target rate.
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
