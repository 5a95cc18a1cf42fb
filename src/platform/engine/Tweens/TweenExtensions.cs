using System.Numerics;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Engine.Tweens;

/// <summary>Animations of transforms and rectangles, made in the transform's App; the transform is their target.</summary>
public static class TweenExtensions
{
    public static Tween DOScale(this Transform t, float end, float duration)
        => DOScale(t, new Vector3(end, end, end), duration);

    public static Tween DOScale(this Transform t, Vector3 end, float duration)
        => t.App.Tweens.Animate(t, t, static t => t.localScale, static (t, v) => t.localScale = v, end, duration);

    /// <summary>Animates the horizontal scale alone; the other axes keep whatever they are given meanwhile.</summary>
    public static Tween DOScaleX(this Transform t, float end, float duration)
        => t.App.Tweens.Animate(t, t, static t => new Vector3(t.localScale.X, 0, 0), static (t, v) => t.localScale = t.localScale with { X = v.X }, new Vector3(end, 0, 0), duration);

    /// <summary>Animates the vertical scale alone.</summary>
    public static Tween DOScaleY(this Transform t, float end, float duration)
        => t.App.Tweens.Animate(t, t, static t => new Vector3(t.localScale.Y, 0, 0), static (t, v) => t.localScale = t.localScale with { Y = v.X }, new Vector3(end, 0, 0), duration);

    /// <summary>Moves the transform's world position.</summary>
    public static Tween DOMove(this Transform t, Vector3 end, float duration)
        => t.App.Tweens.Animate(t, t, static t => t.position, static (t, v) => t.position = v, end, duration);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration)
        => t.App.Tweens.Animate(t, t, static t => t.localPosition, static (t, v) => t.localPosition = v, end, duration);

    public static Tween DOAnchorPos(this RectTransform r, Vector2 end, float duration)
        => r.App.Tweens.Animate(r, r, static r => new Vector3(r.anchoredPosition, 0), static (r, v) => r.anchoredPosition = new Vector2(v.X, v.Y), new Vector3(end, 0), duration);

    public static Tween DOAnchorPosX(this RectTransform r, float end, float duration)
        => r.App.Tweens.Animate(r, r, static r => new Vector3(r.anchoredPosition.X, 0, 0), static (r, v) => r.anchoredPosition = r.anchoredPosition with { X = v.X }, new Vector3(end, 0, 0), duration);

    public static Tween DOAnchorPosY(this RectTransform r, float end, float duration)
        => r.App.Tweens.Animate(r, r, static r => new Vector3(r.anchoredPosition.Y, 0, 0), static (r, v) => r.anchoredPosition = r.anchoredPosition with { Y = v.X }, new Vector3(end, 0, 0), duration);
}
