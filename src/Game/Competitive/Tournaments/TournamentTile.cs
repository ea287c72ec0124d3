using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Events;
using Game.Online.Time;

namespace Game.Competitive.Tournaments;

/// <summary>
/// One tournament in the list: its downloaded picture (a drawn picture of its kind until it comes, or when it
/// cannot be had), title, short text and the state button. A started
/// tournament's tile opens its details; before the start a tap does nothing. A change of the button's state is
/// passed on so the list rebuilds.
/// </summary>
public sealed class TournamentTile : Button
{
    public const float Height = 132;

    // Tiles are rebuilt often: one download per address, shared by every tile that waits for it.
    private static readonly Dictionary<string, (double Started, Action<ITexture>? Show)> Waiting = new(StringComparer.Ordinal);

    /// <summary>A download not ended by then (its queue cleared, say) is started again by the next tile that wants it.</summary>
    public const float LOADING_TIMEOUT_SECONDS = 10;

    private TournamentInfo? _tournamentInfo;

    public TournamentTile(string name) : base(name, null, Theme.PanelOnDark, Theme.PanelOnDark)
    {
        CornerRadius = Theme.PanelRadius;
        Image = Add(new Image("Image", Theme.Primary) { CornerRadius = Theme.ButtonRadius });
        Image.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        KindIcon = Image.Add(new IconView("KindIcon", IconKind.Crown));
        KindIcon.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(56, 56));
        // The server's texts can be of any length: they shrink a little, then end in an ellipsis inside the tile.
        TitleText = Add(new Label("TitleText", "", Theme.Body, Theme.TextOnDark)
            { Bold = true, Wrap = false, BestFit = true, MinFontSize = 13, MaxFontSize = Theme.Body, Ellipsis = true });
        TitleText.Place(Vector2.Zero, new Vector2(120, 10), new Vector2(230, 30), Vector2.Zero);
        DescriptionText = Add(new Label("DescriptionText", "", Theme.Caption, Theme.TextOnDark)
            { Wrap = true, BestFit = true, MinFontSize = 11, MaxFontSize = Theme.Caption, Ellipsis = true });
        DescriptionText.Place(Vector2.Zero, new Vector2(120, 42), new Vector2(230, 80), Vector2.Zero);
        TournamentButton = Add(new TournamentButton());
        TournamentButton.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(140, 72), new Vector2(1, 0.5f));
        TournamentButton.OnTournamentButtonRefreshed += _ => OnTournamentStateRefreshed();
        Clicked += Open;
    }

    public event Action OnTournamentStateRefreshed = delegate { };

    public Image Image { get; }
    public IconView KindIcon { get; }
    public Label TitleText { get; }
    public Label DescriptionText { get; }
    public TournamentButton TournamentButton { get; }
    public TournamentInfo? Info => _tournamentInfo;

    /// <summary>The tile's picture is being downloaded.</summary>
    public bool IsLoading => _tournamentInfo != null && Waiting.ContainsKey(_tournamentInfo.ImageUrl.Trim());

    public void SetTournamentInfo(TournamentInfo info)
    {
        _tournamentInfo = info;
        TitleText.Text = info.Title;
        DescriptionText.Text = info.ShortDescription;
        // The picture of the kind: the scoring family picks the icon.
        KindIcon.Kind = ((int)info.Type & ~1) switch { 2 => IconKind.Star, 4 => IconKind.Key, _ => IconKind.Crown };
        Image.Color = ((int)info.Type & 1) == 1 ? Theme.Positive : Theme.Primary;
        TournamentButton.SetTournamentInfo(info);
        Load();
    }

    /// <summary>Shows the record's picture: from the cache by address, or after its download; a failure keeps the drawn one.</summary>
    public void Load()
    {
        var url = _tournamentInfo?.ImageUrl.Trim() ?? "";
        if (!MessageDialog.IsWebAddress(url)) return;
        if (SpritesManager.GetImage(url) is { } cached)
        {
            ShowPicture(cached);
            return;
        }
        double now = Engine.Scenes.SceneSystem.Current?.Clock.RealtimeSinceStartup ?? 0;
        if (Waiting.TryGetValue(url, out var waiting) && now - waiting.Started < LOADING_TIMEOUT_SECONDS)
        {
            Waiting[url] = (waiting.Started, waiting.Show + ShowPicture);
            return;
        }
        Waiting[url] = (now, ShowPicture);
        FirebaseEventsManager.AddToLoadingQueue(FirebaseEventArgs.DownloadPicture(url, "tournament " + _tournamentInfo!.ID,
            (_, texture) => { if (Waiting.Remove(url, out var w)) w.Show?.Invoke(texture); },
            () => Waiting.Remove(url)));
    }

    private void ShowPicture(ITexture texture)
    {
        Image.Texture = texture;
        Image.PreserveAspect = true;
        Image.Color = Engine.Rendering.Color.White;
        KindIcon.Visible = false;
    }

    internal static void ResetForTests() => Waiting.Clear();

    public void Open()
    {
        if (_tournamentInfo == null || FirebaseSyncer.ServerUtcNow <= _tournamentInfo.StartDate) return;
        AudioTap();
        DialogManager.Instance?.Show(DialogType.TOURNAMENT_DETAILS, 1, false, new DialogDataBundle().Add("tid", _tournamentInfo.ID));
    }

    private static void AudioTap() => Foundation.Audio.AudioManager.Instance?.PlayButtonClick();
}
