namespace Backend.Functions;

/// <summary>
/// The game's functions by name. Adding one is one call:
/// <c>registry.Add("addFriendRequest", call => ..., requiresSignIn: true)</c>. A call that carries a token
/// that is not a valid ID token of this backend (another key, expired, malformed) is refused with 401
/// before any function runs; <paramref name="requiresSignIn"/> also refuses calls without a token.
/// </summary>
public sealed class FunctionRegistry
{
    private readonly Dictionary<string, (FunctionHandler Handler, bool RequiresSignIn, bool AllowGet)> _functions = new(StringComparer.Ordinal);

    public void Add(string name, FunctionHandler handler, bool requiresSignIn = true, bool allowGet = false)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '_'))
            throw new ArgumentException($"bad function name '{name}'");
        _functions[name] = (handler, requiresSignIn, allowGet);
    }

    public IReadOnlyCollection<string> Names => _functions.Keys;

    internal bool TryGet(string name, out (FunctionHandler Handler, bool RequiresSignIn, bool AllowGet) entry) => _functions.TryGetValue(name, out entry);
}
