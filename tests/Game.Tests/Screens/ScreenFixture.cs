/*
 * Sets up the headless world the screen tests run in. The fixture's constructor replaces static
 * services (preferences, remote configuration, localization, screen services), builds a host with
 * null rendering and audio, and adds the dialog manager and its layer. Tests then register
 * screens, step frames by hand and read the recorded calls and hits. Because so much of this is
 * static, the classes using it share one collection that does not run in parallel.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Localization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Audio;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreensCollection
{
    public const string Name = "Screens share the scene system and the preferences";
}

/// <summary>A screen that writes what happens to it.</summary>
internal sealed class TraceDialog : Dialog
{
    /// <summary>
    /// Callback names in the order they arrived, so a test can compare the whole sequence.
    /// </summary>
    public readonly List<string> Calls = new();
    public DialogDataBundle? LastResume;

    public TraceDialog(string name, bool animated = true) : base(name)
    {
        var content = Add(new Widget("Content"));
        content.Stretch();
        if (animated) DialogAnimations.AddFullScreen(this, content);
    }

    public override void Show(DialogDataBundle? bundle) { Calls.Add("Show"); base.Show(bundle); }
    public override void Hide(DialogDataBundle? bundle) { Calls.Add("Hide"); base.Hide(bundle); }
    /// <summary>
    /// This and the pause override only record and leave the base out, unlike the others, which
    /// record first and then call it.
    /// </summary>
    public override void OnShowed() => Calls.Add("OnShowed");
    public override void OnHided() { Calls.Add("OnHided"); base.OnHided(); }
    public override void OnPause() => Calls.Add("OnPause");
    public override void OnResume(DialogDataBundle? bundle) { Calls.Add("OnResume"); LastResume = bundle; base.OnResume(bundle); }
}

/// <summary>
/// The key serves both as the dialog's name and as its test key.
/// </summary>
internal sealed class ABDialog : Dialog, IABTestDialog
{
    public ABDialog(string key) : base(key) => ABKey = key;
    public string ABKey { get; }
}

/// <summary>A headless main scene on a hand-driven clock with the screen manager and its screens.</summary>
internal sealed class ScreenFixture : IDisposable
{
    public readonly EngineHost Host;
    public readonly UiSystem Ui;
    public readonly NullAudio Audio = new();
    public DialogManager Manager = null!;
    public readonly List<string> Hits = new();

    /// <param name="host">A host of the test's own (one bound to a backend); a new hand-driven one when null.</param>
    public ScreenFixture(bool firstTutorialDone = true, Action<DialogManager>? register = null, bool start = true, EngineHost? host = null)
    {
        // The store has to be replaced first, since the localization service below is constructed
        // from it.
        Prefs.Store = new MemoryPreferencesStore();
        Game.Online.RemoteConfig.RCManager.ResetForTests();
        var rc = new Game.Online.RemoteConfig.RCManager();
        rc.FillDefaults();
        Game.Online.RemoteConfig.RCManager.RC.SetDefaultsAsync(rc.Defaults.ToList());
        LocalizationService.Current = new LocalizationService(Prefs.Store, "en");
        LocalizationService.Current.Load();
        // The manual realtime clock makes unscaled time follow the steps too, so tests do not
        // depend on how fast the machine runs.
        Host = host ?? new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true), new Engine.Core.MainThreadDispatcher());
        Host.Renderer = new NullRenderer();
        Host.Audio = Audio;
        Ui = UiSystem.Install(Host, new Engine.Input.InputState());
        ScreenServices.FirstTutorialCompleted = () => firstTutorialDone;
        ScreenServices.SendScreenHit = name => Hits.Add(name);
        // The value argument is dropped: category c, action a and label l are recorded as "c_a:l".
        ScreenServices.SendEventHit = (c, a, l, v) => Hits.Add($"{c}_{a}:{l}");
        ScreenServices.ProcessCachedDeepLink = () => false;
        ScreenServices.LastAvailableLevel = () => 1;
        DialogManager.ABValue = _ => "";
        var go = new GameObject("DialogManager");
        Manager = go.AddComponent<DialogManager>();
        Manager.eventSystem = Ui.Events;
        var layer = Ui.Root.Add(new Widget("Screens"));
        layer.Stretch();
        Manager.Layer = layer;
        new GameObject("AudioManager").AddComponent<AudioManager>();
        // Screens are registered before the first frame. With start false no frame has run yet,
        // and the caller takes the first step.
        register?.Invoke(Manager);
        if (start) Step(1);
    }

    public void Step(int frames = 1, float delta = 1f / 60f) => Host.StepFrames(frames, delta);

    public void StepUntil(string what, Func<bool> condition, double seconds) => Host.StepUntil(what, condition, seconds);

    /// <summary>Long enough for any show or hide to wait its frames and finish its animation.</summary>
    public void Settle() => Step(40);

    /// <summary>
    /// Disposes the host even when the caller passed it in. The static services stay as set until
    /// something replaces them.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
