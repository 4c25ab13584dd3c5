/*
 * Builds a near-square grid of moving persons without any family tree behind it, so that drawing
 * can be exercised on its own. The scene is returned with its manual clock, because time passes
 * only as the caller advances it.
 */
using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.Engine.Tweening;
using KinChart.Platform;
using SkiaSharp;

namespace KinChart.Bench;

/// <summary>A scene shaped like a tree view: per person a face sprite, a name label and a link line, gliding.</summary>
internal static class SyntheticScene
{
    public static (Scene Scene, ManualClock Clock) Build(int persons)
    {
        var clock = new ManualClock();
        var scene = new Scene(clock, new TweenRunner(new Random(7)));
        // For 1,000 persons this is 32 columns, as the root 31.6 is rounded up.
        var columns = (int)Math.Ceiling(Math.Sqrt(persons));
        scene.Camera.SetViewport(1280, 800);
        scene.Camera.Size = columns * 0.75f;
        using var bitmap = new SKBitmap(48, 48);
        bitmap.Erase(new SKColor(0x9D, 0xB4, 0xCF));
        var face = new Sprite(SKImage.FromBitmap(bitmap), pixelsPerUnit: 48);
        var root = scene.CreateObject("Persons");
        for (var i = 0; i < persons; i++)
        {
            // Spaced 1.5 apart and shifted by half the grid: with 32 columns, x runs from -24 to
            // 22.5.
            var x = (i % columns) * 1.5f - (columns * 0.75f);
            var y = (i / columns) * 1.5f - (columns * 0.75f);
            var node = scene.CreateObject($"p{i}", root);
            node.LocalPosition = new Vector3(x, y, 0);
            node.AddComponent(new SpriteRenderer { Sprite = face });
            var label = scene.CreateObject("label", node);
            label.LocalPosition = new Vector3(0, -0.7f, 0);
            label.AddComponent(new TextRenderer { Text = i % 2 == 0 ? $"山田 太郎 {i}" : $"Person {i}", FontSize = 0.22f });
            var line = node.AddComponent(new LineRenderer { Width = 0.03f, Color = new SKColor(0x8A, 0x7F, 0x70) });
            line.Positions.AddRange([new Vector3(x, y + 0.5f, 0), new Vector3(x, y + 1f, 0), new Vector3(x + 1.5f, y + 1f, 0)]);
            // The yoyo loops carry each node 0.1 up and back, so later frames still have movement
            // to work on.
            node.TweenLocalPosition(new Vector3(x, y + 0.1f, 0), 2.0).SetLoops(-1, LoopType.Yoyo).SetEase(Easing.OutExpo);
        }

        // Runs the first frame here, so the caller's frames do not include it.
        scene.RunFrame();
        return (scene, clock);
    }
}
