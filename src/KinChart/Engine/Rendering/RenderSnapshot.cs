using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Everything one frame draws, copied out of the scene at the frame's end. Renderers read only this, never the scene,
/// so drawing may happen on another thread and cannot change state.
/// </summary>
public sealed class RenderSnapshot
{
    public static readonly RenderSnapshot Empty = new(0, SKColors.White, Matrix3x2.Identity, 1, 1, []);

    public RenderSnapshot(long frame, SKColor background, Matrix3x2 worldToScreen, float width, float height,
        IReadOnlyList<DrawCommand> commands, IReadOnlyList<DrawCommand>? overlay = null)
    {
        Overlay = overlay ?? [];
        Frame = frame;
        Background = background;
        WorldToScreen = worldToScreen;
        Width = width;
        Height = height;
        Commands = commands;
    }

    public long Frame { get; }

    public SKColor Background { get; }

    /// <summary>Canvas units to the view's device-independent pixels.</summary>
    public Matrix3x2 WorldToScreen { get; }

    /// <summary>The view in device-independent pixels.</summary>
    public float Width { get; }

    public float Height { get; }

    public IReadOnlyList<DrawCommand> Commands { get; }

    /// <summary>Drawn after <see cref="Commands"/>, over the still picture they make.</summary>
    public IReadOnlyList<DrawCommand> Overlay { get; }
}
