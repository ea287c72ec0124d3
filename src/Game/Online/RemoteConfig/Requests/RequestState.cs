/*
 * A request moves from Forming through InProcess to Success or EndWithErrors.
 */
namespace Game.Online.RemoteConfig.Requests;

public enum RequestState
{
    Forming = 1,
    InProcess = 2,
    Success = 3,
    EndWithErrors = 100,
}
