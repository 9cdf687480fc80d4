using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The stand-in for handing a web address to the system (store pages and the like): it records
/// the address and logs it, and opens nothing. Only absolute http and https addresses are taken.
/// </summary>
public sealed class ExternalLinks
{
    private readonly List<string> _opened = [];
    private DebugLog? _log;

    public string? LastOpened => _opened.Count > 0 ? _opened[^1] : null;

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>The links of one running game.</summary>
    public static ExternalLinks Of(Runtime runtime)
    {
        var links = runtime.State<ExternalLinks>();
        links._log = runtime.Log;
        return links;
    }

    /// <summary>Opens the address; false (and a warning) when it is empty or not a web address.</summary>
    public bool Open(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log?.LogWarning($"External link not opened: \"{url}\" is not a web address.");
            return false;
        }

        _opened.Add(url);
        _log?.Log($"Opening external link {url}");
        return true;
    }
}
