using Game.Competitive;
using Game.Competitive.Result;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Profile;
using Game.WordGame;

namespace FriendResultPicture;

/// <summary>
/// Opens the duel result screen of a finished friend duel (a room with words on both sides and a run score of
/// 2:1 before it) over the started game, so its look can be checked without a second game and a match server.
/// Runs the player program with the given options, e.g. --lang de --profile DIR --frames 900 --screenshot FILE.
/// </summary>
public static class Program
{
    private sealed class Session : IDuelSessionClient
    {
        public Dictionary<string, uint> LocalSessionScores { get; set; } = new();
        public void RequestReturnToWaiting() { }
        public void SetFriendInfo(UserInfo friend) { }
        public void RequestCreateMatchAndInvite(string friendAuid) { }
        public void ClearSession() => LocalSessionScores = new Dictionary<string, uint>();
    }

    public static int Main(string[] args)
    {
        DuelRoom? room = null;
        bool shown = false;
        var friend = new UserInfo("friend-of-the-picture", "4321", "Alex", null, 0, 9, 2, true);
        return Desktop.Program.Run(args, (host, _) => host.FrameEnded += _ =>
        {
            if (shown || DialogManager.Instance is not { } manager || UserInfo.Me is not { } me || WordsLogic.MltWords.Count == 0) return;
            if (room == null)
            {
                room = MultiplayerManager.PlayFriendDuel(WordsLogic.MltWords[0].Key.ToLowerInvariant(), friend, null);
                return;
            }
            room.Update();
            if (!room.AcceptsWords) return;
            var words = WordsLogic.getPartsOfWord(room.LevelWord).Where(w => w != room.LevelWord).ToList();
            foreach (var w in words.Take(9)) room.OnWordEntered(room.Me!, w, DuelRoom.CalculateWordScore(w));
            foreach (var w in words.Skip(6).Take(5)) ((InternetPlayer)room.Opponent!).AddWord(w);
            var session = new Session { LocalSessionScores = new() { [me.ID] = 2, [friend.ID] = 1 } };
            DuelResultDialog.SessionClient = () => session;
            manager.Show(DialogType.DUEL_RESULT, 0, false, new DialogDataBundle().Add(DuelResultDialog.MULTIPLAYER_MODE, 1));
            shown = true;
        });
    }
}
