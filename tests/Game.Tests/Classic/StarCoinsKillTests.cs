using Engine.Storage;
using Game.Tests.Bank;
using Game.WordGame.Classic;

namespace Game.Tests.Classic;

[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class StarCoinsKillTests : GameTest
{
    [Fact]
    public void AKillRightAfterAStarKeepsItsCoinsOnTheClassicScreen() =>
        KillRightAfterTwoStars(store => new ClassicHarness(store));

    [Fact]
    public void AKillRightAfterAStarKeepsItsCoinsOnTheBankScreen() =>
        KillRightAfterTwoStars(store => new BankHarness(store));

    /// <summary>
    /// The process dies right after the word that lights two stars: no frame runs, no timer fires, the store is
    /// never closed. What the file holds then must pair every stored star with its coins.
    /// </summary>
    private static void KillRightAfterTwoStars<TScreen>(Func<IPreferencesStore, LevelHarness<TScreen>> open)
        where TScreen : NumberedLevelScreen, IRecordingScreen, new()
    {
        var dir = Directory.CreateTempSubdirectory("ww-kill-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.db");
            var store = SqlitePreferencesStore.Open(path);
            int coins;
            using (var h = open(store))
            {
                h.OpenLevel(0);
                coins = h.Data.Coins;
                foreach (var w in new[] { "table", "able", "bale" }) h.Submit(w);
                Assert.Equal("101", h.Data.GetLevelProgress(0).Stars);
            }
            // Left open on purpose: a killed process never closes it.
            var afterKill = SqlitePreferencesStore.Open(path);
            using (var again = open(afterKill))
            {
                Assert.Equal(new[] { "table", "able", "bale" }, again.Data.GetLevelWords("tables").Select(w => w.UnmaskedText));
                Assert.Equal("101", again.Data.GetLevelProgress(0).Stars);
                Assert.Equal(coins + 12, again.Data.Coins);
                again.OpenLevel(0);
                again.Step(2);
                Assert.Equal(coins + 12, again.Data.Coins);
            }
            afterKill.Dispose();
            store.Dispose();
        }
        finally
        {
            Prefs.Store = new MemoryPreferencesStore();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
