namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// Initialises the Facebook SDK (and the Audience Network's data-processing options). The opt-in
/// or opt-out step and the app activation run in the SDK's completion callback; the task
/// completes once that callback has run, looking every 0.1 s, with no time limit.
/// </summary>
public class FaceBookInitializer : SDKInitializer
{
    private static readonly string[] LimitedDataUse = { "LDU" };

    /// <summary>What one initialisation shares with the SDK's completion callback.</summary>
    private sealed class CompletionRecord
    {
        public bool isOptIn;
        public FaceBookInitializer initializer = null!;
        public bool isInitialized;
        public Exception? error;
    }

    /// <inheritdoc />
    public override async Task Initialize(bool isOptIn)
    {
        var platform = SDKPlatform.Require();
        var sdk = platform.StandIns.Facebook;
        var record = new CompletionRecord { isOptIn = isOptIn, initializer = this, isInitialized = false };
        sdk.Init(() =>
        {
            // An error here must not leave the wait below looking forever: it fails the initialisation instead.
            try
            {
                if (record.isOptIn) record.initializer.OptIn();
                else record.initializer.OptOut();
                sdk.ActivateApp();
                record.isInitialized = true;
            }
            catch (Exception e)
            {
                record.error = e;
            }
        });
        while (!record.isInitialized)
        {
            if (record.error is { } error) throw error;
            await Task.Delay(TimeSpan.FromSeconds(0.1f), platform.TimeProvider);
        }
    }

#pragma warning disable CS0618 // the EU and California flags are the GDPR flag, read under their own names here
    /// <inheritdoc />
    public override void OptIn()
    {
        var platform = SDKPlatform.Require();
        if (PrivacyManager.IsEUUser) platform.StandIns.Facebook.SetAutoLogAppEventsEnabled(true);
        if (PrivacyManager.IsCalifolniaUser) platform.StandIns.AudienceNetwork.SetDataProcessingOptions(Array.Empty<string>());
    }

    /// <inheritdoc />
    public override void OptOut()
    {
        var platform = SDKPlatform.Require();
        if (PrivacyManager.IsEUUser) platform.StandIns.Facebook.SetAutoLogAppEventsEnabled(false);
        // Limited data use, United States (1), California (1000).
        if (PrivacyManager.IsCalifolniaUser) platform.StandIns.AudienceNetwork.SetDataProcessingOptions(LimitedDataUse, 1, 1000);
    }
#pragma warning restore CS0618
}
