using KinChart.Platform;
using KinChart.Platform.Ads;

namespace KinChart.FamilyTree;

public sealed partial class ManagerScript
{
    /// <summary>The SDK was started in this run.</summary>
    public bool AdsStarted { get; private set; }

    /// <summary>
    /// The consent step and the start of the advertising: events on the frame thread, the consent information brought
    /// up to date, its form shown when required, and the SDK started only when advertisements may be requested. Any
    /// error ends the step for this run with a log line; nothing of it waits on the user's work.
    /// </summary>
    public void GDPR(IAdSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        sdk.DeliverOnFrameThread();
        sdk.Consent.Update(error =>
        {
            if (error is not null)
            {
                Log.Info(error);
                return;
            }

            sdk.Consent.LoadAndShowFormIfRequired(dismissed =>
            {
                if (dismissed is not null)
                {
                    Log.Info(dismissed);
                    return;
                }

                if (!sdk.Consent.CanRequestAds)
                {
                    return;
                }

                sdk.DeliverOnFrameThread();
                sdk.Start(() =>
                {
                    AdsStarted = true;
                    Log.Info("Advertising started.");
                });
            });
        });
    }
}
