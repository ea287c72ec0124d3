using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;

namespace Game.Online.Events;

/// <summary>
/// The question about personalized ads, queued after a remote-configuration fetch asks for it while the player
/// never answered. It waits, without holding other events back, until a tracking-consent status is stored; a
/// denied or restricted status means it is recorded without asking.
/// </summary>
public sealed class RequestGDPRConsentEventArgs : FirebaseEventArgs
{
    public const string AttemptNumberKey = "RequestGDPRConsentEventArgs_AttemptNumber";
    private static readonly DialogType[] _supportedDialogs = { DialogType.MAIN, DialogType.SELECT_TOURNAMENT };
    private string _title = "", _message = "", _button = "";

    public RequestGDPRConsentEventArgs()
    {
        int n = Prefs.GetInt(AttemptNumberKey, 0);
        Prefs.SetInt(AttemptNumberKey, n + 1);
        ID = "RequestGDPRConsentEventArgs_" + n;
    }

    public override bool IsCommon { get => true; set { } }

    public override bool InProcess => TopScreenIsMine;

    public override bool CanBeProcessed(DialogType? topDialog) =>
        topDialog is { } t && _supportedDialogs.Contains(t) && CX.DataManager.ATTConsentStatus.HasValue;

    public override void Load()
    {
        base.Load();
        _title = ScriptLocalization.Get("Ads Personalization") ?? "";
        _message = ScriptLocalization.Get("Confirm personilize ads experience description") ?? "";
        _button = ScriptLocalization.Get("Confirm button") ?? "";
    }

    public override void Process()
    {
        if (CX.DataManager.ATTConsentStatus is CX.DataManager.ATTiOSConsentStatus.Denied or CX.DataManager.ATTiOSConsentStatus.Restricted) return;
        var bundle = ShowBundle(ID)
            .Add(MessageDialog.MESSAGE_TYPE, (int)MessageDialog.MessageType.REQUEST_GDPR_CONSENT)
            .Add("title", _title).Add("message", _message).Add("button", _button);
        DialogManager.Instance?.Show(DialogType.MESSAGE, 0, true, bundle);
    }
}
