using Backend.Database;

namespace Backend.Hosting;

/// <summary>
/// A personal event that its player marked processed is removed from events/users/{uid}/new, so that a reinstall,
/// a second device or a renewed subscription never hears it again (and never pays its reward twice).
/// </summary>
internal static class HandledEvents
{
    /// <summary>
    /// The event's path when a player's successful write at <paramref name="path"/> marked one of their own events
    /// (the rules let a player write only the "processed" mark there).
    /// </summary>
    public static string[]? EventMarkedBy(Caller caller, string[] path)
    {
        if (caller.Admin || caller.Uid == null || path.Length is < 5 or > 6) return null;
        if (path[0] != "events" || path[1] != "users" || path[2] != caller.Uid || path[3] != "new") return null;
        if (path.Length == 6 && path[5] != "processed") return null;
        return path[..5];
    }

    public static async Task RemoveIfMarked(RealtimeDatabase db, Caller caller, string[] path)
    {
        if (EventMarkedBy(caller, path) is { } eventPath) await db.Remove(Caller.Server, eventPath);
    }
}
