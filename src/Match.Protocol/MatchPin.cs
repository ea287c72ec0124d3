using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Match.Protocol;

/// <summary>
/// Trust in the match server by its certificate's SHA-256 fingerprint alone: the certificate is self-signed,
/// so no authority vouches for it, and no other certificate is accepted.
/// </summary>
public sealed class MatchPin
{
    private readonly byte[] _sha256;

    private MatchPin(byte[] sha256) => _sha256 = sha256;

    /// <summary>A pin from hex text (any case, colons or spaces allowed); null when it is not 32 bytes of hex.</summary>
    public static MatchPin? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var hex = new string(text.Where(c => !char.IsWhiteSpace(c) && c != ':').ToArray());
        if (hex.Length != 64) return null;
        try { return new MatchPin(Convert.FromHexString(hex)); }
        catch (FormatException) { return null; }
    }

    /// <summary>The pin in a fingerprint file as the server writes it (DATA/tls/fingerprint.sha256); null when missing or not a pin.</summary>
    public static MatchPin? FromFile(string path)
    {
        try { return File.Exists(path) ? Parse(File.ReadAllText(path)) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public bool Matches(X509Certificate? cert) =>
        cert != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(cert.GetRawCertData()), _sha256);
}
