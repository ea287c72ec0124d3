/*
 * Lays out a key button with its cooldown dial for each language's caption and checks, at two
 * sizes, that caption, digits and dial stay apart and inside the button. A hand-driven clock then
 * ends the cooldown.
 */
using Engine.UI;
using Game.Foundation.UI;
using Game.WordGame.LetterRow;

using static Game.Tests.ShippedTerms;

namespace Game.Tests.Classic;

public class CooldownButtonTests : GameTest
{
    // The key buttons of the classic screen (three to a row, 64 high) and of the duel screen (60 high).
    [Theory]
    [InlineData(160, 64)]
    [InlineData(160, 60)]
    public void TheCountdownNeverCoversTheKeyCaptionInAnyLanguage(float width, float height)
    {
        double now = 0;
        CooldownButton.GameTime = () => now;
        foreach (var (language, caption) in All("Key"))
        {
            var key = new Button("KeyButton", caption, Theme.Primary, Theme.PrimaryPressed);
            var cooldown = new CooldownButton(key);
            cooldown.SetSize(width, height);
            // A 120 second cooldown makes the countdown three digits wide, which leaves the
            // caption less room.
            cooldown.StartCooldown(120);
            var digits = TextRect(cooldown.text);
            var shown = TextRect(key.Label!);
            Assert.False(shown.Overlaps(digits), $"{language}: \"{caption}\" {shown} under \"{cooldown.text.Text}\" {digits}");
            Assert.False(shown.Overlaps(cooldown.image.Rect), $"{language}: \"{caption}\" {shown} under the dial {cooldown.image.Rect}");
            Assert.True(Inside(shown, cooldown.Rect) && Inside(digits, cooldown.Rect), language);

            // 121 seconds is just past the cooldown, so the Tick ends it and the caption goes back
            // to the horizontal centre.
            now += 121;
            cooldown.Tick();
            Assert.False(cooldown.IsCoolingDown);
            Assert.Equal(cooldown.Rect.Center.X, TextRect(key.Label!).Center.X, 1);
        }
    }
}
