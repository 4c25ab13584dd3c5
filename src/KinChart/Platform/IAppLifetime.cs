namespace KinChart.Platform;

/// <summary>Ends the running app.</summary>
public interface IAppLifetime
{
    void Quit();
}
