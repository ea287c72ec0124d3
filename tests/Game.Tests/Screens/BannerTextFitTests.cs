/*
 * Checks that the texts of the standard banners fit their card in each shipped language. Cases
 * builds the texts for the current language, and Misplaced shows them on a banner and returns a
 * list of what is out of place, empty when all fits. The first test gathers the problems of all
 * languages and fails once with the whole list. The second feeds long texts to each standard view
 * and expects either no problem or only a cut.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.Tests.MetaGame;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class BannerTextFitTests : GameTest
{
    /// <summary>
    /// Task is set only for daily task banners. View is a factory, so each check gets a new banner.
    /// </summary>
    private sealed record Case(string Kind, Func<CustomNotificationView> View, string Title, string Subtitle, string? Button,
        DailyTask? Task = null);

    /// <summary>
    /// A term without a translation is measured as its own key, so a gap in the table does not stop
    /// the run.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? term;

    private static string F(string term, params object[] args) => string.Format(CultureInfo.CurrentCulture, T(term), args);

    // The texts each banner drawn by the standard layout really gets, built as its caller builds them: every task of
    // the template table, and coin and place numbers above the default ones (a wide letter where a task names one).
    private static IEnumerable<Case> Cases(string language)
    {
        yield return new("daily coins", () => new CustomNotificationView("InfoNotification"),
            F("N coins reward", 300), F("Come back tomorrow to get N coins", 300), T("Get coins"));
        // A reward of zero leaves the reward sentence out: place 1 gets both sentences, places 22
        // and 100 only the first.
        foreach (var (place, reward) in new[] { (1, 1000), (22, 0), (100, 0) })
        {
            string line = F("You got N place in tournament", place);
            yield return new($"tournament place {place}", () => new ShareNotificationView(), "Weekend word marathon",
                reward > 0 ? line + ". " + F("N coins reward", reward) : line, "share text");
        }
        // This is an iterator, so the templates load and the texts are looked up while the caller
        // loops, after it has set the language.
        DailyTaskManager.LoadTemplates();
        char letter = language == "ru" ? 'Ш' : 'W';
        foreach (var template in DailyTaskManager.LoadedTemplates)
        {
            // The task works on a copy, apart from the template in the loaded table.
            var task = new DailyTask(template.Copy(), letter, 6);
            yield return new($"task {template.DailyTaskType} {template.Number}", () => new DailyTaskNotificationView(),
                T("Daily task completed"), task.LocalizedGameText, T("Daily tasks pick up"), task);
        }
    }

    private static readonly Func<CustomNotificationView>[] StandardViews =
        { () => new CustomNotificationView("InfoNotification"), () => new ShareNotificationView(), () => new DailyTaskNotificationView() };

    /// <summary>Shows the texts on a banner of the game's width and tells what lands out of place.</summary>
    private static List<string> Misplaced(Func<CustomNotificationView> view, string title, string subtitle, string? button, DailyTask? task = null)
    {
        var root = new UiRoot(canvasSize: new Vector2(540, 960));
        var banner = root.Add(view());
        // The task is handed over before Show, so the banner has it when it is drawn.
        if (banner is DailyTaskNotificationView daily) daily.DailyTask = task;
        banner.Show("fit", null, title, subtitle, button);
        var card = banner.Card.Rect;
        var titleRect = ShippedTerms.TextRect(banner.TitleText!);
        var text = ShippedTerms.TextRect(banner.SubtitleText!);
        // A daily task banner has its reward view on the left where the others have an icon, so
        // the overlap check takes whichever one applies.
        var left = banner is DailyTaskNotificationView d ? d.RewardView.Rect : banner.IconImage!.Rect;
        var problems = new List<string>();
        if (!ShippedTerms.Inside(titleRect, card)) problems.Add($"title {titleRect} out of the card {card}");
        if (!ShippedTerms.Inside(text, card)) problems.Add($"{text} out of the card {card}");
        if (text.Overlaps(titleRect)) problems.Add($"{text} over the title {titleRect}");
        if (text.Overlaps(banner.ActionButton.Rect) || titleRect.Overlaps(banner.ActionButton.Rect)) problems.Add("text over the button");
        if (text.Overlaps(left) || titleRect.Overlaps(left)) problems.Add($"text over the icon {left}");
        // Text may shrink to fit, but not below 11; without this limit a text could pass the other
        // checks while too small to read.
        if (banner.SubtitleText!.ShownFontSize < 11) problems.Add($"{banner.SubtitleText.ShownFontSize}px");
        // Every text the game sends is read in full; a cut one would hide the task or the reward.
        if (banner.SubtitleText.CurrentLayout.Truncated) problems.Add("cut short");
        return problems;
    }

    [Fact]
    public void EveryStandardBannersTextsFitBesideTheIconAndButtonUnderTheTitleInEveryLanguage()
    {
        var problems = new List<string>();
        try
        {
            foreach (var language in ShippedTerms.Table.Languages)
            {
                // Must come before Cases is enumerated, since the terms are looked up in the
                // language set here.
                DailyTaskWorld.Reset(language);
                foreach (var c in Cases(language))
                    problems.AddRange(Misplaced(c.View, c.Title, c.Subtitle, c.Button, c.Task).Select(p => $"{language} {c.Kind} \"{c.Subtitle}\": {p}"));
            }
        }
        finally
        {
            // Runs even when a case throws, so that the last language of the loop does not leak
            // into later tests.
            DailyTaskWorld.Reset();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // Three lines of small text fit in full; a longer text is cut, never spilling over the title or off the card.
    [Theory]
    [InlineData("Поздравляем! Ты занял 100 место в еженедельном турнире «Словесный марафон». Награда: 1000 монет", false)]
    [InlineData("Herzlichen Glückwunsch! Du hast im Wochenendturnier den Platz 100 geholt und bekommst dafür als Belohnung " +
        "1000 Münzen, die gleich auf deinem Konto landen. Komm morgen wieder und spiele die nächste Runde mit!", true)]
    public void ALongSubtitleStaysUnderTheTitleAndInsideTheCard(string subtitle, bool cut)
    {
        foreach (var view in StandardViews)
        {
            var problems = Misplaced(view, "Wochenendturnier der Wörter", subtitle, "OK");
            // Comparing the whole list means that a cut text must still pass every other check:
            // position, overlaps and font size.
            Assert.Equal(cut ? new[] { "cut short" } : Array.Empty<string>(), problems);
        }
    }
}
