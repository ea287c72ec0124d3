using Game.Foundation;
using Game.Foundation.Screens;
using Game.WordGame.Classic;

namespace Game.WordGame.Calendar;

/// <summary>The daily screen on the screen stack: its show, resume and back key, and the messages and screens it opens.</summary>
public sealed partial class GameDialogDaily : Dialog
{
    private bool _awaitingHelpConfirm, _wordsFollowed, _coinsFollowed;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        ActualWordPickable.OnWordChanged -= OnWordChanged;
        ActualWordPickable.OnWordChanged += OnWordChanged;
        _wordsFollowed = true;
        if (!_coinsFollowed)
        {
            DataManager.OnCoinsChanged += CoinsChip.Show;
            _coinsFollowed = true;
        }
        MetaGame.RewardsManager.AddCoinsCounter(View, CoinsChip);
        Open(bundle != null, bundle?.GetBool("initialShow") ?? false);
    }

    public override void OnHided()
    {
        base.OnHided();
        Unfollow();
        if (_loadedLevelWord.Length > 0) DataManager.Instance?.CompactCalendarLevelWords(LevelIndex, _loadedLevelWord);
    }

    private void Unfollow()
    {
        if (_wordsFollowed) ActualWordPickable.OnWordChanged -= OnWordChanged;
        _wordsFollowed = false;
        if (_coinsFollowed) DataManager.OnCoinsChanged -= CoinsChip.Show;
        _coinsFollowed = false;
        MetaGame.RewardsManager.RemoveCoinsCounter(CoinsChip);
        MessageDialog.ConfirmClicked -= OnMessageConfirmed;
        _awaitingHelpConfirm = false;
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        if (bundle != null && bundle.HasString("messageDialogClose"))
        {
            Active = true;
            return;
        }
        base.OnResume(bundle);
    }

    public override void OnBackPressed()
    {
        ClassicSounds.ButtonClick();
        OpenMainMenu();
    }

    protected override void OnDestroyed()
    {
        Unfollow();
        base.OnDestroyed();
    }

    public void OnShopClicked() => OpenScreen(DialogType.SHOP);

    /// <summary>A help, hint or nothing-left message, as the classic screen words it.</summary>
    private void OpenMessage(ClassicMessage m)
    {
        var b = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("title", m.Title).Add("message", m.Message);
        if (m.PreSavedMessage is { } layout) b.Add(MessageDialog.MESSAGE_TYPE, layout);
        ShowMessage(b, m.HideConfirmation ? 1 : 0, !m.HideConfirmation, null);
    }

    private void OpenConfirmation(ClassicMessage message)
    {
        _awaitingHelpConfirm = true;
        MessageDialog.ConfirmClicked -= OnMessageConfirmed;
        MessageDialog.ConfirmClicked += OnMessageConfirmed;
        OpenMessage(message);
    }

    private void OnMessageConfirmed(int layout, DialogDataBundle? bundle)
    {
        if (layout != ClassicMessage.HELP_CONFIRM || !_awaitingHelpConfirm) return;
        _awaitingHelpConfirm = false;
        MessageDialog.ConfirmClicked -= OnMessageConfirmed;
        ShowHelpDialog();
    }

    /// <summary>
    /// A message of the calendar's own. The day's done message returns to the calendar when it closes, in place of
    /// this screen, so no finished day is left open under the calendar or the menu.
    /// </summary>
    private void OpenDailyMessage(string title, string message, bool thenCalendar)
    {
        var b = new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("ShowAdsAfterClose", false).Add("source", CalendarDialog.Source).Add("title", title).Add("message", message);
        ShowMessage(b, 0, true, thenCalendar ? OpenCalendar : null);
    }

    /// <summary>Every message goes through here, with what to do once it has closed (tests listen in).</summary>
    public Action<DialogDataBundle, int, bool, Action?> ShowMessage { get; set; }

    public Action<DialogType> OpenScreen { get; set; }

    private void OpenMainMenu() => OpenScreen(DialogType.MAIN);

    private void OpenCalendar() => OpenScreen(DialogType.DAILY_CALENDAR);

    private void ShowOnManager(DialogDataBundle bundle, int hide, bool keep, Action? onClosed) => Manager?.Show(DialogType.MESSAGE, hide, keep, bundle, null, onClosed);

    private void OpenOnManager(DialogType type)
    {
        if (Manager == null) return;
        if (type == DialogType.MAIN) Manager.Show(WordGameModule.MainMenuType(Manager), 1, false);
        else if (type == DialogType.DAILY_CALENDAR) Manager.Show(type, 1, false);
        else Manager.Show(type, 0, false);
    }
}
