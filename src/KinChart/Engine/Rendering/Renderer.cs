using System.Numerics;

namespace KinChart.Engine.Rendering;

/// <summary>A component that contributes drawing to the frame's snapshot.</summary>
public abstract class Renderer : Component
{
    /// <summary>Higher draws later (on top); equal orders keep scene order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// Drawn over everything else every frame, apart from the scene's still picture: for small markers that animate
    /// while the rest stands still, so that such a frame redraws only them.
    /// </summary>
    public bool Overlay { get; set; }

    /// <summary>The card this renderer's drawing belongs to, shared with the card's other renderers; none by default.</summary>
    public CardTag? Card { get; set; }

    /// <summary>Adds this component's drawing, placed by the object's world matrix.</summary>
    internal abstract void Collect(RenderListBuilder builder, in Matrix3x2 world);
}
