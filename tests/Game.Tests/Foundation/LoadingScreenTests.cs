/*
 * Steps the loading scene frame by frame and checks what its LoadingView shows: the cycling text,
 * the hand-over to the first screen, the consent card and the legal links. Start resets the shared
 * statics, installs the game on a new host and loads the scene; the tests then step that host and
 * find the view through the UI tree. Hooks and backends are static too, so they are set after the
 * reset, never before it.
 */
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Loading;
using Game.Online.RemoteConfig;

namespace Game.Tests.Foundation;

[Collection(FoundationWorld.Name)]
public class LoadingScreenTests : GameTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Answers with an already completed task, so a fetch succeeds without a network and without
    /// waiting.
    /// </summary>
    private sealed class FixedBackend(Dictionary<string, string> values) : IRemoteConfigBackend
    {
        public Task<RemoteFetchResponse> FetchAsync(CancellationToken cancellationToken = default) =>
            Task.FromResult(RemoteFetchResponse.Ok(values));
    }

    /// <summary>The game's scenes with a UI, loading started; the first screen counts as up only when told.</summary>
    private static (EngineHost Host, UiSystem Ui, Func<bool> ScreenUp, Action Raise) Start(string language = "en")
    {
        FoundationWorld.Reset(language);
        var host = FoundationWorld.Host();
        var ui = UiSystem.Install(host);
        GameBootstrap.InstallCommon(language);
        // Cleared after InstallCommon, so that no word loading hook is left whatever that call
        // installed.
        CustomLoading.LoadWordData = null;
        bool up = false;
        // The closure reads the local variable, so calling Raise changes the answer for a view
        // that is already running.
        LoadingView.FirstScreenUp = () => up;
        SceneManager.LoadScene(LoadingScene.LoadingSceneName);
        return (host, ui, () => up, () => up = true);
    }

    /// <summary>
    /// Null when no loading view is in the tree, which is how the tests see that it has gone.
    /// </summary>
    private static LoadingView? View(UiSystem ui) => ui.Root.Descendants().OfType<LoadingView>().FirstOrDefault();

    [Theory]
    [InlineData("en", "Loading")]
    [InlineData("ru", "Загрузка")]
    [InlineData("de", "Lädt")]
    [InlineData("pt", "Carregando")]
    [InlineData("es-ES", "Cargando")]
    public void LoadingTextCyclesItsDotsEveryHalfSecond(string language, string word)
    {
        var (host, ui, _, _) = Start(language);
        using (host)
        {
            var seen = new List<(double At, string Text)>();
            // Three simulated seconds hold the six half-second steps compared below; a text is
            // recorded only when it differs from the last one, with the time it was first seen.
            for (int i = 0; i < 60 * 3; i++)
            {
                host.Frame(Frame);
                var text = View(ui)!.ShownText;
                if (seen.Count == 0 || seen[^1].Text != text) seen.Add((host.Clock.RealtimeSinceStartup, text));
            }
            Assert.Equal(
                new[] { ".", "..", "...", ".", "..", "..." }.Select(d => word + d),
                seen.Select(s => s.Text).Take(6));
            // Nothing on the screen changes faster than three times a second.
            Assert.All(seen.Skip(1).Zip(seen.Skip(2)), p => Assert.InRange(p.Second.At - p.First.At, 0.5 - Frame - 0.001, 0.5 + Frame + 0.001));
            Assert.Equal(word + ".", seen[0].Text);
            // The spacing check above starts at the second entry, because the first is stamped a
            // frame after its text began; the first change is therefore checked against the clock
            // itself.
            Assert.InRange(seen[1].At, 0.5 - 0.001, 0.5 + Frame + 0.001);
        }
    }

    [Fact]
    public void ScreenIsUpFromTheFirstFrameAndLeavesOnlyOnceTheFirstScreenIs()
    {
        var (host, ui, _, raise) = Start();
        using (host)
        {
            host.Frame(Frame);
            var view = View(ui);
            Assert.NotNull(view);
            Assert.NotNull(view!.Find("Logo"));

            host.StepUntil("loading hands over to the main scene",
                () => SceneManager.GetScene("MainScene") != null && SceneManager.GetScene("LoadingScene") == null, 30);
            // The main scene being there is not enough: for thirty more frames the view must stay
            // whole, as FirstScreenUp still answers false.
            host.StepFrames(30);
            Assert.False(view.IsDestroyed);
            Assert.False(view.Leaving);
            Assert.Equal(1f, view.Alpha);

            raise();
            host.StepFrames(3);
            Assert.True(view.Leaving);
            // Three frames in, the fade is under way but not over; fifteen more must end it and
            // destroy the view.
            Assert.InRange(view.Alpha, 0.01f, 0.99f);
            host.StepFrames(15);
            Assert.True(view.IsDestroyed);
            Assert.Null(View(ui));
        }
    }

    [Fact]
    public void ConsentCardAnswersTheQuestionAndLoadingGoesOn()
    {
        var (host, ui, _, _) = Start();
        // Set after Start, whose reset clears RCManager, and before the first frame is stepped.
        RCManager.UseBackend(new FixedBackend(new() { ["request_gdpr_compliance"] = "true" }));
        using (host)
        {
            host.StepUntil("loading reaches 88", () => LoadingScene.ProgressHistory.Contains(88), 10);
            host.StepFrames(5);
            var view = View(ui)!;
            Assert.True(view.ConsentShown);

            // The ad mediation started with the fetch, before the answer, which must still reach it.
            Assert.True(Game.Ads.AdsManager.Initialized);
            Assert.False(Game.Ads.AdsManager.Instance!.Mediation.HasUserConsent);
            view.Find<Button>("AcceptButton")!.Click();
            host.StepFrames(2);
            Assert.False(view.ConsentShown);
            Assert.True(Game.Ads.AdsManager.Instance.Mediation.HasUserConsent);
            host.StepUntil("loading reaches 100", () => LoadingScene.ProgressHistory.Contains(100), 12);
            Assert.True(CX.DataManager.HasGDPRConsent);
        }
    }

    [Fact]
    public void LegalLinksOpenTheConfiguredAddresses()
    {
        var (host, ui, _, _) = Start();
        var opened = new List<string>();
        // Start resets the CustomLoading hooks, so the recorder goes in afterwards; it collects
        // the addresses in click order instead of opening them.
        CustomLoading.OpenUrl = opened.Add;
        using (host)
        {
            host.StepFrames(2);
            View(ui)!.Find<Button>("PrivacyButton")!.Click();
            View(ui)!.Find<Button>("TermsButton")!.Click();
            Assert.Equal(new[] { CXSettings.Instance.privacyPolicyUrl, CXSettings.Instance.termsOfUseUrl }, opened);
            Assert.All(opened, url => Assert.StartsWith("https://", url));
        }
    }
}
