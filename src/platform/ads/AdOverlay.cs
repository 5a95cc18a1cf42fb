/*
 * Builds and runs the screen for one Advert. Build creates the canvas and its parts, connects the
 * close button to the advert, then adds this behaviour and hands it the advert, the countdown
 * label and the style. From then on OnFrame lowers the advert's SecondsLeft, tells the advert when
 * it reaches zero and has Refresh rewrite the countdown line. The overlay does not remove its own
 * entity: it reports to the advert, and Build returns the root to its caller.
 */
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

    /// <summary>
    /// These three fields are null until Build fills them right after adding the component, so the
    /// overlay must be created through Build.
    /// </summary>
    private Advert advert = null!;
    private Label countdown = null!;
    private HouseAdStyle style = null!;

    public static Entity Build(AdService service, Advert advert)
    {
        var style = service.Style;
        var canvas = Canvas.Create("AdOverlay", SortingOrder);
        var root = canvas.Entity;
        Entity.KeepAcrossScenes(root);

        var backdrop = Entity.CreateUi("AdBackdrop", root.Transform);
        backdrop.UiRect.Stretch();
        backdrop.AddComponent<Image>().Color = style.Backdrop;

        var panel = Entity.CreateUi("AdPanel", root.Transform);
        panel.UiRect.SizeOffset = new Vector2(960f, 1240f);
        var face = panel.AddComponent<Image>();
        face.Sprite = style.Panel;
        // A panel picture is tinted white to keep its own colours; without one, the style's panel
        // colour fills the plain image.
        face.Color = style.Panel is null ? style.PanelColor : Engine.World.Color.White;

        Label(panel, "AdLabel", advert.Format == AdFormat.Rewarded ? "Rewarded advertisement" : "Advertisement",
            style.CaptionSize, style.TextMuted, new Vector2(0f, 540f), 880f);
        // The picture is optional; without it the other lines keep their fixed places and its
        // space stays empty.
        if (advert.Content.Picture is { } picture)
        {
            var image = Entity.CreateUi("AdPicture", panel.Transform);
            image.UiRect.SizeOffset = new Vector2(360f, 360f);
            image.UiRect.AnchoredPosition = new Vector2(0f, 220f);
            var img = image.AddComponent<Image>();
            img.Sprite = picture;
            img.PreservesAspect = true;
            img.IsHitTarget = false;
        }
        var headline = Label(panel, "AdHeadline", advert.Content.Headline, style.HeadlineSize, style.Text, new Vector2(0f, -40f), 880f);
        headline.IsBold = true;
        Label(panel, "AdBody", advert.Content.Body, style.BodySize, style.TextMuted, new Vector2(0f, -200f), 860f, 200f);

        // The countdown sits in the panel, under the words, where the eye already is.
        var line = Label(panel, "AdCountdown", "", style.BodySize, style.Text, new Vector2(0f, -480f), 880f);

        // Hangs from the root, not the panel, and is anchored to the view's top right corner, so
        // it does not move with the panel's size.
        var close = Entity.CreateUi("AdCloseBtn", root.Transform);
        var rect = close.UiRect;
        rect.SetAnchors(new Vector2(1f, 1f));
        rect.SizeOffset = new Vector2(140f, 140f);
        rect.AnchoredPosition = new Vector2(-110f, -110f);
        var closeFace = close.AddComponent<Image>();
        closeFace.Sprite = style.CloseButton;
        closeFace.Color = style.CloseButton is null ? style.PanelColor : Engine.World.Color.White;
        if (style.CloseIcon is { } icon)
        {
            var mark = Entity.CreateUi("AdCloseIcon", close.Transform);
            mark.UiRect.SizeOffset = new Vector2(72f, 72f);
            var markImage = mark.AddComponent<Image>();
            markImage.Sprite = icon;
            markImage.Color = style.Text;
            // The mark lies over the button's face and must not take the press meant for the
            // button.
            markImage.IsHitTarget = false;
        }
        else Label(close, "AdCloseIcon", "X", style.BodySize, style.Text, Vector2.Zero, 140f);
        // Connected directly, so a press closes a rewarded advertisement even before its reward is
        // earned.
        close.AddComponent<Button>().Clicked += advert.Close;

        var overlay = root.AddComponent<AdOverlay>();
        overlay.advert = advert;
        overlay.countdown = line;
        overlay.style = style;
        // Writes the first countdown text now, since the label was created empty; it needs all
        // three fields set.
        overlay.Refresh();
        return root;
    }

    private static Label Label(Entity parent, string name, string words, int size, Engine.World.Color colour, Vector2 at, float width, float height = 100f)
    {
        var o = Entity.CreateUi(name, parent.Transform);
        o.UiRect.SizeOffset = new Vector2(width, height);
        o.UiRect.AnchoredPosition = at;
        var text = o.AddComponent<Label>();
        text.Text = words;
        text.FontSize = size;
        text.Color = colour;
        return text;
    }

    /// <summary>
    /// The order matters: Escape is handled before the clock, so a press in the very frame the
    /// countdown would end closes the advert without CountdownEnded being called.
    /// </summary>
    protected override void OnFrame()
    {
        // Once the advert is no longer showing, a remaining frame must not count down or close it
        // again.
        if (!advert.IsShowing) return;
        if (App.Input.WasKeyPressed(Key.Escape)) { advert.Close(); return; }
        // At zero this block is skipped, so CountdownEnded is called once per countdown. With 0.01
        // s left and a frame of 0.016 s, the value stops at 0 instead of going negative.
        if (advert.SecondsLeft > 0f)
        {
            advert.SecondsLeft = MathF.Max(0f, advert.SecondsLeft - App.DeltaTime);
            if (advert.SecondsLeft <= 0f)
            {
                advert.CountdownEnded();
                // CountdownEnded can end the showing, as when an interstitial closes itself, and
                // then there is no line left to update.
                if (!advert.IsShowing) return;
            }
        }
        Refresh();
    }

    private void Refresh()
    {
        // Rounds up, so 4.2 s reads as 5 and 0 appears only when no time is left.
        int seconds = (int)MathF.Ceiling(advert.SecondsLeft);
        if (advert.Format == AdFormat.Interstitial)
        {
            countdown.Text = $"Closes in {seconds} s";
            countdown.Color = style.Text;
        }
        else if (advert.IsRewardEarned)
        {
            countdown.Text = "Reward earned: you may close this";
            countdown.Color = style.Accent;
        }
        else
        {
            countdown.Text = $"Reward in {seconds} s";
            countdown.Color = style.Text;
        }
    }
}
