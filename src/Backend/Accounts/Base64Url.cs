/*
 * Converts bytes to and from base64url without padding; Decode restores what Encode strips.
 */
namespace Backend.Accounts;

internal static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> data)
        => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] Decode(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        // Six characters need two pads and seven need one; a remainder of one fits no whole byte.
        switch (t.Length % 4)
        {
            case 2: t += "=="; break;
            case 3: t += "="; break;
            case 1: throw new FormatException("bad base64url");
        }
        return Convert.FromBase64String(t);
    }
}
