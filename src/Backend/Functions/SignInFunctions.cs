using System.Globalization;

namespace Backend.Functions;

/// <summary>The functions of sign-in and the server clock.</summary>
internal static class SignInFunctions
{
    public static void Register(FunctionRegistry registry)
    {
        registry.Add("getTime", call => Task.FromResult(FunctionResult.Ok(call.Server.NowMillis.ToString(CultureInfo.InvariantCulture))),
            requiresSignIn: false, allowGet: true);
        registry.Add("generatePermanentToken", GeneratePermanentToken, requiresSignIn: true);
        registry.Add("getLoginToken", GetLoginToken, requiresSignIn: false);
    }

    private static bool BadId(string? s) => string.IsNullOrEmpty(s) || s.Length > 128;

    /// <summary>
    /// A permanent token for the caller's own account and device; the server keeps only its hash, so a lost
    /// token is never shown again, and a newer one retires the oldest.
    /// </summary>
    private static Task<FunctionResult> GeneratePermanentToken(FunctionCall call)
    {
        string? uid = call.Field("uid"), duid = call.Field("duid");
        if (BadId(uid) || BadId(duid)) return Task.FromResult(FunctionResult.BadRequest("uid and duid are required"));
        if (!string.Equals(uid, call.CallerUid, StringComparison.Ordinal)) return Task.FromResult(FunctionResult.Forbidden());
        if (call.Server.Accounts.Get(uid!) == null) return Task.FromResult(FunctionResult.Forbidden());
        var token = call.Server.Accounts.IssuePermanentToken(uid!, duid!);
        return Task.FromResult(FunctionResult.Ok(token));
    }

    private static Task<FunctionResult> GetLoginToken(FunctionCall call)
    {
        string? uid = call.Field("uid"), duid = call.Field("duid"), token = call.Field("p_token");
        if (BadId(uid) || BadId(duid) || string.IsNullOrEmpty(token) || token.Length > 256)
            return Task.FromResult(FunctionResult.BadRequest("uid, duid and p_token are required"));
        if (!call.Server.Accounts.CheckPermanentToken(uid!, duid!, token!) || call.Server.Accounts.Get(uid!) == null)
            return Task.FromResult(FunctionResult.Forbidden());
        return Task.FromResult(FunctionResult.Ok(call.Server.IssueCustomToken(uid!)));
    }
}
