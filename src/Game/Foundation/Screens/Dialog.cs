using System.Collections;
using Engine.Routines;
using Game.Foundation.Audio;

namespace Game.Foundation.Screens;

/// <summary>
/// Base of every screen. Screens are opened and closed only through <see cref="DialogManager"/>; a show or hide
/// waits a few frames, plays the screen's keyed animation and blocks input while it runs.
/// </summary>
public class Dialog : AnimatableUI
{
    public const string INVOKE_ID = "INVOKE_ID";
    public const string DEFAULT_RESUME_ANIMATION = "DEFAULT_RESUME_ANIMATION";

    private readonly List<Routine> _routines = new();
    private Routine? _showWait;
    private bool _showWaitHoldsEvents;
    private bool _setUp;

    protected bool isHided = true;
    protected bool isHiding;
    protected bool reShowAfterHide;
    protected DialogDataBundle? TmpHideBundle;

    /// <summary>Run once when the screen has finished hiding, then cleared.</summary>
    public Action? onHided;

    public Dialog(string? name = null) : base(name)
    {
        Delays = new ScreenDelays(Name);
        Stretch();
        Active = false;
        RaycastTarget = true;
    }

    /// <summary>The id of whoever opened the screen ("INVOKE_ID" of the show bundle); empty once hidden.</summary>
    public string InvokerID { get; set; } = "";

    /// <summary>The bundle of the last show; it also carries the chained screen.</summary>
    public DialogDataBundle? ShowBundle { get; protected set; }

    public bool IsHided => isHided;
    public bool IsHiding => isHiding;

    /// <summary>The manager the screen is registered with.</summary>
    public DialogManager? Manager { get; internal set; }

    /// <summary>The screen's named delayed calls; they end when it has hidden (unless started to outlive it) or is destroyed.</summary>
    protected ScreenDelays Delays { get; }

    /// <summary>Run once, when the screen first becomes active.</summary>
    protected virtual void Setup() { }

    public virtual void Show(DialogDataBundle? bundle)
    {
        ShowBundle = bundle;
        if (isHiding)
        {
            reShowAfterHide = true;
            return;
        }
        if (bundle != null) InvokerID = bundle.GetString(INVOKE_ID, "") ?? "";
        isHided = false;
        Active = true;
        BringToFront();
        if (!_setUp)
        {
            _setUp = true;
            Setup();
        }
        ResetAnimatedWidgets();
        PerformInitializeDefaultAnimationMechanism(bundle, DEFAULT_SHOW_ANIMATION);
        _showWait = StartOwnRoutine(ShowWait(bundle));
    }

    public virtual void Hide(DialogDataBundle? bundle)
    {
        CancelPendingShow();
        isHided = true;
        isHiding = true;
        TmpHideBundle = bundle;
        PerformInitializeDefaultAnimationMechanism(bundle, DEFAULT_HIDE_ANIMATION);
        StartOwnRoutine(HideWait());
    }

    public virtual void OnShowed() { }

    public virtual void OnHided()
    {
        Active = false;
        StopOwnRoutines();
        Delays.CancelOnHide();
        StopAllAnimationParts();
        isHiding = false;
        InvokerID = "";
        if (reShowAfterHide)
        {
            reShowAfterHide = false;
            Show(ShowBundle);
        }
        var callback = onHided;
        onHided = null;
        callback?.Invoke();
    }

    /// <summary>Closes the screen, unless it is the only one open: the back key never leaves the player with no screen.</summary>
    public virtual void OnBackPressed()
    {
        if (Manager is { DialogsStack.Count: <= 1 })
        {
            Engine.Core.Log.Info($"back on the bottom screen {Name}: nothing to go back to");
            return;
        }
        PlayButtonClickSound();
        Manager?.Hide(1, false, null, null);
    }

    public virtual void OnPause() { }

    public virtual void UpdateData(DialogDataBundle? bundle) { }

    public virtual void OnResume(DialogDataBundle? bundle) => PerformDefaultAnimationMechanism(bundle, DEFAULT_RESUME_ANIMATION);

    public virtual object? GetData(DialogDataBundle? bundle) => null;

    public void PlayButtonClickSound() => AudioManager.Instance?.PlayButtonClick();

    public static bool isDebug() => false;

    /// <summary>Plays the bundle's animation (else <paramref name="defaultKey"/>), blocking input for its duration.</summary>
    public float PerformDefaultAnimationMechanism(DialogDataBundle? bundle, string defaultKey)
    {
        float duration = PerformDefaultAnimationMechanism(KeyOf(bundle, defaultKey));
        if (duration > 0 && Manager != null)
        {
            Manager.DisableEvents();
            Manager.EnableEventsAfter(duration);
        }
        return duration;
    }

    public void EnableEvents() => Manager?.EnableEvents();

    private IEnumerator ShowWait(DialogDataBundle? bundle)
    {
        bool wasEnabled = Manager?.EventsEnabled ?? false;
        Manager?.DisableEvents();
        _showWaitHoldsEvents = wasEnabled;
        yield return new WaitForEndOfFrame();
        for (int i = 0; i < 3; i++) yield return null;
        if (_showWaitHoldsEvents) Manager?.EnableEvents();
        _showWaitHoldsEvents = false;
        float duration = PerformDefaultAnimationMechanism(bundle, DEFAULT_SHOW_ANIMATION);
        if (duration > 0) yield return new WaitForSecondsRealtime(duration);
        _showWait = null;
        OnShowed();
    }

    private IEnumerator HideWait()
    {
        bool wasEnabled = Manager?.EventsEnabled ?? false;
        Manager?.DisableEvents();
        yield return new WaitForEndOfFrame();
        for (int i = 0; i < 2; i++) yield return null;
        if (wasEnabled) Manager?.EnableEvents();
        float duration = PerformDefaultAnimationMechanism(TmpHideBundle, DEFAULT_HIDE_ANIMATION);
        if (duration > 0) yield return new WaitForSecondsRealtime(duration);
        OnHided();
    }

    // A hide that starts while the show is still waiting ends that show: otherwise its late animation and
    // OnShowed would run on a screen that is already leaving.
    private void CancelPendingShow()
    {
        if (_showWait == null) return;
        _showWait.Stop();
        _routines.Remove(_showWait);
        _showWait = null;
        if (_showWaitHoldsEvents) Manager?.EnableEvents();
        _showWaitHoldsEvents = false;
    }

    protected override void OnDestroyed()
    {
        Delays.CancelAll();
        base.OnDestroyed();
    }

    private Routine? StartOwnRoutine(IEnumerator body)
    {
        var manager = Manager ?? throw new InvalidOperationException($"screen '{Name}' is not registered with a DialogManager");
        _routines.RemoveAll(r => !r.IsRunning);
        var r = manager.StartRoutine(body);
        if (r.IsRunning) _routines.Add(r);
        return r.IsRunning ? r : null;
    }

    private void StopOwnRoutines()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
        _showWait = null;
        _showWaitHoldsEvents = false;
    }
}
