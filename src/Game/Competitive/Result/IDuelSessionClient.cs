using Game.Online.Profile;

namespace Game.Competitive.Result;

/// <summary>
/// What the result screen of a friend duel needs of the match client: the wins of the current run of duels with
/// the friend (one entry per account id), putting the player back to waiting, a new invitation, and the end of
/// the run.
/// </summary>
public interface IDuelSessionClient
{
    Dictionary<string, uint> LocalSessionScores { get; set; }

    void RequestReturnToWaiting();

    /// <summary>The friend whose record the next duel shows.</summary>
    void SetFriendInfo(UserInfo friend);

    void RequestCreateMatchAndInvite(string friendAuid);

    void ClearSession();
}
