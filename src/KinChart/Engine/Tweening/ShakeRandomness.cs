namespace KinChart.Engine.Tweening;

public enum ShakeRandomness
{
    /// <summary>Each swing takes a fully random direction within the randomness angle.</summary>
    Full,

    /// <summary>Swings alternate about the start with a smaller random spread.</summary>
    Harmonic,
}
