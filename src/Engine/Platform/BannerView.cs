namespace Engine.Platform;

/// <summary>
/// A banner slot of the stand-in network. Like the views of a real network it is visible from
/// creation, appears once an ad has loaded, and reloads on its own every refresh interval,
/// reporting loaded (or failed) again each time. Calls on a destroyed view throw.
/// </summary>
public sealed class BannerView
{
    private readonly AdNetwork _network;
    private int _refreshToken;

    internal BannerView(AdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; private set; }

    public bool IsVisible { get; private set; } = true;

    public bool IsLoaded { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>On the screen: visible with an ad in it.</summary>
    public bool IsOnScreen => IsVisible && IsLoaded && !IsDestroyed;

    public int LoadCount { get; private set; }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdClicked;

    public void LoadAd(AdRequest request)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(request);
        LoadCount++;
        _network.LoadBanner(this, request);
    }

    public void Show()
    {
        ThrowIfDestroyed();
        IsVisible = true;
    }

    public void Hide()
    {
        ThrowIfDestroyed();
        IsVisible = false;
    }

    public void SetPosition(AdPosition position)
    {
        ThrowIfDestroyed();
        Position = position;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        _refreshToken++;
        _network.Forget(this);
    }

    /// <summary>The page a click opened is up over the game.</summary>
    public bool IsContentOpen => _network.OpenBannerContent == this;

    /// <summary>
    /// The viewer taps the banner: it reports the click and opens its full-screen content (the
    /// advertiser's page), which stays up until the viewer closes it
    /// (<see cref="AdNetwork.CloseBannerContent"/>); then it reports the content closed.
    /// </summary>
    public bool Click()
    {
        if (!IsOnScreen || _network.OpenBannerContent is not null) return false;
        _network.OpenBanner(this);
        _network.Queue.Post(_network.Now, () =>
        {
            OnAdClicked?.Invoke();
            OnAdFullScreenContentOpened?.Invoke();
        });
        return true;
    }

    internal void ContentClosed() => _network.Queue.Post(_network.Now, () => OnAdFullScreenContentClosed?.Invoke());

    internal void Complete(AdRequest request, LoadAdError? error, AdFill fill)
    {
        if (IsDestroyed) return;
        if (error is not null)
        {
            OnBannerAdLoadFailed?.Invoke(error);
        }
        else
        {
            IsLoaded = true;
            OnBannerAdLoaded?.Invoke();
            var value = new AdValue(fill.PaidMicros, fill.Currency);
            _network.RecordPaid(AdFormat.Banner, AdUnitId, value);
            OnAdPaid?.Invoke(value);
        }

        // Either way the slot tries again after the refresh interval, as a real one would.
        var token = ++_refreshToken;
        var refresh = _network.Settings.BannerRefreshSeconds;
        if (refresh > 0)
        {
            _network.Queue.Post(_network.Now + refresh, () =>
            {
                if (token == _refreshToken && !IsDestroyed) _network.LoadBanner(this, request);
            });
        }
    }

    private void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);

    public override string ToString() => $"banner {AdUnitId} {Size.Width}x{Size.Height} at {Position}";
}
