/*
 * Tests the letter tiles of WordPickable, the CooldownButton and the submit area of ActualWord as
 * single controls, without a game screen. Row builds a letter row and records its OnWordChanged
 * events, so tests can compare the old and new text of each change. Time does not run by itself
 * here: animators are updated and the cooldown clock is moved by hand.
 */
using Engine.UI;
using Game.WordGame.LetterRow;

namespace Game.Tests.Classic;

public class LetterRowTests : GameTest
{
    private static (WordPickable Row, List<(string Old, string New)> Events) Row(string word)
    {
        var row = new WordPickable();
        row.SetSize(508, 140);
        row.SetText(word);
        var events = new List<(string, string)>();
        // Subscribes after SetText, so the list starts with the changes made by the test itself.
        row.OnWordChanged += (o, n) => events.Add((o, n));
        return (row, events);
    }

    [Fact]
    public void OnlyTheLastPickedTileCanBeTakenBack()
    {
        var (row, events) = Row("cat");
        foreach (var t in row.Chars.Take(3)) row.OnCharPick(t);
        Assert.Equal("CAT", row.GetPickedText());
        events.Clear();

        row.OnCharPick(row.Chars[1]);
        // The middle letter of CAT is picked but not last, so tapping it changes nothing and
        // raises no event.
        Assert.Empty(events);
        row.OnCharPick(row.Chars[2]);
        Assert.Equal(("CAT", "CA"), events.Single());
        Assert.False(row.Chars[2].IsPicked);
    }

    [Fact]
    public void RemoveAndResetReportAsTheySay()
    {
        var (row, events) = Row("dog");
        // With nothing picked, RemoveLastChar stays silent while ResetSelected still reports a
        // change from empty to empty. Listeners must expect that event.
        row.RemoveLastChar();
        Assert.Empty(events);
        row.ResetSelected();
        Assert.Equal(("", ""), events.Single());

        // The text follows the order of picking and not the place in the row: tile 2 and then tile
        // 0 of "dog" give GD.
        row.OnCharPick(row.Chars[2]);
        row.OnCharPick(row.Chars[0]);
        row.RemoveLastChar();
        Assert.Equal(("GD", "G"), events[^1]);
        row.ResetSelected();
        Assert.Equal(("G", ""), events[^1]);
        Assert.All(row.Chars, t => Assert.False(t.IsPicked));
    }

    [Fact]
    public void SetTextFillsOrHidesTilesAndKeepsLockedAndHiddenOutOfAvailable()
    {
        // A row of four tiles cuts "abcdef" to "abcd". A shorter word hides the tiles it does not
        // need, and those drop out of AvailableWord, as locked tiles do.
        var row = new WordPickable(capacity: 4);
        row.SetText("abcdef");
        Assert.All(row.Chars, t => Assert.True(t.Active));
        Assert.Equal("abcd", row.AvailableWord);
        row.SetText("xy");
        Assert.Equal("xy", row.AvailableWord);
        Assert.False(row.Chars[2].Active);
        row.Chars[0].IsLocked = true;
        Assert.Equal("y", row.AvailableWord);
        // Setting a new word also removes locks left from the previous one.
        row.SetText("pq");
        Assert.False(row.Chars[0].IsLocked);
    }

    [Fact]
    public void ALockedTileKeepsFullStrengthWithItsOwnLookWhileAPickedOneDims()
    {
        var (row, _) = Row("duel");
        var (locked, picked) = (row.Chars[0], row.Chars[1]);
        locked.IsLocked = true;
        row.OnCharPick(picked);
        // The lock look is animated, so the animator must be moved on before its alpha can be
        // read.
        locked.Animator!.Update(0.3f, 0.3f);

        Assert.Equal(1f, locked.Body.Alpha);
        Assert.True(locked.LockedObject.Active);
        Assert.Equal(1f, locked.LockedObject.Alpha);
        Assert.True(picked.Body.Alpha < 0.5f);
        Assert.False(picked.LockedObject.Active);

        locked.IsLocked = false;
        locked.Animator.Update(0.3f, 0.3f);
        Assert.Equal(0f, locked.LockedObject.Alpha);
        Assert.Equal(1f, locked.Body.Alpha);
    }

    [Fact]
    public void KeyboardPicksTheFirstFreeTileWithThatLetter()
    {
        var (row, _) = Row("лиса");
        Assert.True(row.PickLetter("и"));
        Assert.True(row.PickLetter("Л"));
        // The single "и" is already picked, so a second try finds no free tile and returns false.
        // Case does not matter, as "Л" shows.
        Assert.False(row.PickLetter("и"));
        Assert.False(row.PickLetter("q"));
        Assert.Equal("ИЛ", row.GetPickedText());

        var (twice, _) = Row("ara");
        twice.PickLetter("a");
        // The first "a" took tile 0, so this one goes on to the next free match, tile 2.
        twice.PickLetter("a");
        Assert.True(twice.Chars[0].IsPicked);
        Assert.True(twice.Chars[2].IsPicked);
    }

    [Theory]
    [InlineData("ru", "елка", "ёлка", "ЕЛКА")]
    [InlineData("ru", "елка", "ЁЛКА", "ЕЛКА")]
    [InlineData("de", "strasse", "straße", "STRASSE")]
    [InlineData("de", "maerchen", "märchen", "MAERCHEN")]
    [InlineData("de", "ueber", "Über", "UEBER")]
    [InlineData("de", "schoen", "schön", "SCHOEN")]
    [InlineData("de", "bar", "bä", "B")]      // no free "e": the umlaut picks nothing
    [InlineData("de", "bus", "ß", "")]        // one "s" is not enough for "ss"
    [InlineData("es-ES", "cancion", "canción", "CANCION")]
    [InlineData("es-ES", "nino", "ñ", "")]    // the word data holds no "ñ"
    [InlineData("pt", "avo", "avó", "AVO")]
    [InlineData("pt", "irma", "irmã", "IRMA")]
    [InlineData("en", "cafe", "café", "CAF")] // English words are not folded
    public void TypedLettersAreFoldedAsTheWordDataIs(string lang, string word, string typed, string picked)
    {
        var (row, _) = Row(word);
        row.Language = () => lang;
        // Letters go in one at a time, yet one typed letter can take two tiles: "ß" picks S and S,
        // and "ä" picks A and E. Both tiles must be free or neither is picked, which is why "bä"
        // on "bar" ends as B.
        foreach (char c in typed) row.PickLetter(c.ToString());
        Assert.Equal(picked, row.GetPickedText());
    }

    [Fact]
    public void KeyMarksIgnoreCase()
    {
        var (row, _) = Row("bob");
        row.SetKeyLetter("b");
        Assert.Equal(new[] { true, false, true }, row.Chars.Take(3).Select(t => t.IsKeyLetter));
        row.ResetKeyLetter();
        Assert.All(row.Chars, t => Assert.False(t.IsKeyLetter));
    }

    [Fact]
    public void CooldownCountsWholeSecondsUpAndRunsItsEndActionOnce()
    {
        double now = 10;
        // The clock is static and shared by all cooldown buttons, so the old one is kept and put
        // back in the finally block even if an assertion fails.
        var before = CooldownButton.GameTime;
        CooldownButton.GameTime = () => now;
        try
        {
            var cd = new CooldownButton(new Button("Key", "key"));
            int ended = 0;
            cd.StartCooldown(2.2f, () => ended++);
            // Seconds are rounded up: 2.2 shows as 3.
            Assert.Equal("3", cd.text.Text);
            Assert.False(cd.button.Interactable);
            Assert.True(cd.blockingContainer.Active);
            // 0.7 seconds are left, shown as 1, and the dial is filled to 0.7 / 2.2, about 0.32.
            now += 1.5; cd.Tick();
            Assert.Equal("1", cd.text.Text);
            Assert.InRange(cd.image.FillAmount, 0.3f, 0.34f);
            // 2.19 seconds have passed, just short of 2.2, so the end action must not have run.
            // The next 0.02 crosses the end.
            now += 0.69; cd.Tick();
            Assert.Equal(0, ended);
            now += 0.02; cd.Tick();
            Assert.Equal(1, ended);
            // A Tick after the end must not run the action again.
            cd.Tick();
            Assert.Equal(1, ended);
            Assert.True(cd.button.Interactable);
            Assert.False(cd.blockingContainer.Active);
        }
        finally { CooldownButton.GameTime = before; }
    }

    [Fact]
    public void EmptySubmitTextDisablesTheButtonAndHidesTheTip()
    {
        var word = new ActualWord();
        word.UpdateSubmit(true);
        word.text = "CAT";
        Assert.True(word.SubmitButtonEnabled);
        Assert.True(word.Tip.Active);
        word.ShowTip(TipType.WrongWord);
        Assert.True(word.WrongWordTip.Active);
        // Emptying the text also takes down the wrong word tip, so no refusal stays on screen
        // without its word.
        word.text = "";
        Assert.False(word.SubmitButtonEnabled);
        Assert.False(word.Tip.Active);
        Assert.False(word.WrongWordTip.Active);
    }
}
