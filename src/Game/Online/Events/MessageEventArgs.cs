using Game.Foundation;
using Game.Foundation.Screens;
using Services.Database;

namespace Game.Online.Events;

/// <summary>
/// A message from the server, shown over the main menu: a title, a text and a button caption, optionally a
/// picture and a link, and coins paid once the message has been shown and closed.
/// </summary>
public sealed class MessageEventArgs : FirebaseEventArgs
{
    private static readonly DialogType[] _supportedDialogs = { DialogType.MAIN };
    private string _title = "", _message = "", _button = "", _spriteKey = "";
    private int _reward;

    public MessageEventArgs(DataSnapshot record) : base(record)
    {
        IsCommon = record.HasChild("type") && Text(record.Child("type")) == "COMMON_MESSAGE";
    }

    public int Reward => _reward;

    public override bool InProcess => TopScreenIsMine;

    public override bool CanBeProcessed(DialogType? topDialog) => topDialog is { } t && _supportedDialogs.Contains(t);

    public override void Load()
    {
        base.Load();
        var r = _snapshot!;
        LoadText(r, "title", t => _title = t, null, true);
        LoadText(r, "message", t => _message = t, null, true);
        LoadText(r, "button", t => _button = t, null, true);
        if (r.HasChild("image_url")) LoadImage(r, "image_url", true, (url, _) => _spriteKey = url, null);
        if (r.HasChild("reward")) _reward = Int(r, "reward");
    }

    /// <summary>The layout by what the message carries: a picture, a link, both or neither.</summary>
    public static MessageDialog.MessageType LayoutFor(bool picture, bool url) => (picture, url) switch
    {
        (true, false) => MessageDialog.MessageType.IMAGE_MESSAGE_ONE_BUTTON,
        (true, true) => MessageDialog.MessageType.IMAGE_MESSAGE_TWO_BUTTONS,
        (false, false) => MessageDialog.MessageType.TEXT_MESSAGE_ONE_BUTTON,
        (false, true) => MessageDialog.MessageType.TEXT_MESSAGE_TWO_BUTTONS,
    };

    public override void Process()
    {
        var r = _snapshot!;
        var bundle = ShowBundle(ID).Add("title", _title).Add("message", _message).Add("button", _button);
        bool url = r.HasChild("url");
        if (url) bundle.Add("url", Text(r.Child("url")));
        bundle.Add(MessageDialog.MESSAGE_TYPE, (int)LayoutFor(_spriteKey.Length > 0, url));
        if (_spriteKey.Length > 0) bundle.Add("sprite_key", _spriteKey);
        DialogManager.Instance?.Show(DialogType.MESSAGE, 0, true, bundle);
    }

    public override void OnProcessed()
    {
        if (_reward != 0) DataManager.Instance?.IncCoins(_reward, "message_event_args_" + ID);
    }
}
