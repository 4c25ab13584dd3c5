namespace KinChart.Platform.Ads;

/// <summary>The advertising service's privacy-consent component.</summary>
public interface IAdConsent
{
    /// <summary>Updates the consent information with default request parameters; the completion gets an error text or null.</summary>
    void Update(Action<string?> completion);

    /// <summary>Loads and shows the consent form when one is required; the dismissal gets an error text or null.</summary>
    void LoadAndShowFormIfRequired(Action<string?> dismissed);

    /// <summary>Whether advertisements may be requested with the consent as it stands.</summary>
    bool CanRequestAds { get; }
}
