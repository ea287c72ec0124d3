using System.Collections;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Online.RemoteConfig;

namespace Game.Foundation.Screens;

/// <summary>
/// The single owner of the screen stack of the main scene: opens, raises, hides and resumes screens, opens the
/// screen chained to one that closed, turns the back key into the top screen's back step, keeps one A/B
/// variant per screen type and opens the first screen.
/// </summary>
public sealed class DialogManager : Behaviour
{
    /// <summary>A screen of the table or the stack; a screen registered by factory is built on first use.</summary>
    public sealed class DialogPair : IEquatable<DialogPair>
    {
        private Dialog? _object;
        private Func<Dialog>? _make;
        private Func<Dialog>? _remake;
        private readonly string? _abKey;
        private Action<Dialog>? _attach;

        public DialogPair(DialogType type, Dialog dialog)
        {
            Type = type;
            _object = dialog;
        }

        internal DialogPair(DialogType type, Func<Dialog> make, string? abKey, Action<Dialog> attach)
        {
            Type = type;
            _make = make;
            _remake = make;
            _abKey = abKey;
            _attach = attach;
        }

        public DialogType Type { get; }

        /// <summary>The screen; building it now if it was registered by factory and never used.</summary>
        public Dialog Object
        {
            get
            {
                if (_object != null) return _object;
                var dialog = _make!();
                _object = dialog;
                _make = null;
                var attach = _attach;
                _attach = null;
                attach?.Invoke(dialog);
                return dialog;
            }
        }

        public bool IsBuilt => _object != null;

        /// <summary>
        /// Drops a screen built by its factory, so that its next use builds it anew (in the language chosen since);
        /// false for a screen that was handed over built, or is not built.
        /// </summary>
        internal bool Forget(Action<Dialog> attach)
        {
            if (_object == null || _remake == null) return false;
            _object.Destroy();
            _object = null;
            _make = _remake;
            _attach = attach;
            return true;
        }

        /// <summary>The A/B variant key; a factory registered without one is built to learn it.</summary>
        public string? ABKey => _abKey ?? (Object as IABTestDialog)?.ABKey;

        public bool Equals(DialogPair? other) =>
            other is not null && other.Type == Type && (ReferenceEquals(other, this) || (_object != null && ReferenceEquals(other._object, _object)));
        public override bool Equals(object? obj) => Equals(obj as DialogPair);
        public override int GetHashCode() => Type.GetHashCode();
        public override string ToString() => Type.ToString();
    }

    /// <summary>The candidate a type keeps when its remote A/B value is empty or names none of its candidates.</summary>
    public static readonly IReadOnlyDictionary<DialogType, string> FallbackABKeys = new Dictionary<DialogType, string>
    {
        [DialogType.GAME] = "game_words",
    };

    public const float DensityReference = 240f;

    private readonly List<DialogPair> _table = new();
    private readonly List<DialogPair> _stack = new();
    private EventSystem? _subscribed;

    public static DialogManager? Instance { get; private set; }

    /// <summary>The UI event system of the main scene; blocked while a screen animates.</summary>
    public EventSystem? eventSystem { get; set; }
    public Ease DefaultEase { get; set; } = Ease.OutCubic;
    public DialogType StartDialogType { get; set; } = DialogType.MAIN;
    /// <summary>Where registered screens are placed in the UI tree.</summary>
    public Widget? Layer { get; set; }
    /// <summary>The screen's density in dots per inch, for the drag threshold: a 96 dpi desktop unit times the window's pixel ratio.</summary>
    public Func<float> ScreenDpi { get; set; } = () => 96f * (UiSystem.Current?.Renderer.PixelRatio ?? 1f);

    public IReadOnlyList<DialogPair> GameDialogs => _table;
    /// <summary>Open screens, top first.</summary>
    public IReadOnlyList<DialogPair> DialogsStack => _stack;

    public DialogType? TopDialogType => _stack.Count > 0 ? _stack[0].Type : null;
    public string TopDialogInvokerID => _stack.Count > 0 ? _stack[0].Object.InvokerID : "";
    public bool EventsEnabled => eventSystem is { BlockInput: false };

    /// <summary>Raised after each show with the type shown (tests, automation).</summary>
    public event Action<DialogType> Shown = delegate { };

    protected override void Awake() => Instance = this;

    /// <summary>UI the manager's scene made and that goes with it (the screen, banner and overlay layers).</summary>
    public Widget? OwnedWidgets { get; set; }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.BackPressed -= ProcessBackKey;
        OwnedWidgets?.Destroy();
        if (Instance == this) Instance = null;
    }

    /// <summary>Adds a screen to the scene table (before the scene starts) and places it in the screen layer.</summary>
    public T Register<T>(DialogType type, T dialog) where T : Dialog
    {
        dialog.Manager = this;
        _table.Add(new DialogPair(type, dialog));
        if (Layer != null && dialog.Parent == null) Layer.Add(dialog);
        return dialog;
    }

    /// <summary>
    /// Adds a screen that is built when first shown or asked for; until then an empty slot keeps its place in the
    /// screen layer. <paramref name="abKey"/> is its A/B variant key, if it is one.
    /// </summary>
    public void Register(DialogType type, Func<Dialog> make, string? abKey = null)
    {
        ArgumentNullException.ThrowIfNull(make);
        Widget? slot = null;
        if (Layer != null)
        {
            slot = Layer.Add(new Widget("Slot" + type));
            slot.Active = false;
        }
        _table.Add(new DialogPair(type, make, abKey, dialog => Attach(dialog, slot)));
    }

    /// <summary>
    /// Rebuilds, at their next use, the screens that are built but not open, so that none keeps the texts of the
    /// language it was built in; the open ones refresh their own texts.
    /// </summary>
    public void ForgetClosedScreens()
    {
        foreach (var pair in _table.ToList())
        {
            if (!pair.IsBuilt || _stack.Contains(pair) || !pair.Object.IsHided || pair.Object.IsHiding) continue;
            Widget? slot = null;
            if (pair.Object.Parent is { } layer)
            {
                slot = new Widget("Slot" + pair.Type) { Active = false };
                layer.Insert(pair.Object.SiblingIndex, slot);
            }
            if (!pair.Forget(dialog => Attach(dialog, slot))) slot?.Destroy();
        }
    }

    private void Attach(Dialog dialog, Widget? slot)
    {
        dialog.Manager = this;
        dialog.Active = false;
        if (slot?.Parent is { IsDestroyed: false } layer && dialog.Parent == null) layer.Insert(slot.SiblingIndex, dialog);
        slot?.Destroy();
    }

    /// <summary>Whether a screen of the type is registered, without building it.</summary>
    public bool HasDialog(DialogType type) => PairOf(type) != null;

    protected override void Start()
    {
        Invoke(EnableEvents, 0.5f);
        _stack.Clear();
        InitializeTable();
        if (eventSystem != null && _subscribed == null)
        {
            _subscribed = eventSystem;
            eventSystem.BackPressed += ProcessBackKey;
            eventSystem.DragThreshold = ScaledDragThreshold(eventSystem.DragThreshold, ScreenDpi());
        }
        ShowFirstScreen();
    }

    public static float ScaledDragThreshold(float template, float dpi) => Math.Max(template, (int)(dpi * template / DensityReference));

    // ---- the scene table ----

    public void InitializeTable()
    {
        foreach (var p in _table) if (p.IsBuilt) p.Object.Active = false;
        foreach (var type in Enum.GetValues<DialogType>())
        {
            var entries = _table.Where(p => p.Type == type).ToList();
            if (entries.Count <= 1) continue;
            string chosen = ABValue(type) ?? "";
            var candidates = entries.Where(p => p.ABKey != null).ToList();
            var keep = candidates.Where(p => p.ABKey == chosen).ToList();
            if (keep.Count == 0)
            {
                var fallback = FallbackABKeys.TryGetValue(type, out var key)
                    ? candidates.FirstOrDefault(p => p.ABKey == key)
                    : null;
                fallback ??= candidates.FirstOrDefault();
                if (fallback != null)
                {
                    keep.Add(fallback);
                    Debugging.Console.Log($"A/B value '{chosen}' names no screen of {type}; keeping '{fallback.ABKey}'");
                }
            }
            foreach (var e in entries) if (!keep.Contains(e)) _table.Remove(e);
        }
    }

    /// <summary>The remote A/B value of a type; empty when remote configuration is not usable.</summary>
    public static Func<DialogType, string?> ABValue { get; set; } = RemoteABValue;

    public static void ResetHooks() => ABValue = RemoteABValue;

    private static string RemoteABValue(DialogType type)
    {
        if (RCManager.DependencyStatus != DependencyStatus.Available) return "";
        return RCManager.GetCachedStringIfFetched(RCManager.AB_DIALOG_TYPE_TEMPLATE + type.ToString().ToLowerInvariant()) ?? "";
    }

    private void ShowFirstScreen()
    {
        if (!ScreenServices.FirstTutorialCompleted())
        {
            var bundle = new DialogDataBundle()
                .Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION)
                .Add(MessageDialog.MESSAGE_TYPE, 12)
                .Add("title", ScriptLocalization.First_tutorial_title);
            bundle.AddNextDialogShowBundle(new DialogDataBundle(), DialogType.FIRST_TUTORIAL);
            Show(DialogType.MESSAGE, 0, false, bundle, null, null);
            return;
        }
        if (ScreenServices.ProcessCachedDeepLink()) return;
        Show(StartDialogType, 0, false, new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION), null, null);
    }

    // ---- the stack ----

    public void Show(DialogType type, int hideAmount = 0, bool keepInStack = false, DialogDataBundle? showBundle = null,
        DialogDataBundle? hideBundle = null, Action? onHided = null)
    {
        if (type == DialogType.BETWEEN_LEVELS && ScreenServices.LastAvailableLevel() <= 0)
        {
            var still = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION);
            var stillHide = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION);
            Show(DialogType.GAME, 1, false, still, stillHide, null);
            type = DialogType.MESSAGE;
            hideAmount = 0;
            showBundle ??= new DialogDataBundle();
        }
        var pair = PairOf(type);
        if (pair == null)
        {
            Engine.Core.Log.Error($"Show dialog: no screen is registered for {type}");
            UI.ShortMessage.ComingSoon();
            return;
        }
        if (_stack.Count > 0 && _stack[0].Type != type) _stack[0].Object.OnPause();
        Hide(hideAmount, keepInStack, null, hideBundle, false);
        _stack.Remove(pair);
        _stack.Insert(0, pair);
        pair.Object.onHided = onHided;
        pair.Object.Show(showBundle);
        Debugging.Console.Log("Show dialog: " + type);
        ScreenServices.SendScreenHit(type.ToString());
        Shown(type);
    }

    public void Hide(int amountForHide, bool keepInStack, DialogDataBundle? resumeBundle, DialogDataBundle? hideBundle) =>
        Hide(amountForHide, keepInStack, resumeBundle, hideBundle, true);

    public void Hide(int amountForHide, bool keepInStack, DialogDataBundle? resumeBundle, DialogDataBundle? hideBundle, bool resume)
    {
        var oldTopBundle = _stack.Count > 0 ? _stack[0].Object.ShowBundle : null;
        var kept = new List<DialogPair>();
        int hidden = 0;
        for (int i = 0; i < amountForHide && _stack.Count > 0; i++)
        {
            var p = _stack[0];
            _stack.RemoveAt(0);
            p.Object.Hide(hideBundle);
            hidden++;
            Debugging.Console.Log($"Hide dialog: {p.Type}. {(keepInStack ? "True" : "False")}");
            if (keepInStack) kept.Add(p);
        }
        _stack.InsertRange(0, kept);
        var chained = oldTopBundle?.GetNextDialogShowBundle();
        if (hidden > 0 && chained != null)
        {
            Show(oldTopBundle!.GetNextDialogType(), 0, false, chained, null, null);
        }
        else if (_stack.Count > 0 && resume)
        {
            _stack[0].Object.OnResume(resumeBundle);
            ScreenServices.SendScreenHit(_stack[0].Type.ToString());
        }
    }

    public void Update(DialogType type, DialogDataBundle? updateBundle) => GetDialog(type)?.UpdateData(updateBundle);

    public Dialog? GetDialog(DialogType type) => PairOf(type)?.Object;

    public T? GetDialog<T>(DialogType type) where T : Dialog => GetDialog(type) as T;

    public object? GetData(DialogType type, DialogDataBundle? bundle) => GetDialog(type)?.GetData(bundle);

    public bool IsInStack(DialogType type) => _stack.Any(p => p.Type == type);

    private DialogPair? PairOf(DialogType type) => _table.FirstOrDefault(p => p.Type == type);

    // ---- input ----

    /// <summary>The back key: the top screen's back step, unless input is blocked or nothing is open.</summary>
    public void ProcessBackKey()
    {
        if (!EventsEnabled || _stack.Count == 0) return;
        ScreenServices.SendEventHit("ui", "button_pressed", _stack[0].Type.ToString(), -1);
        _stack[0].Object.OnBackPressed();
    }

    public void EnableEvents()
    {
        if (eventSystem is { BlockInput: true }) eventSystem.BlockInput = false;
    }

    public void DisableEvents()
    {
        if (eventSystem != null) eventSystem.BlockInput = true;
    }

    /// <summary>Enables the event system after <paramref name="seconds"/> of unscaled time.</summary>
    public void EnableEventsAfter(float seconds) => StartRoutine(EnableAfter(seconds));

    private IEnumerator EnableAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        EnableEvents();
    }
}
