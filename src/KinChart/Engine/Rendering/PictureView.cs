using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// A part of the canvas seen as a picture of <see cref="Width"/> × <see cref="Height"/> pixels: the canvas point at
/// its centre and half its height in canvas units, as an orthographic camera would see it.
/// </summary>
public readonly record struct PictureView(Vector2 Centre, float HalfHeight, int Width, int Height)
{
    public float HalfWidth => HalfHeight * Width / Height;

    /// <summary>Canvas units to the picture's pixels, y down.</summary>
    public Matrix3x2 WorldToPixels
    {
        get
        {
            var k = Height / 2f / HalfHeight;
            return Matrix3x2.CreateTranslation(-Centre)
                * Matrix3x2.CreateScale(k, -k)
                * Matrix3x2.CreateTranslation(Width / 2f, Height / 2f);
        }
    }

    /// <summary>The canvas rectangle the picture shows: (left, bottom, width, height).</summary>
    public (float X, float Y, float Width, float Height) WorldRect =>
        (Centre.X - HalfWidth, Centre.Y - HalfHeight, HalfWidth * 2, HalfHeight * 2);

    /// <summary>
    /// The scene's drawing as this picture shows it, on <paramref name="background"/>, with <paramref name="extra"/>
    /// (the logo) drawn last. The markers drawn over the scene (selection, drag) are left out.
    /// </summary>
    public RenderSnapshot Snapshot(RenderSnapshot scene, SKColor background, IReadOnlyList<DrawCommand>? extra = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        IReadOnlyList<DrawCommand> commands = scene.Commands;
        if (extra is { Count: > 0 })
        {
            var all = new DrawCommand[scene.Commands.Count + extra.Count];
            for (var i = 0; i < scene.Commands.Count; i++)
            {
                all[i] = scene.Commands[i];
            }

            for (var i = 0; i < extra.Count; i++)
            {
                all[scene.Commands.Count + i] = extra[i];
            }

            commands = all;
        }

        return new RenderSnapshot(scene.Frame, background, WorldToPixels, Width, Height, commands);
    }
}
