using System.Collections;
using System.Numerics;
using Engine.Routines;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.WordGame.Tutorials;

/// <summary>
/// The in-game tutorial (screen INGAME_TUTORIALS): one of three steps over the classic level screen, each lifting
/// a few of its controls above a dimmed layer: the letters and the current word, the stars and the next level,
/// the paid helps with the key. A step can be closed once it has faded in; it counts as seen once it has hidden.
/// </summary>
public partial class TutorialDialog : Dialog
{
    public const float HighlightDelay = 0.3f;
    public const float FadeDuration = 1f;

    private bool _closable;
    private int _chosenTutorialIndex = -1;
    private Routine? _showing;

    public TutorialDialog() : base("TutorialDialog")
    {
        tutorial1 = Add(new TutorialContainer("Tutorial1", 176, IconKind.Star));
        tutorial2 = Add(new TutorialContainer("Tutorial2", 300, IconKind.Crown));
        tutorial3 = Add(new TutorialContainer("Tutorial3", 500, IconKind.Key));
        foreach (var step in Steps)
        {
            step.CloseButton.Clicked += OnCloseClicked;
            AddAnimationPart(new DialogAnimationPart(step,
                DialogAnimations.Data([], [new Vector2(0, FadeDuration)], null, Ease.Linear), DEFAULT_HIDE_ANIMATION)
                { StartPosition = new Vector3(0, 0, 1) });
        }
    }

    public TutorialContainer tutorial1 { get; }
    public TutorialContainer tutorial2 { get; }
    public TutorialContainer tutorial3 { get; }
    private IEnumerable<TutorialContainer> Steps => new[] { tutorial1, tutorial2, tutorial3 };

    public bool Closable => _closable;
    public int ChosenTutorialIndex => _chosenTutorialIndex;

    /// <summary>The step shown now, when the index is one of the three.</summary>
    public TutorialContainer? ChosenStep => _chosenTutorialIndex switch
    {
        1 => tutorial1,
        2 => tutorial2,
        3 => tutorial3,
        _ => null,
    };

    /// <summary>The controls of the level screen a step lifts (the start-up code points it at the open play screen).</summary>
    public static Func<int, IEnumerable<Widget>> TargetsOfStep { get; set; } = NoTargets;

    public static void ResetHooks()
    {
        TargetsOfStep = NoTargets;
        OpenStep = NoStep;
    }

    private static IEnumerable<Widget> NoTargets(int step) => Array.Empty<Widget>();

    /// <summary>The first step tells how a word is sent in the mode in force: pressing it, or at once when complete.</summary>
    public static string MessageTerm(int step, bool submitButton) =>
        step == 1 && !submitButton ? "Tutorial 1 message silent" : $"Tutorial {step} message";

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        _chosenTutorialIndex = bundle?.GetInt(TUTORIAL_INDEX_TAG, -1) ?? -1;
        foreach (var s in Steps) s.Active = false;
        var step = ChosenStep;
        if (step == null)
        {
            Game.Foundation.Debugging.Console.LogError($"Tutorial step {_chosenTutorialIndex} does not exist");
            return;
        }
        int i = _chosenTutorialIndex;
        step.Title.Text = ScriptLocalization.Get($"Tutorial {i} title") ?? "";
        step.Text.Text = ScriptLocalization.Get(MessageTerm(i, DataManager.NeedUseSubmitButtonForCurrentLang())) ?? "";
        step.CloseButton.Text = ScriptLocalization.Get("Got it") ?? "";
        step.Fit();
        step.SetTargets(TargetsOfStep(i));
        _showing?.Stop();
        _showing = Manager?.StartRoutine(Showing(step));
    }

    private IEnumerator Showing(TutorialContainer step)
    {
        _closable = false;
        step.SetTargetsHighlighted(true);
        yield return new WaitForSeconds(HighlightDelay);
        yield return Fade(step, true);
        yield return null;
        _closable = true;
    }

    /// <summary>Fades the step in or out over one second of game time.</summary>
    private static IEnumerator Fade(TutorialContainer step, bool enable)
    {
        if (enable) step.Active = true;
        float elapsed = 0;
        while (elapsed < FadeDuration)
        {
            step.Alpha = enable ? elapsed / FadeDuration : 1 - elapsed / FadeDuration;
            yield return null;
            elapsed += Engine.Scenes.SceneSystem.Current?.Clock.DeltaTime ?? 0f;
        }
        step.Alpha = enable ? 1 : 0;
    }

    public void OnCloseClicked() => OnBackPressed();

    public override void OnBackPressed()
    {
        if (!_closable) return;
        _closable = false;
        PlayButtonClickSound();
        Manager?.Hide(1, false, null, null);
    }

    public override void OnHided()
    {
        _showing?.Stop();
        _showing = null;
        base.OnHided();
        var step = ChosenStep;
        if (step == null) return;
        step.SetTargetsHighlighted(false);
        step.Active = false;
        SetShown(_chosenTutorialIndex, true);
        if (_chosenTutorialIndex == 2) ShowIfNeed();
    }
}
