/*
 * Checks that privacy acceptance is stored in the game's settings and depends on the key being
 * present, not on its value.
 */
using Morquill.SDKManagement.Runtime;
using Toybox.Testing;

namespace Morquill.SDKManagement.Tests.Runtime.Privacy;

[Collection(SdkStateCollection.Name)]
public sealed class PrivacyDataManagerTests
{
    [Fact]
    public void AcceptanceIsAbsentOnAFreshInstallAndKeptAfterARestart()
    {
        using var f = new StartupFixture();
        Assert.False(PrivacyDataManager.IsPrivacyAccepted);

        PrivacyDataManager.SetInit();
        Assert.Equal(1, f.Game.Settings.GetInt("priv_accept"));

        // A new launch on the same stored settings.
        SDKPlatform.ResetAll();
        // Only the settings store is shared with the new game, so acceptance must come from there.
        SDKPlatform.Install(new TestGame(settings: f.Game.Settings).Game);
        Assert.True(PrivacyDataManager.IsPrivacyAccepted);
    }

    [Fact]
    public void AnyStoredValueCountsAsAccepted()
    {
        using var f = new StartupFixture();
        // Zero would read as "not accepted" if the value itself were tested.
        f.Game.Settings.SetInt("priv_accept", 0);
        Assert.True(PrivacyDataManager.IsPrivacyAccepted);
    }
}
