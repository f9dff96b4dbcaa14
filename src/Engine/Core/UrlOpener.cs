using System.Diagnostics;

namespace Engine;

/// <summary>Opens web addresses with the desktop's opener, for http and https only, never through a shell.</summary>
public static class UrlOpener
{
    /// <summary>Tests set this to see what would be opened instead of starting a program.</summary>
    public static Action<string>? Override { get; set; }

    static UrlOpener() => StaticReset.Register(() => Override = null);

    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public static bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened");
            return false;
        }
        string clean = new Uri(url).AbsoluteUri;
        if (Override != null)
        {
            Override(clean);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            psi.ArgumentList.Add(clean);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{clean}': {e.Message}");
            return false;
        }
    }
}
