using System.Diagnostics;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Hands a web address to the system (store pages, house ad links). Only absolute http and https
/// addresses are taken. Every address is recorded and logged; it is opened in the system's
/// browser only when the host allows it (<see cref="UseSystemBrowser"/>: an interactive windowed
/// run), never in headless runs, scripted runs or tests.
/// </summary>
public sealed class ExternalLinks
{
    private readonly List<string> _opened = [];
    private DebugLog? _log;

    public string? LastOpened => _opened.Count > 0 ? _opened[^1] : null;

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Opens accepted addresses in the system's browser; null (the default) only records them.</summary>
    public Action<Uri>? Opener { get; set; }

    /// <summary>The links of one running game.</summary>
    public static ExternalLinks Of(Runtime runtime)
    {
        var links = runtime.State<ExternalLinks>();
        links._log = runtime.Log;
        return links;
    }

    /// <summary>Lets this game open addresses in the system's browser.</summary>
    public void UseSystemBrowser() => Opener = OpenInSystemBrowser;

    /// <summary>True for the addresses that may be opened: absolute http and https.</summary>
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        return !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out uri!) &&
               (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
    }

    /// <summary>Opens the address; false (and a warning) when it is empty or not a web address.</summary>
    public bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            _log?.LogWarning($"External link not opened: \"{url}\" is not a web address.");
            return false;
        }

        _opened.Add(url!);
        _log?.Log($"Opening external link {url}");
        if (Opener is { } open)
        {
            try
            {
                open(uri);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                _log?.LogWarning($"The system could not open {url}: {e.Message}");
                return false;
            }
        }

        return true;
    }

    // The address goes to the opener as one argument (never through a shell command line), so no
    // part of it can be read as a command or an option.
    private static void OpenInSystemBrowser(Uri uri)
    {
        var address = uri.AbsoluteUri;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(address) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
        }

        using var process = Process.Start(start);
    }
}
