namespace Pawnstorm.Ads;

/// <summary>The kinds of full-screen advertisement the service shows.</summary>
public enum AdFormat
{
    /// <summary>Shown between two screens; the viewer may close it at any time, and it closes itself at the end.</summary>
    Interstitial,

    /// <summary>Watched for a reward, which is earned only when the countdown has run to its end.</summary>
    Rewarded,
}
