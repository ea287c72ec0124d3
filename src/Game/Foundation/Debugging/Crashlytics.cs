using Game.Online.Crash;

namespace Game.Foundation.Debugging;

/// <summary>A developer's direct line to the crash reports: the exception goes at once, not after start-up readiness.</summary>
public static class Crashlytics
{
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        FirebaseCrashlytics.LogException(exception);
    }
}
