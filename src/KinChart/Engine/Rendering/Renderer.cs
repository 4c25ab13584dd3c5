using System.Numerics;

namespace KinChart.Engine.Rendering;

/// <summary>A component that contributes drawing to the frame's snapshot.</summary>
public abstract class Renderer : Component
{
    /// <summary>Higher draws later (on top); equal orders keep scene order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Adds this component's drawing, placed by the object's world matrix.</summary>
    internal abstract void Collect(RenderListBuilder builder, in Matrix3x2 world);
}
