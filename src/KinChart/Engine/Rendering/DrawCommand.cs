using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>One immutable piece of a frame's drawing, in canvas units.</summary>
public abstract record DrawCommand
{
    /// <summary>The card this piece is part of, or none: the renderer may draw a card's pieces as one kept picture.</summary>
    public CardTag? Card { get; init; }
}

/// <summary>
/// Marks the renderers whose drawing is one card (a person's picture, plate and label): the scene renderer keeps each
/// card as one picture per zoom level, drawn at the place of the card's last piece.
/// </summary>
public sealed class CardTag;

/// <summary>A picture part drawn into <see cref="Bounds"/> (local units, y up) under <see cref="World"/>.</summary>
public sealed record SpriteCommand(SKImage Image, SKRectI Source, SKRect Bounds, Matrix3x2 World, SKColor Tint, float Opacity)
    : DrawCommand;

/// <summary>A polyline in canvas coordinates; equal to another with the same points.</summary>
public sealed record LineCommand(IReadOnlyList<Vector2> Points, float Width, SKColor Color) : DrawCommand
{
    public bool Equals(LineCommand? other) =>
        other is not null && Width == other.Width && Color == other.Color && Points.SequenceEqual(other.Points);

    public override int GetHashCode() => HashCode.Combine(Width, Color, Points.Count);
}

/// <summary>
/// A line of text whose baseline anchor sits at the origin of <see cref="World"/>; a halo of another colour around
/// the glyphs (its width in ems, 0 for none) keeps it readable over lines.
/// </summary>
public sealed record TextCommand(string Text, float FontSize, bool Bold, SKColor Color, TextAlignment Alignment, Matrix3x2 World)
    : DrawCommand
{
    public SKColor HaloColor { get; init; }

    public float HaloWidth { get; init; }
}

/// <summary>A rounded rectangle in local units (y up) under <see cref="World"/>, filled and then outlined.</summary>
public sealed record PlateCommand(SKRect Rect, float Radius, SKColor Fill, SKColor Border, float BorderWidth, Matrix3x2 World)
    : DrawCommand;
