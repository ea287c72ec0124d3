using System.Globalization;

namespace Backend.Functions;

/// <summary>The duel functions: the duel version this server plays.</summary>
internal static class DuelFunctions
{
    /// <summary>The duel version of this server; apps that support a lower one are asked to update.</summary>
    public const int MultiplayerVersion = 3;

    public static void Register(FunctionRegistry registry) =>
        registry.Add("checkServerMultiplayerVersionRequest", call =>
            Task.FromResult(FunctionResult.Ok("{\"version\":" + MultiplayerVersion.ToString(CultureInfo.InvariantCulture) + "}")),
            requiresSignIn: true);
}
