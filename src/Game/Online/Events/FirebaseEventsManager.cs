using Engine.Core;
using Game.Foundation;

namespace Game.Online.Events;

/// <summary>
/// The queue of work that waits for a given screen. This build keeps the queue and runs an entry when asked
/// with the top screen (<see cref="ProcessFor"/>); the once-a-second processing, server events and their loading
/// come with the online services.
/// </summary>
public static class FirebaseEventsManager
{
    private static readonly List<FirebaseEventArgs> Queue = new();

    public static IReadOnlyList<FirebaseEventArgs> Pending => Queue;

    public static void AddAndLoadEventArgs(FirebaseEventArgs eventArgs)
    {
        Queue.Add(eventArgs);
        eventArgs.Load();
        Log.Debug($"event queued: {eventArgs.GetType().Name} '{eventArgs.ID}'");
    }

    /// <summary>Runs the first queued entry that may run over the given top screen; true when one ran.</summary>
    public static bool ProcessFor(DialogType? topDialog)
    {
        for (int i = 0; i < Queue.Count; i++)
        {
            var e = Queue[i];
            if (e.InProcess || !e.CanBeProcessed(topDialog)) continue;
            Queue.RemoveAt(i);
            e.Process();
            e.OnProcessed();
            return true;
        }
        return false;
    }

    public static void Clear() => Queue.Clear();
}
