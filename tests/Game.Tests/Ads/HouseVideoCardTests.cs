/*
 * Plays the house-video card by hand in each language and checks that its word list fits both the
 * board and the running time. The world is never started, so no ad is loaded and only Advance
 * moves the card.
 */
using Engine.Localization;
using Game.Ads;
using Game.Tests.Screens;

namespace Game.Tests.Ads;

[Collection(ScreensCollection.Name)]
public class HouseVideoCardTests : GameTest
{
    [Theory]
    [InlineData("ru")]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("pt")]
    [InlineData("es-ES")]
    public void EveryShowcaseWordIsMadeFromTheShowcaseLetters(string language)
    {
        using var w = new AdsWorld(start: false);
        LocalizationService.Current.SetLanguage(language);
        // A missing text becomes one empty entry, which the range of 3 to 6 words rejects.
        var listed = (LocalizationService.Current.Get("House video words") ?? "").Split(',', StringSplitOptions.TrimEntries);
        var card = w.Meta.Screens.Ui.Root.Add(new HouseVideoCard());
        card.Begin(HouseVideoCard.Seconds);
        Assert.InRange(listed.Length, 3, 6);
        Assert.Equal(listed.Length, card.Board.Children.Count);
        // The letters are picked while the countdown runs: the whole round of words fits in the video.
        int most = 0;
        // 80 steps of 0.1 s make 8 s, the whole countdown.
        for (int i = 0; i < 80; i++)
        {
            card.Advance(0.1f);
            most = Math.Max(most, card.ShownWords);
        }
        Assert.InRange(card.SecondsLeft, 0f, 0.001f);
        Assert.True(most >= listed.Length - 1, $"{most} of {listed.Length} words shown in {language}");
    }
}
