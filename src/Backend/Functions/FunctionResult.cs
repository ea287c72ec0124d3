namespace Backend.Functions;

/// <summary>The answer of a game function: an HTTP status and a plain-text body.</summary>
public sealed record FunctionResult(int Status, string Body)
{
    public static FunctionResult Ok(string body) => new(200, body);
    public static FunctionResult Error(int status, string message) => new(status, message);
    public static FunctionResult Unauthorized() => new(401, "Unauthorized");
    public static FunctionResult Forbidden() => new(403, "Forbidden");
    public static FunctionResult Forbidden(string message) => new(403, message);
    public static FunctionResult BadRequest(string message) => new(400, message);
}
