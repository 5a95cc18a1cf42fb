namespace Pawnstorm.Engine.Tweens;

/// <summary>Easing curves: how far along its way an animation is at a fraction of its time.</summary>
public enum Ease { Linear, OutBack, InBack }

public static class Easing
{
    /// <summary>The usual overshoot of the back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased fraction at time fraction t (0 to 1); both back curves overshoot on the way.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        const float s = BackOvershoot;
        switch (ease)
        {
            case Ease.OutBack:
                t -= 1f;
                return t * t * ((s + 1f) * t + s) + 1f;
            case Ease.InBack:
                return t * t * ((s + 1f) * t - s);
            default:
                return t;
        }
    }
}
