namespace KinChart.Screens;

/// <summary>A dialog's banner advertisement, as the dialogs see it.</summary>
public interface IBannerAd
{
    bool IsShown { get; }

    void Show();

    void Hide();
}
