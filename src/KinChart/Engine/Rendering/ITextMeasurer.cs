namespace KinChart.Engine.Rendering;

/// <summary>Tells how wide a line of text is laid out, in ems, so that layouts can size what surrounds it.</summary>
public interface ITextMeasurer
{
    float MeasureEm(string line, bool bold);
}
