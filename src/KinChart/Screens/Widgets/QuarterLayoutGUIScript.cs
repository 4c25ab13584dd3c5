using System.Numerics;

namespace KinChart.Screens.Widgets;

/// <summary>Places two panels at the quarter points of a rectangle: side by side in landscape, one above the other in portrait.</summary>
public sealed class QuarterLayoutGUIScript
{
    public enum BoundTypeEnum
    {
        SelfBound = 0,
        ParentCanvas = 1,
    }

    public float TopPosition { get; set; } = 0.25f;

    public float BottomPosition { get; set; } = 0.25f;

    public float LeftPosition { get; set; } = 0.25f;

    public float RightPosition { get; set; } = 0.25f;

    public BoundTypeEnum BoundType { get; set; }

    public bool Landscape { get; private set; }

    /// <summary>The size the panels are placed in: the own rectangle's or the enclosing canvas's (zero when none).</summary>
    public Func<Vector2> SelfSize { get; set; } = static () => Vector2.Zero;

    public Func<Vector2> CanvasSize { get; set; } = static () => Vector2.Zero;

    /// <summary>The first panel's anchor (0, 1: top-left) and its position from it, y up.</summary>
    public (Vector2 Anchor, Vector2 Position) TopOrLeft { get; private set; }

    /// <summary>The second panel's anchor (1, 0: bottom-right) and its position from it, y up.</summary>
    public (Vector2 Anchor, Vector2 Position) BottomOrRight { get; private set; }

    public event Action? OnInitialLayout;

    public void OnRotate(bool landscape)
    {
        var size = BoundType == BoundTypeEnum.SelfBound ? SelfSize() : CanvasSize();
        if (size.LengthSquared() < 1e-10f)
        {
            return;
        }

        Landscape = landscape;
        var (w, h) = (size.X, size.Y);
        TopOrLeft = (new Vector2(0, 1), landscape ? new Vector2(w * LeftPosition, -h / 2) : new Vector2(w / 2, -TopPosition * h));
        BottomOrRight = (new Vector2(1, 0), landscape ? new Vector2(-RightPosition * w, h / 2) : new Vector2(-w / 2, BottomPosition * h));
        OnInitialLayout?.Invoke();
    }

    public void Relayout() => OnRotate(Landscape);
}
