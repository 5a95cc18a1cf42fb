using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Menu;

/// <summary>
/// The "How to play" page over the menu: one rule per page with its picture, turned with Back and Next, opened from
/// the settings screen and the home screen's help button. It opens growing with the ease-out-back curve and closes
/// shrinking with ease-in-back, as the menu's screens do.
/// </summary>
public sealed class HowToPlay : Behaviour
{
    /// <summary>Seconds the panel takes to grow or shrink.</summary>
    public const float AnimationSeconds = 0.3f;

    public Entity screen = null!;
    public Entity panel = null!;
    public Entity[] pages = Array.Empty<Entity>();
    public Label pageNumberText = null!;
    public Entity backButton = null!;
    public UiRect nextButton = null!;
    public Label nextText = null!;

    /// <summary>Where the Next button stands beside Back; alone on the first page it stands in the middle.</summary>
    public const float NextButtonX = 210f;

    private bool closing;

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    /// <summary>Whether the page is open (closing included, until its animation ends).</summary>
    public bool IsShown => screen.IsActiveSelf;

    /// <summary>The page of the loaded "Menu" scene, or null.</summary>
    public static HowToPlay? Find() => App.Current.Instances.Get<HowToPlay>();

    protected override void OnCreated() => App.Instances.TryRegister(this);

    /// <summary>Opens on the first page; does nothing while open.</summary>
    public void Show()
    {
        if (IsShown) return;
        closing = false;
        ShowPage(0);
        panel.Transform.LocalScale = Vector3.Zero;
        screen.SetActive(true);
        panel.Transform.AnimateScale(1f, AnimationSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>Shrinks the panel away, then hides the page.</summary>
    public void Close()
    {
        if (!IsShown || closing) return;
        closing = true;
        App.Tweens.Cancel(panel.Transform);
        panel.Transform.AnimateScale(0f, AnimationSeconds).SetEase(Ease.InBack).WhenDone(() =>
        {
            closing = false;
            screen.SetActive(false);
        });
    }

    /// <summary>The close button.</summary>
    public void HowToPlayCloseBtn()
    {
        ButtonSound();
        Close();
    }

    /// <summary>Turns to the next page; on the last page it closes.</summary>
    public void HowToPlayNextBtn()
    {
        ButtonSound();
        if (closing) return;
        if (Page == pages.Length - 1) Close();
        else ShowPage(Page + 1);
    }

    /// <summary>Turns back a page; there is no page before the first.</summary>
    public void HowToPlayBackBtn()
    {
        ButtonSound();
        if (closing || Page == 0) return;
        ShowPage(Page - 1);
    }

    private void ShowPage(int index)
    {
        Page = index;
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == index);
        pageNumberText.Text = $"{index + 1} / {pages.Length}";
        backButton.SetActive(index > 0);
        nextButton.AnchoredPosition = nextButton.AnchoredPosition with { X = index > 0 ? NextButtonX : 0f };
        nextText.Text = index == pages.Length - 1 ? "Got it" : "Next";
    }

    // The sound is the sound controller's to play, when there is one (it lives on the persistent object).
    private void ButtonSound() => App.Instances.Get<AudioController>()?.PlayButtonSound();
}
