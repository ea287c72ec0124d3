using Engine.Core;

namespace Engine.Scenes;

/// <summary>The hooks of one scene system, each stage run once.</summary>
internal sealed class StartupHookList
{
    private readonly List<Action>[] _hooks = { new(), new(), new() };
    private readonly bool[] _ran = new bool[3];

    public void Register(StartupStage stage, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        int s = (int)stage;
        if ((uint)s >= 3) throw new ArgumentOutOfRangeException(nameof(stage));
        if (_ran[s])
        {
            // The stage is over: a late hook runs at once rather than never.
            Run(hook, stage);
            return;
        }
        _hooks[s].Add(hook);
    }

    public bool HasRun(StartupStage stage) => _ran[(int)stage];

    public void RunStage(StartupStage stage)
    {
        int s = (int)stage;
        if (_ran[s]) return;
        var list = _hooks[s];
        for (int i = 0; i < list.Count; i++) Run(list[i], stage);
        list.Clear();
        _ran[s] = true;
    }

    private static void Run(Action hook, StartupStage stage)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e, $"start-up hook ({stage})"); }
    }
}
