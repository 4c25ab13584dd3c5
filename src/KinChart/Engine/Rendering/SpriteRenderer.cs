using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>Draws a sprite at its object, tinted and faded.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the picture's colours; white leaves them.</summary>
    public SKColor Color { get; set; } = SKColors.White;

    /// <summary>0 transparent to 1 opaque, on top of the colour's own alpha.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Overrides the sprite's own size in canvas units when set.</summary>
    public Vector2? Size { get; set; }

    // Last frame's command, handed out again while nothing about it changed; found where it was added, and kept here
    // only once it stood a frame (see LineRenderer).
    private AddedAt _added;
    private SpriteCommand? _kept;

    internal override void Collect(RenderListBuilder builder, in Matrix3x2 world)
    {
        if (Sprite is null || Opacity <= 0 || Color.Alpha == 0)
        {
            return;
        }

        var bounds = Sprite.LocalBounds;
        if (Size is { } size)
        {
            var left = -Sprite.Pivot.X * size.X;
            var bottom = -Sprite.Pivot.Y * size.Y;
            bounds = new SKRect(left, bottom, left + size.X, bottom + size.Y);
        }

        var opacity = Math.Clamp(Opacity, 0, 1);
        var kept = builder.Last(_added) as SpriteCommand ?? _kept;
        if (kept is null || kept.Image != Sprite.Image || kept.Source != Sprite.Rect || kept.Bounds != bounds ||
            kept.World != world || kept.Tint != Color || kept.Opacity != opacity || kept.Card != Card)
        {
            kept = new SpriteCommand(Sprite.Image, Sprite.Rect, bounds, world, Color, opacity) { Card = Card };
        }
        else if (!ReferenceEquals(kept, _kept))
        {
            _kept = kept;
        }

        _added = builder.Add(SortingOrder, kept);
    }
}
