/*
 * Each method hands the App's tween runner the transform as both target and state, with static
 * lambdas that capture nothing, so a call allocates only the tween. Values travel as a Vector3;
 * single-axis versions use its X slot, whichever axis they drive. The start value is read at the
 * first step after any delay, not at the call, so chained setters still apply.
 */
using System.Numerics;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Engine.Tweens;

/// <summary>Animations of transforms and rectangles, made in the transform's App; the transform is their target.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Drives Z too, so axes that start unequal all finish at the same scale.
    /// </summary>
    public static Tween AnimateScale(this Transform t, float end, float duration)
        => AnimateScale(t, new Vector3(end, end, end), duration);

    /// <summary>
    /// Writes all three axes every step, so it overwrites a single-axis scale animation made
    /// earlier and still running.
    /// </summary>
    public static Tween AnimateScale(this Transform t, Vector3 end, float duration)
        => t.App.Tweens.Animate(t, t, static t => t.LocalScale, static (t, v) => t.LocalScale = v, end, duration);

    /// <summary>Animates the horizontal scale alone; the other axes keep whatever they are given meanwhile.</summary>
    public static Tween AnimateScaleX(this Transform t, float end, float duration)
        => t.App.Tweens.Animate(t, t, static t => new Vector3(t.LocalScale.X, 0, 0), static (t, v) => t.LocalScale = t.LocalScale with { X = v.X }, new Vector3(end, 0, 0), duration);

    /// <summary>Animates the vertical scale alone.</summary>
    public static Tween AnimateScaleY(this Transform t, float end, float duration)
        => t.App.Tweens.Animate(t, t, static t => new Vector3(t.LocalScale.Y, 0, 0), static (t, v) => t.LocalScale = t.LocalScale with { Y = v.X }, new Vector3(end, 0, 0), duration);

    /// <summary>Moves the transform's world position.</summary>
    public static Tween AnimatePosition(this Transform t, Vector3 end, float duration)
        => t.App.Tweens.Animate(t, t, static t => t.WorldPosition, static (t, v) => t.WorldPosition = v, end, duration);

    /// <summary>
    /// With OutBack, a move from 0 to 100 peaks near 110 before it ends exactly on 100.
    /// </summary>
    public static Tween AnimateLocalPosition(this Transform t, Vector3 end, float duration)
        => t.App.Tweens.Animate(t, t, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, end, duration);

    /// <summary>
    /// Z is 0 at both ends and dropped by the setter.
    /// </summary>
    public static Tween AnimateAnchoredPosition(this UiRect r, Vector2 end, float duration)
        => r.App.Tweens.Animate(r, r, static r => new Vector3(r.AnchoredPosition, 0), static (r, v) => r.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(end, 0), duration);

    /// <summary>
    /// Y is read afresh at each step, so a vertical animation can run alongside.
    /// </summary>
    public static Tween AnimateAnchoredPositionX(this UiRect r, float end, float duration)
        => r.App.Tweens.Animate(r, r, static r => new Vector3(r.AnchoredPosition.X, 0, 0), static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v.X }, new Vector3(end, 0, 0), duration);

    /// <summary>
    /// Getter, setter and end value must all keep Y in the X slot.
    /// </summary>
    public static Tween AnimateAnchoredPositionY(this UiRect r, float end, float duration)
        => r.App.Tweens.Animate(r, r, static r => new Vector3(r.AnchoredPosition.Y, 0, 0), static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v.X }, new Vector3(end, 0, 0), duration);
}
