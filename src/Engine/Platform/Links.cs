namespace Hookline.Engine.Platform;

/// <summary>Which addresses the game may hand to the system's default handler.</summary>
public static class Links
{
    /// <summary>Only absolute http and https addresses qualify.</summary>
    public static bool TryGetOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
