/*
 * Keeps one promo card filled from remote configuration and reports its loads, shows, clicks and
 * closes to analytics. Load picks a banner and hands it to LoadRoutine, whose result arrives later
 * in OnLoadSuccess, which fills and shows the card, or in OnLoadFailed, which queues another Load.
 * IsLoading and a load version shared by these steps keep loads from overlapping and let late
 * results be dropped. Counts written by Show and Click feed back into
 * CustomAdsManager.EligibleBanners and so steer later picks. Deferred work runs on the current
 * scene's timers and is cancelled when the widget is destroyed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;
using Game.Online.Analytics;
using Game.Shop;

namespace Game.Ads;

/// <summary>
/// A house promo banner view for one placement: each load picks one eligible banner of the placement at random,
/// fills the card with its picture (http(s) only), texts and colours, shows it and counts the show. A click opens
/// its link and, the first time only, pays the banner's coins (through <see cref="OnRewardedActionPerformed"/>,
/// which the player-data store answers), hiding the card a second later. A failed load is tried again in 5 s.
/// </summary>
public class FirebaseAdBanner : Widget
{
    public enum BannerType { URL = 0 }

    public delegate void SampleEventHandler(int coins, string placement, string bannerName);

    public const int LOADING_TIMEOUT_SECONDS = 10;
    public const float Height = 112;
    private const float RetryUninitedSeconds = 2, RetryFailedSeconds = 5, HideAfterCoinsSeconds = 1;
    private const float PictureSize = 80;

    /// <summary>
    /// The empty starting handler keeps the event non-null, so raising it with no subscriber does
    /// nothing.
    /// </summary>
    public static event SampleEventHandler OnRewardedActionPerformed = delegate { };

    /// <summary>
    /// Handles of the delayed actions queued by After; the retry is held apart in _retry because a
    /// new retry replaces the old one.
    /// </summary>
    private readonly List<TimerHandle> _timers = new();
    private TimerHandle? _retry;
    /// <summary>
    /// Number of the newest load; a callback holding an older number must do nothing. Example: load
    /// 1 times out, Load raises this to 2 and LoadRoutine to 3, so a late download from load 1 no
    /// longer matches.
    /// </summary>
    private int _loadVersion;

    public FirebaseAdBanner(string placement, string name = "PromoBanner") : base(name)
    {
        Placement = placement;
        Content = Add(new Widget(name + "Content"));
        Content.Stretch();
        BgImage = Content.Add(new Panel(name + "Background", Color.White) { CornerRadius = Theme.PanelRadius, Shadow = true, RaycastTarget = true });
        BgImage.Stretch();
        Image = Content.Add(new Image(name + "Picture", Color.White) { PreserveAspect = true, CornerRadius = Theme.TileRadius, Active = false });
        Image.Place(new Vector2(0, 0.5f), new Vector2(Theme.MarginSmall, 0), new Vector2(PictureSize, PictureSize), new Vector2(0, 0.5f));
        TitleText = Content.Add(new Label(name + "Title", "", Theme.Body, Theme.TextOnPanel) { Bold = true, Align = TextAlign.Left });
        DescriptionText = Content.Add(new Label(name + "Text", "", Theme.Caption, Theme.TextOnPanel) { Align = TextAlign.Left, Wrap = true });
        BtnImage = Content.Add(new Button(name + "Button", "", ColorsManager.DefaultBtnColor) { CornerRadius = Theme.ButtonRadius });
        BtnImage.Place(new Vector2(1, 1), new Vector2(-Theme.MarginSmall, -Theme.GapLarge), new Vector2(140, Theme.SecondaryButtonHeight - 4), new Vector2(1, 1));
        BtnImage.Clicked += Click;
        ButtonText = BtnImage.Label!;
        CloseButton = Content.Add(new Button(name + "Close", "\u00d7", Theme.TextMuted.WithAlpha(0.25f), Theme.TextMuted.WithAlpha(0.4f)) { CornerRadius = Theme.PillRadius });
        CloseButton.Place(new Vector2(1, 0), new Vector2(-6, 6), new Vector2(28, 28), new Vector2(1, 0));
        CloseButton.Clicked += Close;
        LayOutTexts(false);
        // Only Content is switched off, here and in Hide, so the banner widget itself keeps its
        // own active state.
        Hide();
    }

    public string Placement { get; }
    public string CurrentBannerName { get; private set; } = "";
    public Widget Content { get; }
    public Panel BgImage { get; }
    public Image Image { get; }
    public Label TitleText { get; }
    public Label DescriptionText { get; }
    public Button BtnImage { get; }
    public Label ButtonText { get; }
    public Button CloseButton { get; }
    public DateTime LoadingStart { get; private set; } = DeviceClock.Now;
    public bool IsLoading { get; private set; }
    public bool IsShown => Content.Active;

    /// <summary>Downloads a picture's bytes; replaceable so tests need no network.</summary>
    public static Func<string, Task<byte[]>> DownloadPicture { get; set; } = DefaultDownload;

    public static void ResetHooks() => DownloadPicture = DefaultDownload;

    private static Task<byte[]> DefaultDownload(string url) => Engine.Net.HttpRequests.Client.GetByteArrayAsync(url);

    /// <summary>
    /// An event can be raised only inside its declaring class, so this gives other code a way to do
    /// it.
    /// </summary>
    public static void RaiseRewardedActionPerformed(int coins, string placement, string bannerName) =>
        OnRewardedActionPerformed(coins, placement, bannerName);

    public void Load()
    {
        // A load under way blocks new ones for 10 seconds. After that it is given up: raising the
        // version makes its late callback stale before a fresh load begins.
        if (IsLoading)
        {
            if ((DeviceClock.Now - LoadingStart).TotalSeconds < LOADING_TIMEOUT_SECONDS) return;
            CancelTimers();
            _loadVersion++;
            IsLoading = false;
        }
        if (!CustomAdsManager.Inited)
        {
            // Banner names come from remote configuration, so nothing is picked before it is in;
            // the load is asked for again in 2 seconds.
            RetryLoadAfter(RetryUninitedSeconds);
            return;
        }
        var eligible = CustomAdsManager.EligibleBanners(Placement);
        // With nothing to pick, no retry is queued; the holder has to call Load again.
        if (eligible.Count == 0) return;
        CurrentBannerName = eligible[Random.Shared.Next(eligible.Count)];
        LoadRoutine(CurrentBannerName);
    }

    private void LoadRoutine(string name)
    {
        LoadingStart = DeviceClock.Now;
        IsLoading = true;
        int version = ++_loadVersion;
        string url = CustomAdsManager.BannerValue(name, "img");
        if (url.Length == 0)
        {
            // A banner without a picture still counts as loaded if it has a title, a text or a
            // button caption; colours or a link alone are not enough.
            bool hasText = new[] { "title", "text", "button_text" }.Any(s => CustomAdsManager.BannerValue(name, s).Length > 0);
            // The result is delivered through a timer even though nothing is downloaded, so Load
            // returns before any success or failure handling runs.
            After(0, () =>
            {
                if (version != _loadVersion) return;
                IsLoading = false;
                if (hasText) OnLoadSuccess(null);
                else OnLoadFailed("");
            });
            return;
        }
        if (!ShopLinks.IsWebAddress(url))
        {
            After(0, () =>
            {
                if (version != _loadVersion) return;
                IsLoading = false;
                OnLoadFailed($"not a web address: '{url}'");
            });
            return;
        }
        // The continuation runs off the main thread, so it only gathers bytes and an error text;
        // widgets and textures are touched inside the posted action. A cancelled download has no
        // exception and reports "no picture".
        DownloadPicture(url).ContinueWith(t =>
        {
            var bytes = t.IsCompletedSuccessfully ? t.Result : null;
            string error = t.Exception?.GetBaseException().Message ?? "no picture";
            MainThread.Post(() =>
            {
                // A download is not cancelled when the widget goes away or a newer load starts, so
                // its result is discarded here.
                if (version != _loadVersion || IsDestroyed) return;
                IsLoading = false;
                // Bytes that give no texture, or a missing engine host, count as a failed load.
                var texture = bytes == null ? null : EngineHost.Current?.Renderer.LoadTexture(bytes);
                if (texture != null) OnLoadSuccess(texture);
                else OnLoadFailed(error);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Null means a banner of texts only. The texts are read again from configuration under
    /// CurrentBannerName, so that name must still be the one loaded.
    /// </summary>
    public void OnLoadSuccess(ITexture? picture)
    {
        string name = CurrentBannerName;
        try
        {
            if (picture != null)
            {
                Image.Texture = picture;
                Image.Active = true;
            }
            LayOutTexts(Image.Active);
            TitleText.Text = CustomAdsManager.BannerValue(name, "title");
            DescriptionText.Text = CustomAdsManager.BannerValue(name, "text");
            ButtonText.Text = CustomAdsManager.BannerValue(name, "button_text");
            BtnImage.Active = ButtonText.Text.Length > 0;
            BgImage.Color = ColourOr(CustomAdsManager.BannerValue(name, "bg_color"), Color.White);
            BtnImage.NormalColor = ColourOr(CustomAdsManager.BannerValue(name, "btn_color"), ColorsManager.DefaultBtnColor);
            BtnImage.Color = BtnImage.NormalColor;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            AndroidIosFirebaseAnalyticsManager.SendLoadAdBannerHit(Placement, name, false, "exc");
            Log.Exception(e, "promo banner " + name);
            // With the flag set again, Load returns early until 10 seconds after LoadingStart;
            // this path queues no retry of its own.
            IsLoading = true;
            return;
        }
        AndroidIosFirebaseAnalyticsManager.SendLoadAdBannerHit(Placement, name, true, "");
        Show();
    }

    public void OnLoadFailed(string message)
    {
        Log.Error($"promo banner {CurrentBannerName} of {Placement} did not load: {message}");
        RetryLoadAfter(RetryFailedSeconds);
        AndroidIosFirebaseAnalyticsManager.SendLoadAdBannerHit(Placement, CurrentBannerName, false, "def");
    }

    /// <summary>
    /// Only a malformed colour falls back; other exceptions reach the catch in OnLoadSuccess and
    /// fail the load.
    /// </summary>
    private static Color ColourOr(string hex, Color fallback)
    {
        try
        {
            return ColorsManager.HexToColor(hex);
        }
        catch (FormatException)
        {
            return fallback;
        }
    }

    private void LayOutTexts(bool withPicture)
    {
        // With a picture the texts start beyond its 80 units plus a gap; without one they take
        // over that space.
        float left = Theme.MarginSmall + (withPicture ? PictureSize + Theme.GapLarge : 0);
        TitleText.Stretch(left, 12, 40, Height - 40);
        DescriptionText.Stretch(left, 40, 156, 10);
    }

    /// <summary>
    /// Each call counts as one more show, which moves the banner towards its maximum and, from the
    /// second show on, behind fresher ones.
    /// </summary>
    public void Show()
    {
        Content.Active = true;
        CustomAdsManager.IncreaseBannerShowedTimes(Placement, CurrentBannerName);
        AndroidIosFirebaseAnalyticsManager.SendShowAdBannerHit(Placement, CurrentBannerName);
    }

    public void Hide() => Content.Active = false;

    public void Click()
    {
        string name = CurrentBannerName;
        string kind = CustomAdsManager.BannerValue(name, "type");
        // An unknown type is only logged and the link opens regardless. The match is
        // case-sensitive: "URL" passes, "url" is logged.
        if (!Enum.TryParse<BannerType>(kind, false, out _))
            Log.Error(string.Format("'{0}' is not a member of the BannerType enumeration.", kind));
        ShopLinks.OpenWebAddress(CustomAdsManager.BannerValue(name, "url"));
        AndroidIosFirebaseAnalyticsManager.SendClickAdBannerHit(Placement, name);
        int coins = CustomAdsManager.BannerCoins(name);
        if (coins > 0)
        {
            // Only a click count of zero pays. The count then rises, and EligibleBanners stops
            // offering a paying banner at this placement.
            if (CustomAdsManager.GetBannerClickedTimes(Placement, name) == 0)
            {
                AndroidIosFirebaseAnalyticsManager.LogExtraCoinsGrantedAfterBannerClick(coins, Placement, name);
                // The click is counted in the same store transaction as the coins, so a kill never pays it twice.
                Engine.Storage.Prefs.Atomically(() =>
                {
                    OnRewardedActionPerformed(coins, Placement, name);
                    CustomAdsManager.IncreaseBannerClickedTimes(Placement, name);
                });
            }
            else CustomAdsManager.IncreaseBannerClickedTimes(Placement, name);
            After(HideAfterCoinsSeconds, Hide);
            return;
        }
        // Without coins the card stays up, and the banner remains eligible however often it is
        // clicked.
        CustomAdsManager.IncreaseBannerClickedTimes(Placement, name);
    }

    public void Close()
    {
        Hide();
        AndroidIosFirebaseAnalyticsManager.SendCloseAdBannerHit(Placement, CurrentBannerName);
    }

    /// <summary>One pending retry at a time, however often the holder asks for loads meanwhile.</summary>
    private void RetryLoadAfter(float seconds)
    {
        var timers = SceneSystem.Current?.Timers;
        if (_retry is { } pending && timers != null) timers.Cancel(pending);
        // Unscaled time keeps the retry running when game time is slowed or stopped. Without a
        // current scene no retry is queued.
        _retry = timers?.After(seconds, () => { if (!IsDestroyed) Load(); }, unscaled: true);
    }

    private void After(float seconds, Action action)
    {
        var timers = SceneSystem.Current?.Timers;
        if (timers == null) return;
        // Handles that are no longer pending are dropped first, so the list does not grow with
        // each load and click.
        _timers.RemoveAll(h => !timers.IsPending(h));
        _timers.Add(timers.After(seconds, () => { if (!IsDestroyed) action(); }, unscaled: true));
    }

    /// <summary>
    /// This also drops a hide still pending after a coin click, not just load callbacks and the
    /// retry.
    /// </summary>
    private void CancelTimers()
    {
        var timers = SceneSystem.Current?.Timers;
        if (timers != null)
        {
            foreach (var h in _timers) timers.Cancel(h);
            if (_retry is { } r) timers.Cancel(r);
        }
        _timers.Clear();
        _retry = null;
    }

    protected override void OnDestroyed()
    {
        CancelTimers();
        base.OnDestroyed();
    }
}
