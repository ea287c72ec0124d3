using System.Security.Cryptography;

namespace Services;

/// <summary>A random id of this installation (profile folder), made once and kept.</summary>
public static class InstallationId
{
    public static string Get(string profileDir)
    {
        var file = Path.Combine(profileDir, "services", "installation-id");
        var text = OwnerOnlyFile.Read(file)?.Trim();
        if (!string.IsNullOrEmpty(text) && text.Length <= 64) return text;
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        OwnerOnlyFile.Write(file, id, secret: false);
        return id;
    }
}
