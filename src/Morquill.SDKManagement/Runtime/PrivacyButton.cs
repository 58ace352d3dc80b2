using Toybox.Engine.Runtime;

namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// Lets a player change consent: a button's operation calls <see cref="ReOpenCmpFlow"/>, which
/// shows the consent flow again through the installed check tool (nothing happens without one).
/// </summary>
[Doc("Its ReOpenCmpFlow operation, bound to a button, shows the consent flow again.", Group = "Start-up")]
public class PrivacyButton : Behaviour
{
    /// <summary>Re-runs the consent flow; a failure is logged.</summary>
    public void ReOpenCmpFlow() => _ = Run();

    private async Task Run()
    {
        try
        {
            await PrivacyManager.ReOpenCmpFlow();
        }
        catch (Exception e)
        {
            Game.Log.Error($"Unhandled error: {e.GetType().Name}: {e.Message}");
        }
    }
}
