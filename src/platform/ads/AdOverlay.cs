using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Ads;

/// <summary>
/// The full-screen view of one advertisement: a backdrop that takes every press, the panel with the
/// advertisement's picture and words, the countdown line and the close button. It lives with the objects kept
/// across scenes, on a canvas above every other, and counts down on the App's clock. Escape closes it as the
/// close button does.
/// </summary>
internal sealed class AdOverlay : Behaviour
{
    /// <summary>Draws above every canvas of the game.</summary>
    public const int SortingOrder = 10_000;

    private Advert advert = null!;
    private Text countdown = null!;
    private HouseAdStyle style = null!;

    public static GameObject Build(AdService service, Advert advert)
    {
        var style = service.Style;
        var canvas = Canvas.Create("AdOverlay", SortingOrder);
        var root = canvas.gameObject;
        GameObject.DontDestroyOnLoad(root);

        var backdrop = GameObject.CreateUi("AdBackdrop", root.transform);
        backdrop.rectTransform.Stretch();
        backdrop.AddComponent<Image>().color = style.Backdrop;

        var panel = GameObject.CreateUi("AdPanel", root.transform);
        panel.rectTransform.sizeDelta = new Vector2(960f, 1240f);
        var face = panel.AddComponent<Image>();
        face.sprite = style.Panel;
        face.color = style.Panel is null ? style.PanelColor : Engine.World.Color.white;

        Label(panel, "AdLabel", advert.Format == AdFormat.Rewarded ? "Rewarded advertisement" : "Advertisement",
            style.CaptionSize, style.TextMuted, new Vector2(0f, 540f), 880f);
        if (advert.Content.Picture is { } picture)
        {
            var image = GameObject.CreateUi("AdPicture", panel.transform);
            image.rectTransform.sizeDelta = new Vector2(360f, 360f);
            image.rectTransform.anchoredPosition = new Vector2(0f, 220f);
            var img = image.AddComponent<Image>();
            img.sprite = picture;
            img.preserveAspect = true;
            img.raycastTarget = false;
        }
        var headline = Label(panel, "AdHeadline", advert.Content.Headline, style.HeadlineSize, style.Text, new Vector2(0f, -40f), 880f);
        headline.bold = true;
        Label(panel, "AdBody", advert.Content.Body, style.BodySize, style.TextMuted, new Vector2(0f, -200f), 860f, 200f);

        var line = Label(root, "AdCountdown", "", style.BodySize, style.Text, new Vector2(0f, -760f), 900f);

        var close = GameObject.CreateUi("AdCloseBtn", root.transform);
        var rect = close.rectTransform;
        rect.SetAnchors(new Vector2(1f, 1f));
        rect.sizeDelta = new Vector2(140f, 140f);
        rect.anchoredPosition = new Vector2(-110f, -110f);
        var closeFace = close.AddComponent<Image>();
        closeFace.sprite = style.CloseButton;
        closeFace.color = style.CloseButton is null ? style.PanelColor : Engine.World.Color.white;
        if (style.CloseIcon is { } icon)
        {
            var mark = GameObject.CreateUi("AdCloseIcon", close.transform);
            mark.rectTransform.sizeDelta = new Vector2(72f, 72f);
            var markImage = mark.AddComponent<Image>();
            markImage.sprite = icon;
            markImage.color = style.Text;
            markImage.raycastTarget = false;
        }
        else Label(close, "AdCloseIcon", "X", style.BodySize, style.Text, Vector2.Zero, 140f);
        close.AddComponent<Button>().AddListener(advert.Close);

        var overlay = root.AddComponent<AdOverlay>();
        overlay.advert = advert;
        overlay.countdown = line;
        overlay.style = style;
        overlay.Refresh();
        return root;
    }

    private static Text Label(GameObject parent, string name, string words, int size, Engine.World.Color colour, Vector2 at, float width, float height = 100f)
    {
        var o = GameObject.CreateUi(name, parent.transform);
        o.rectTransform.sizeDelta = new Vector2(width, height);
        o.rectTransform.anchoredPosition = at;
        var text = o.AddComponent<Text>();
        text.text = words;
        text.fontSize = size;
        text.color = colour;
        return text;
    }

    protected override void Update()
    {
        if (!advert.IsShowing) return;
        if (App.Input.GetKeyDown(Key.Escape)) { advert.Close(); return; }
        if (advert.SecondsLeft > 0f)
        {
            advert.SecondsLeft = MathF.Max(0f, advert.SecondsLeft - App.DeltaTime);
            if (advert.SecondsLeft <= 0f)
            {
                advert.CountdownEnded();
                if (!advert.IsShowing) return;
            }
        }
        Refresh();
    }

    private void Refresh()
    {
        int seconds = (int)MathF.Ceiling(advert.SecondsLeft);
        if (advert.Format == AdFormat.Interstitial)
        {
            countdown.text = $"Closes in {seconds} s";
            countdown.color = style.Text;
        }
        else if (advert.IsRewardEarned)
        {
            countdown.text = "Reward earned: you may close this";
            countdown.color = style.Accent;
        }
        else
        {
            countdown.text = $"Reward in {seconds} s";
            countdown.color = style.Text;
        }
    }
}
