namespace Backend.Database;

/// <summary>Who makes a database call: a signed-in user id, nobody (null), or the server itself.</summary>
internal readonly record struct Caller(string? Uid, bool Admin)
{
    public static Caller Server => new(null, true);
    public static Caller User(string? uid) => new(uid, false);
}
