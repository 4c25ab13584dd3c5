namespace KinChart.Engine;

/// <summary>A step that the scene runs at a fixed point of every frame (the controller, the camera, the culling).</summary>
public interface IFrameStep
{
    void Step(Scene scene);
}
