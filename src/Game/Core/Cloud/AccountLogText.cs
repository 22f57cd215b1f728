using System.Text.RegularExpressions;

namespace Game.Core;

/// <summary>
/// Exception texts of the sign-in flows can quote an e-mail address or a token; this masks both
/// shapes before a text is logged or shown.
/// </summary>
public static partial class AccountLogText
{
    [GeneratedRegex(@"[A-Za-z0-9._%+\-]+@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)+", RegexOptions.CultureInvariant, 200)]
    private static partial Regex EmailShape();

    // Three dotted base64url parts (a signed token), or one long opaque run (an access token, a code).
    [GeneratedRegex(@"[A-Za-z0-9_\-]{8,}\.[A-Za-z0-9_\-]{8,}\.[A-Za-z0-9_\-]{8,}|[A-Za-z0-9_\-+=]{32,}", RegexOptions.CultureInvariant, 200)]
    private static partial Regex TokenShape();

    public static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        try
        {
            string masked = EmailShape().Replace(text, "<e-mail>");
            return TokenShape().Replace(masked, "<token>");
        }
        catch (RegexMatchTimeoutException)
        {
            return "(text withheld)";
        }
    }
}
