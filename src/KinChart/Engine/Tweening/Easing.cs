/*
 * Selects the formula in Ease.Evaluate; a member without an arm in that switch throws
 * ArgumentOutOfRangeException when evaluated.
 */
namespace KinChart.Engine.Tweening;

/// <summary>Standard easing curves.</summary>
public enum Easing
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
}
