namespace Services.Database;

/// <summary>
/// A node or an ordered, limited view of its children. Adding a handler to an event starts listening; removing
/// the last handler of this path and query stops it. A new handler first hears the current value. Handlers and
/// callbacks run on the main thread.
/// </summary>
public class DatabaseQuery
{
    private protected readonly DatabaseClient Client;
    internal readonly QueryParams Params;

    internal DatabaseQuery(DatabaseClient client, string path, QueryParams query)
    {
        Client = client;
        Path = path;
        Params = query;
    }

    /// <summary>The node's path from the root, without leading or trailing slashes.</summary>
    public string Path { get; }

    internal string ListenKey => Path + "?" + Params.ToQueryString();

    public DatabaseReference Reference => new(Client, Path);

    public DatabaseQuery OrderByChild(string path) => With(Params with { OrderBy = path.Trim('/') });
    public DatabaseQuery OrderByKey() => With(Params with { OrderBy = "$key" });
    public DatabaseQuery OrderByValue() => With(Params with { OrderBy = "$value" });
    public DatabaseQuery LimitToFirst(int n) => With(Params with { LimitFirst = Positive(n), OrderBy = Params.OrderBy ?? "$key" });
    public DatabaseQuery LimitToLast(int n) => With(Params with { LimitLast = Positive(n), OrderBy = Params.OrderBy ?? "$key" });
    public DatabaseQuery StartAt(object? value) => With(Params with { StartAt = JsonValues.ToJson(value), OrderBy = Params.OrderBy ?? "$key" });
    public DatabaseQuery EndAt(object? value) => With(Params with { EndAt = JsonValues.ToJson(value), OrderBy = Params.OrderBy ?? "$key" });
    public DatabaseQuery EqualTo(object? value) => With(Params with { EqualTo = JsonValues.ToJson(value), OrderBy = Params.OrderBy ?? "$key" });

    private static int Positive(int n) => n > 0 ? n : throw new ArgumentOutOfRangeException(nameof(n), "a limit is at least 1");

    private DatabaseQuery With(QueryParams p) => new(Client, Path, p);

    /// <summary>Reads the node (or the query's children) once.</summary>
    public void GetValue(Action<ServiceResult<DataSnapshot>> done) => Client.Read(this, done);

    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Client.AddHandler(this, ListenerKind.Value, value);
        remove => Client.RemoveHandler(this, ListenerKind.Value, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildAdded
    {
        add => Client.AddHandler(this, ListenerKind.Added, value);
        remove => Client.RemoveHandler(this, ListenerKind.Added, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildChanged
    {
        add => Client.AddHandler(this, ListenerKind.Changed, value);
        remove => Client.RemoveHandler(this, ListenerKind.Changed, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildRemoved
    {
        add => Client.AddHandler(this, ListenerKind.Removed, value);
        remove => Client.RemoveHandler(this, ListenerKind.Removed, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildMoved
    {
        add => Client.AddHandler(this, ListenerKind.Moved, value);
        remove => Client.RemoveHandler(this, ListenerKind.Moved, value);
    }
}
