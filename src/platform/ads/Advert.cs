using Pawnstorm.Engine;

namespace Pawnstorm.Ads;

/// <summary>
/// One loaded advertisement. It shows once: <see cref="Show"/> puts it on screen above every scene, with a
/// countdown and a close button, and <see cref="Closed"/> follows when it leaves the screen. A rewarded one calls
/// its reward callback when the countdown has run to its end; closing it earlier pays nothing.
/// </summary>
public sealed class Advert
{
    private readonly AdService service;
    private Action? onRewardEarned;
    private Entity? overlay;

    private readonly IHouseAdContent content;
    private readonly int place;

    internal Advert(AdService service, AdUnit unit, IHouseAdContent content, int place)
    {
        this.service = service;
        Unit = unit;
        this.content = content;
        this.place = place;
    }

    public AdUnit Unit { get; }
    public AdFormat Format => Unit.Format;
    /// <summary>What it says and shows; asked of the game's content when first read.</summary>
    public HouseAd Content => content[place];

    /// <summary>Whether it has been shown (it shows once).</summary>
    public bool WasShown { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether it is on screen now.</summary>
    public bool IsShowing => service.Showing == this;

    /// <summary>Whether the viewer has earned the reward (rewarded only).</summary>
    public bool IsRewardEarned { get; private set; }

    /// <summary>Seconds left on its countdown while it shows.</summary>
    public float SecondsLeft { get; internal set; }

    /// <summary>Whether <see cref="Show"/> would put it on screen now: loaded, not shown yet, and no other on screen.</summary>
    public bool CanShow => !IsDestroyed && !WasShown && service.Showing is null;

    /// <summary>Raised on the main thread when it has left the screen, whether watched to the end or closed early.</summary>
    public event Action? Closed;

    /// <summary>Raised on the main thread, at the start of the next frame, when a show was asked for and could not happen.</summary>
    public event Action<AdError>? ShowFailed;

    /// <summary>
    /// Shows it full screen. A rewarded advertisement calls <paramref name="rewardEarned"/> once, when its countdown
    /// ends; an interstitial ignores it. When it cannot show, <see cref="ShowFailed"/> follows instead.
    /// </summary>
    public void Show(Action? rewardEarned = null)
    {
        if (!service.App.IsMainThread) throw new InvalidOperationException("An advertisement is shown from the App's main thread.");
        if (!CanShow)
        {
            var error = new AdError(IsDestroyed ? "the advertisement was destroyed"
                : WasShown ? "the advertisement has been shown already" : "another advertisement is on screen");
            service.Post(() => ShowFailed?.Invoke(error));
            return;
        }
        WasShown = true;
        onRewardEarned = Format == AdFormat.Rewarded ? rewardEarned : null;
        SecondsLeft = Unit.Seconds;
        service.Began(this);
        overlay = AdOverlay.Build(service, this);
    }

    /// <summary>Takes it off the screen at once, as the close button does.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        RemoveOverlay();
        service.Ended(this);
        Closed?.Invoke();
    }

    /// <summary>Releases it; one on screen leaves it without any event.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (IsShowing)
        {
            RemoveOverlay();
            service.Ended(this);
        }
        Closed = null;
        ShowFailed = null;
        onRewardEarned = null;
    }

    internal void CountdownEnded()
    {
        if (Format == AdFormat.Interstitial) { Close(); return; }
        if (IsRewardEarned) return;
        IsRewardEarned = true;
        var reward = onRewardEarned;
        onRewardEarned = null;
        reward?.Invoke();
    }

    private void RemoveOverlay()
    {
        Entity.Destroy(overlay);
        overlay = null;
    }
}
