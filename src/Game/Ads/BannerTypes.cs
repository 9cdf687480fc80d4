using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>The size a banner slot asks of the network.</summary>
public enum BannerType
{
    AdaptiveBanner = 0,
    NormalBanner = 1,
    SmartBanner = 2,
    MediumRectangle = 3,
}

/// <summary>The label of an entry of the ad manager's banner lists; the facade finds the top banner by it.</summary>
public enum BannerPos
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
}

/// <summary>The three price floors of a banner slot.</summary>
public enum Bannerfloor
{
    High = 0,
    Medium = 1,
    Low = 2,
}

/// <summary>One entry of the ad manager's banner lists.</summary>
[Serializable]
public sealed class MyBanner
{
    public BannerPos BannerPosition;

    public AdmobBanner? Banner;
}

/// <summary>A callback list whose listeners receive the banner's position on the screen.</summary>
[Serializable]
public sealed class PositionEvent
{
    public List<MethodCall> Calls = [];

    public int Count => Calls.Count;

    public void Invoke(AdPosition position) => AdCallbacks.Raise(this, position);
}
