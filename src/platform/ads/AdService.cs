using Pawnstorm.Engine;

namespace Pawnstorm.Ads;

/// <summary>
/// The advertising service of one App: house advertisements that the game supplies as words and pictures and that
/// the service shows itself, full screen, above every scene. Advertisements are loaded by unit identifier; a
/// unit the service does not know, or one of the other format, fails to load. Every callback and event runs on
/// the App's main thread, at the start of a later frame for loads and at once for what the viewer does.
/// </summary>
public sealed class AdService
{
    private readonly App app;
    private readonly Dictionary<string, AdUnit> units = new(StringComparer.Ordinal);
    private readonly IHouseAdContent content;
    private int nextAd;
    private long closedFrame = -1;

    /// <param name="app">The App whose main thread runs the callbacks and whose view shows the advertisements.</param>
    /// <param name="content">The advertisements to show, taken in turn, and the overlay's look.</param>
    /// <param name="units">The units that load; the service's test units when not given.</param>
    public AdService(App app, IHouseAdContent content, IEnumerable<AdUnit>? units = null)
    {
        if (content.Count == 0) throw new ArgumentException("The service needs at least one advertisement to show.", nameof(content));
        this.app = app;
        this.content = content;
        foreach (var unit in units ?? HouseAdUnits.All) this.units[unit.Id] = unit;
    }

    /// <summary>How the overlay looks.</summary>
    public HouseAdStyle Style => content.Style;

    /// <summary>Whether <see cref="Initialize"/> has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The advertisement on screen, or null.</summary>
    public Advert? Showing { get; private set; }

    /// <summary>
    /// Whether an advertisement covers the view now or closed during this frame: a key press that closed it must
    /// not also act on the screen below.
    /// </summary>
    public bool IsCoveringView => Showing is not null || closedFrame == app.FrameCount;

    internal App App => app;

    /// <summary>Prepares the service; the callback runs on the main thread at the start of the next frame.</summary>
    public void Initialize(Action onInitialized)
    {
        app.Post(() =>
        {
            IsInitialized = true;
            onInitialized();
        });
    }

    /// <summary>
    /// Loads an advertisement of a unit. The callback runs on the main thread at the start of a later frame with
    /// either the loaded advertisement and no error, or no advertisement and the error.
    /// </summary>
    public void Load(string unitId, AdFormat format, Action<Advert?, AdError?> onLoaded)
    {
        Advert? advert = null;
        AdError? error = null;
        if (!IsInitialized) error = new AdError("the advertising service is not initialised");
        else if (!units.TryGetValue(unitId ?? "", out var unit)) error = new AdError($"no advertisement unit \"{unitId}\"");
        else if (unit.Format != format) error = new AdError($"the unit \"{unitId}\" is for {Describe(unit.Format)} advertisements, not {Describe(format)}");
        else
        {
            advert = new Advert(this, unit, content, nextAd);
            nextAd = (nextAd + 1) % content.Count;
        }
        app.Post(() => onLoaded(advert, error));
    }

    private static string Describe(AdFormat format) => format == AdFormat.Rewarded ? "rewarded" : "interstitial";

    internal void Began(Advert advert) => Showing = advert;

    internal void Ended(Advert advert)
    {
        if (Showing != advert) return;
        Showing = null;
        closedFrame = app.FrameCount;
    }

    internal void Post(Action action) => app.Post(action);
}
