using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.Online.RemoteConfig;
using Game.Shop;
using Game.Tests.MetaGame;
using Services.Ads;

namespace Game.Tests.Ads;

/// <summary>
/// A headless main scene with the player-data store, the menu and the shop screens, and the ad manager over the
/// house-video mediation on the hand-driven clock: a video loads in 1 s and runs 8 s.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const float LoadSeconds = 1f, ClipSeconds = 8f;

    public readonly MetaFixture Meta;
    public readonly HouseVideoPresenter Presenter;
    public readonly AdMediation Mediation;
    public readonly AdsManager Ads;

    /// <param name="withLayer">False: the video has nowhere to show, so every show fails to display.</param>
    public AdsWorld(bool start = true, string? failLoads = null, bool withLayer = true)
    {
        AdsManager.ResetForTests();
        Overrides.Clear();
        Meta = new MetaFixture(new[] { DailyTaskWorld.Task(DailyTaskType.Word, 5) }, m =>
        {
            m.Register(DialogType.SHOP, new ShopDialog());
            m.Register(DialogType.ENERGY_SHOP, new ShopEnergyDialog());
            m.Register(DialogType.FREE_OFFER, new FreeOfferDialog());
        });
        Presenter = new HouseVideoPresenter(() => withLayer ? Meta.Screens.Ui.Root : null);
        Mediation = new AdMediation(Presenter, seed: 3, dispatcher: Meta.Screens.Host.Dispatcher)
        {
            LoadDelaySeconds = LoadSeconds, ClipSeconds = ClipSeconds, FailLoadsWith = failLoads,
        };
        Meta.Screens.Host.Add(Mediation);
        Ads = new AdsManager(Mediation);
        AdsManager.Use(Ads);
        if (!start) return;
        Ads.Init(false, "player-1");
        WaitForVideo();
    }

    public Engine.Core.EngineHost Host => Meta.Screens.Host;
    public DialogManager Manager => Meta.Manager;
    public int Coins => Meta.Data.Coins;

    private static readonly Dictionary<string, object> Overrides = new();

    /// <summary>Sets one remote value over the built-in defaults (and the values set before it in this world).</summary>
    public static void Remote(string key, object value)
    {
        Overrides[key] = value;
        var rc = new RCManager();
        rc.FillDefaults();
        var values = rc.Defaults.ToDictionary(p => p.Key, p => p.Value);
        foreach (var (k, v) in Overrides) values[k] = v;
        RCManager.RC.SetDefaultsAsync(values.ToList()).Wait();
    }

    public void Step(float seconds, float frame = StepWaits.Frame)
    {
        for (int i = 0, n = (int)Math.Round(seconds / frame); i < n; i++) Host.Frame(frame);
    }

    public void WaitForVideo() => Host.StepUntil("a rewarded video is ready", () => Mediation.IsRewardedReady, 5);

    /// <summary>Lets the video on screen run out.</summary>
    public void WatchToTheEnd() => Host.StepUntil("the house video ends", () => !Presenter.Showing, ClipSeconds + 1);

    /// <summary>Closes the video on screen early and lets the events arrive.</summary>
    public void CloseEarly(float after = 2f)
    {
        Step(after);
        Assert.True(Presenter.Showing);
        Presenter.Card!.CloseButton.Click();
        Step(0.1f);
    }

    public T Open<T>(DialogType type, DialogDataBundle? bundle = null) where T : Dialog
    {
        Manager.Show(type, 0, false, bundle);
        Meta.Screens.Settle();
        return Meta.Get<T>(type);
    }

    public static int PendingCoins => Prefs.GetInt("RI_Coin_PendingDeliveryQuantity", 0);

    public void Dispose()
    {
        DeviceClock.Set(null);
        AdsManager.ResetForTests();
        Meta.Dispose();
    }
}
