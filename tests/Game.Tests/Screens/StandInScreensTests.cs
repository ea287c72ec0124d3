/*
 * Checks the placeholder main menu and the short message that answers for a screen that is not
 * built. Open builds a screen fixture, sets the language and lets the first screen settle; each
 * test then drives the dialog manager and reads back the labels, the dialog stack and the message
 * showing. The language and the message are static state, which is why the class belongs to the
 * screens collection.
 */
using Engine.Localization;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.Tests.Screens;

/// <summary>The main-menu stand-in and the answers of controls whose screens are not built yet.</summary>
[Collection(ScreensCollection.Name)]
public class StandInScreensTests : GameTest
{
    private static ScreenFixture Open(string lang)
    {
        // The fixture is created without starting, so that the language is already set when the
        // first frame brings up the start dialog.
        var f = new ScreenFixture(register: m =>
        {
            m.StartDialogType = DialogType.MAIN;
            m.Register(DialogType.MAIN, new PlaceholderDialog(DialogType.MAIN));
            m.Register(DialogType.GAME, new TraceDialog("Game", animated: false));
            m.Register(DialogType.SELECT_LEVEL, new TraceDialog("Levels", animated: false));
        }, start: false);
        LocalizationService.Current.SetLanguage(lang);
        f.Step(1);
        f.Settle();
        return f;
    }

    /// <summary>
    /// Counts only labels active in the hierarchy, so text on a hidden widget cannot satisfy an
    /// assertion.
    /// </summary>
    private static List<string> Texts(Widget w) =>
        w.Descendants().OfType<Label>().Where(l => l.ActiveInHierarchy).Select(l => l.Text).ToList();

    [Theory]
    [InlineData("en", "Main menu", "Play", "Levels")]
    [InlineData("ru", "Главное меню", "Играть", "Уровни")]
    [InlineData("de", "Hauptmenü", "Spielen", "Level")]
    public void TheMainMenuStandInIsTranslatedAndTheBackKeyKeepsIt(string lang, string title, string play, string levels)
    {
        using var f = Open(lang);
        var main = f.Manager.GetDialog(DialogType.MAIN)!;
        var texts = Texts(main);
        Assert.Contains(title, texts);
        Assert.Contains(play, texts);
        Assert.Contains(levels, texts);
        // No label may show a raw enum name such as MAIN, which would mean an untranslated title
        // or button.
        Assert.DoesNotContain(texts, t => Enum.GetNames<DialogType>().Contains(t));

        // the bottom screen: the back key leaves it open
        for (int i = 0; i < 2; i++)
        {
            f.Manager.ProcessBackKey();
            f.Settle();
        }
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
        Assert.Single(f.Manager.DialogsStack);
        Assert.True(main.ActiveInHierarchy);

        // and it leads back into play
        main.Descendants().OfType<Button>().Single(b => b.Name == "PlayButton").Click();
        f.Settle();
        Assert.Equal(DialogType.GAME, f.Manager.TopDialogType);
        Assert.True(f.Manager.GetDialog(DialogType.GAME)!.ShowBundle!.GetBool("startFromMainMenu"));
        // One entry on the stack means the game took the menu's place and was not opened over it.
        Assert.Single(f.Manager.DialogsStack);
    }

    [Fact]
    public void AScreenNotBuiltYetAnswersWithAShortTranslatedMessage()
    {
        using var f = Open("ru");
        f.Manager.Show(DialogType.TASKS_STATS);
        Assert.Equal("Скоро будет: эта часть игры ещё в работе.", ShortMessage.Showing);
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
        // Runs 60 frames a second for one second longer than the message lasts; the null that
        // follows proves that the later message is a new one.
        f.Step((int)((ShortMessage.ShowSeconds + 1) * 60));
        Assert.Null(ShortMessage.Showing);

        ScreenServices.ShareRecord();
        Assert.NotNull(ShortMessage.Showing);
    }
}
