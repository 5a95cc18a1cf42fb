namespace Pawnstorm.Desktop.Platform;

/// <summary>Which web addresses the desktop hands to the browser: absolute http or https URLs with a host, nothing else.</summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    /// <summary>The address as the browser should get it, or null with the reason.</summary>
    public static Uri? Check(string? text, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(text)) { reason = "the address is empty"; return null; }
        if (text.Length > MaxLength) { reason = $"the address is longer than {MaxLength} characters"; return null; }
        foreach (var c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "the address holds spaces or control characters"; return null; }
        // An opener reads a leading dash as an option of its own.
        if (text.StartsWith('-')) { reason = "the address starts with '-'"; return null; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { reason = "the address is not an absolute URL"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"only http and https addresses open, not {uri.Scheme}"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return null; }
        return uri;
    }
}
