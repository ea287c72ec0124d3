using Engine.Core;
using Engine.Scenes;

// Every test here drives the one process-wide scene system, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A headless host on a hand-driven clock, plus a shared trace that probes write to.</summary>
internal static class TestHost
{
    public static readonly List<string> Trace = new();

    public static EngineHost Create(NullPlatform? platform = null)
    {
        Trace.Clear();
        return new EngineHost(platform ?? new NullPlatform(), new GameClock(manualRealtime: true), new MainThreadDispatcher());
    }

    /// <summary>Collects error lines written to the log while alive.</summary>
    public sealed class Errors : IDisposable
    {
        public readonly List<string> Lines = new();
        private readonly bool _console = Log.ToConsole;

        public Errors()
        {
            Log.ToConsole = false;
            Log.Written += OnWritten;
        }

        private void OnWritten(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Lines.Add(message);
        }

        public void Dispose()
        {
            Log.Written -= OnWritten;
            Log.ToConsole = _console;
        }
    }
}

/// <summary>Writes every lifecycle call as "name:Call" to the trace.</summary>
internal class Probe : Behaviour
{
    protected void Note(string what) => TestHost.Trace.Add($"{Name}:{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
}

/// <summary>A behaviour with no callbacks of its own, to run routines and invokes on.</summary>
internal sealed class Host : Behaviour
{
    public int Calls;
    public void Tick() => Calls++;
    private void Hidden() => Calls += 100;
}
