using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;

namespace KinChart.Screens;

/// <summary>
/// The dimming layer behind the person menu: after every frame's steps it stands at the camera and covers the view.
/// The spotlight that the mask cuts out of it follows the person (the menu places <see cref="Mask"/>).
/// </summary>
public sealed class SpriteTransitionScript : Component, IIdleCheck
{
    public SpriteRenderer Bg { get; set; } = null!;

    public SceneObject? Mask { get; set; }

    public int PixelPerUnit { get; set; } = 1;

    /// <summary>It stands at the camera and covers the view already.</summary>
    public bool IsIdle => Owner.LocalPosition == new Vector3(Owner.Scene.Camera.Position, 0) && Bg.Size == CoverSize();

    protected internal override void LateUpdate()
    {
        Owner.LocalPosition = new Vector3(Owner.Scene.Camera.Position, 0);
        Bg.Size = CoverSize();
    }

    private Vector2 CoverSize()
    {
        var camera = Owner.Scene.Camera;
        var height = 2f * camera.Size * PixelPerUnit;
        return new Vector2(height * camera.ViewportWidth / camera.ViewportHeight, height);
    }
}
