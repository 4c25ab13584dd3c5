using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;

namespace KinChart.Screens;

/// <summary>
/// The dimming layer behind the person menu: after every frame's steps it stands at the camera and covers the view.
/// The spotlight that the mask cuts out of it follows the person (the menu places <see cref="Mask"/>).
/// </summary>
public sealed class SpriteTransitionScript : Component
{
    public SpriteRenderer Bg { get; set; } = null!;

    public SceneObject? Mask { get; set; }

    public int PixelPerUnit { get; set; } = 1;

    protected internal override void LateUpdate()
    {
        var camera = Owner.Scene.Camera;
        Owner.LocalPosition = new Vector3(camera.Position, 0);
        var height = 2f * camera.Size * PixelPerUnit;
        Bg.Size = new Vector2(height * camera.ViewportWidth / camera.ViewportHeight, height);
    }
}
