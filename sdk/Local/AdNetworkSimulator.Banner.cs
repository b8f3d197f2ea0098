using Tolvan.Services;

namespace Tolvan.Local;

public sealed partial class AdNetworkSimulator
{
    private LoadState banner;
    private bool bannerWanted;

    /// <summary>Size of the banner last asked for.</summary>
    public BannerSize BannerSize { get; private set; } = BannerSize.Banner;

    /// <summary>Position of the banner last asked for.</summary>
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BOTTOM;

    /// <summary>Whether the banner strip is on screen: loaded and asked to be displayed.</summary>
    public bool BannerVisible => bannerWanted && banner == LoadState.Ready;

    /// <inheritdoc/>
    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        BannerSize = size ?? BannerSize.Banner;
        BannerPosition = position == BannerPosition.TOP ? BannerPosition.TOP : BannerPosition.BOTTOM;
        if (!Has(AdUnits.Banner))
        {
            return;
        }
        if (banner == LoadState.Empty)
        {
            StartBannerLoad();
        }
        else if (banner == LoadState.Ready)
        {
            Enqueue(EventKind.BannerLoaded);
        }
    }

    /// <inheritdoc/>
    public void DisplayBanner() => bannerWanted = true;

    /// <summary>Clicks the banner, as the player does. Returns false when no banner is on screen.</summary>
    public bool ClickBanner()
    {
        if (!BannerVisible)
        {
            return false;
        }
        Enqueue(EventKind.BannerClicked);
        return true;
    }

    private void StartBannerLoad()
    {
        if (banner != LoadState.Empty)
        {
            return;
        }
        banner = LoadState.Loading;
        Schedule(settings.bannerLoadTime, TimerKind.BannerLoaded);
    }

    private void BannerLoadDone()
    {
        if (Roll(settings.fillRate))
        {
            banner = LoadState.Ready;
            Enqueue(EventKind.BannerLoaded);
            return;
        }
        banner = LoadState.Empty;
        Schedule(settings.retryDelay, TimerKind.BannerRetry);
    }
}
