using Engine.Core;

namespace Game.Foundation.Debugging;

/// <summary>
/// The app's own trace wrapper. Silent unless <see cref="Enabled"/> (developer builds and tests turn it on);
/// what must always be seen goes to the platform log instead.
/// </summary>
public static class Console
{
    public static bool Enabled { get; set; }

    public static void Log(string message)
    {
        if (Enabled) Engine.Core.Log.Write(LogLevel.Info, message);
    }

    public static void LogError(string message)
    {
        if (Enabled) Engine.Core.Log.Write(LogLevel.Error, message);
    }

    public static void LogException(Exception e)
    {
        if (Enabled) Engine.Core.Log.Exception(e, "trace");
    }
}
