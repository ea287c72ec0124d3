namespace Game.Online.Crash;

/// <summary>The crash-report service as the wrapper uses it.</summary>
public interface ICrashService
{
    bool CollectionEnabled { get; set; }
    void SetUserId(string userId);
    void SetCustomKey(string key, string value);
    void Log(string message);
    void RecordException(Exception exception);
}
