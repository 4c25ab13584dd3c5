using System.Numerics;

namespace KinChart.Engine.Input;

/// <summary>One finger as a frame sees it; positions in device-independent pixels, y down.</summary>
public readonly record struct TouchPoint(int FingerId, TouchPhase Phase, Vector2 Position);
