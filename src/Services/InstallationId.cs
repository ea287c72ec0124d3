using System.Security.Cryptography;
using Shared;

namespace Services;

/// <summary>A random id of this installation (profile folder), made once and kept.</summary>
public static class InstallationId
{
    private static readonly object Gate = new();

    public static string Get(string profileDir)
    {
        lock (Gate) return ReadOrMake(profileDir);
    }

    private static string ReadOrMake(string profileDir)
    {
        var file = Path.Combine(profileDir, "services", "installation-id");
        var text = OwnerOnlyFile.Read(file)?.Trim();
        if (!string.IsNullOrEmpty(text) && text.Length <= 64) return text;
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        OwnerOnlyFile.Write(file, id, secret: false);
        return id;
    }

    /// <summary>As <see cref="Get"/>; when the id cannot be kept, a new one serves this run and the reason is logged.</summary>
    public static string GetOrMakeForThisRun(string profileDir)
    {
        try
        {
            return Get(profileDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Core.Log.Warning($"installation id not kept ({e.Message}); a new one serves this run");
            return Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        }
    }
}
