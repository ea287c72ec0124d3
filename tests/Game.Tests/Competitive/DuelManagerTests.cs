/*
 * Checks how MultiplayerManager picks a duel's word and opponent. Each PlayRandomDuel call deals a
 * new room, so the tests call it repeatedly and read the word, booster letter and opponent rank
 * from the room. Recently played words are kept in the preferences under a key ending in the
 * language code, and they limit the next picks. ThirtyWords supplies a small dictionary, which
 * makes the size of that memory easy to work out.
 */
using Engine.Storage;
using Game.Competitive;
using Game.Online.Profile;
using Game.Tests.Screens;

namespace Game.Tests.Competitive;

[Collection(ScreensCollection.Name)]
public sealed class DuelManagerTests : GameTest
{
    /// <summary>30 duel words that all hold "tab", "bat" and "able", and one the dictionary finds nothing in.</summary>
    private static Dictionary<string, string> ThirtyWords()
    {
        // The words run from tablea to tablez, then tableaq to tabledq for 26 to 29, so all 30
        // differ. With xyzzy there are 31, and a third of that, rounded down, is the 10 remembered
        // words.
        var words = Enumerable.Range(0, 30).Select(i => "table" + (char)('a' + i % 26) + (i >= 26 ? "q" : "")).Append("xyzzy").ToList();
        return new Dictionary<string, string>
        {
            ["levels_v2"] = "", ["levels_calendar"] = "",
            ["descriptions"] = "tab a flap\nbat a club\nable having the power\n",
            ["frequencies"] = "tab\t10\nbat\t9\nable\t8\n",
            ["mlt_words"] = string.Join("\n", words.Select(w => w + "\txyz")),
        };
    }

    [Fact]
    public void TheLastThirdOfTheDuelWordsPlayedIsAvoidedPerLanguageAndAWordWithoutWordsNeverComes()
    {
        using var w = new DuelWorld(files: ThirtyWords());
        var played = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            Assert.True(MultiplayerManager.PlayRandomDuel(null));
            played.Add(w.Room.LevelWord);
            // The second column of mlt_words is xyz for each word, and the booster letter is one
            // of those.
            Assert.Contains(w.Room.BoosterLetter, new[] { "x", "y", "z" });
        }
        Assert.Equal(10, played.Distinct().Count());
        Assert.Equal(played, MultiplayerManager.LastPlayedMultiplayerWords);
        Assert.True(MultiplayerManager.PlayRandomDuel(null));
        Assert.DoesNotContain(w.Room.LevelWord, played);
        // With 31 words 10 are remembered: the 11th duel forgets the first.
        Assert.Equal(played.Skip(1).Append(w.Room.LevelWord), MultiplayerManager.LastPlayedMultiplayerWords);
        Assert.False(Prefs.HasKey("LastPlayedMultiplayerWordsde"));
        Assert.True(Prefs.HasKey("LastPlayedMultiplayerWordsen"));
        // xyzzy is in the word list but contains no dictionary word, so it must not come up. The
        // pick is random, hence the many rounds.
        for (int i = 0; i < 60; i++)
        {
            Assert.True(MultiplayerManager.PlayRandomDuel(null));
            Assert.NotEqual("xyzzy", w.Room.LevelWord);
        }

        // A friend duel's word, dealt by the match server, is remembered as well.
        var before = MultiplayerManager.LastPlayedMultiplayerWords;
        // A word not remembered yet is chosen, so the expected list is simply the old one without
        // its first entry and with this word at the end.
        string friendWord = ThirtyWords()["mlt_words"].Split('\n').Select(l => l.Split('\t')[0]).First(x => !before.Contains(x));
        MultiplayerManager.PlayFriendDuel(friendWord, new UserInfo("friend-uid", "5678", "Friend", null, 0, 12, 0, null), null);
        Assert.Equal(before.Skip(1).Append(friendWord), MultiplayerManager.LastPlayedMultiplayerWords);
    }

    /// <summary>
    /// Ranks run from 1 to 12, so a player at either end has two possible opponent ranks and one at
    /// 6 has three.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2 })]
    [InlineData(12, new[] { 11, 12 })]
    [InlineData(6, new[] { 5, 6, 7 })]
    public void TheOpponentIsOfThePlayersRankOrOneEitherSide(int rank, int[] ranks)
    {
        using var w = new DuelWorld(files: ThirtyWords());
        UserInfo.Me = new UserInfo("me-uid", "1", "Tester", null, 0, rank, 0, true);
        var seen = new HashSet<int>();
        // The rank is random, and 40 duels make it very unlikely that an allowed one is missed.
        // The final comparison is exact, so a rank outside the range fails too.
        for (int i = 0; i < 40; i++)
        {
            Assert.True(MultiplayerManager.PlayRandomDuel(null));
            seen.Add(w.Room.OpponentRank);
        }
        Assert.Equal(ranks, seen.Order());
    }

    [Fact]
    public void NicknameListsDropEmptyLinesAndAMissingListIsEmpty()
    {
        // The input mixes both kinds of line ending, so a carriage return left on a name or an
        // empty line kept would show.
        Assert.Equal(new[] { "Anna", "Mia" }, MultiplayerManager.Split("Anna\r\n\r\nMia\n"));
        Assert.Empty(MultiplayerManager.Split(null));
    }
}
