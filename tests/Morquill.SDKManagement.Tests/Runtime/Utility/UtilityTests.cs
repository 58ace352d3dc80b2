/*
 * Checks that DeviceChecker gets the country and time zone through the Android bridge, that bridge
 * failures reach the caller and that a bridge with nothing set answers from the machine. The
 * fixture installs its AndroidBridgeStandIn, so changes made to it after construction take effect
 * on the next query.
 */
using Morquill.SDKManagement.Runtime;

namespace Morquill.SDKManagement.Tests.Runtime.Utility;

[Collection(SdkStateCollection.Name)]
public sealed class UtilityTests
{
    [Fact]
    public void DeviceCountryAndTimeZoneComeThroughTheAndroidBridge()
    {
        using var f = new StartupFixture();
        f.Android.Country = "JP";
        f.Android.TimeZoneId = "Asia/Tokyo";

        Assert.Equal("JP", DeviceChecker.GetDeviceCountry());
        Assert.Equal("Asia/Tokyo", DeviceChecker.GetDeviceTimeZone());
        // The order is part of the check: the country is reached step by step from the current
        // activity to its locale, while the time zone needs no activity.
        Assert.Equal(new[]
        {
            "Android.currentActivity", "Android.android.app.Activity.getApplicationContext()",
            "Android.android.content.Context.getResources()", "Android.android.content.res.Resources.getConfiguration()",
            "Android.android.content.res.Configuration.locale", "Android.java.util.Locale.getCountry()",
            "Android.java.util.TimeZone.getDefault()", "Android.java.util.TimeZone.getID()",
        }, f.StandIns.Calls);
        Assert.False(AttChecker.AttRequired());
    }

    [Fact]
    public void ABridgeThatCannotAnswerFailsWithItsOwnError()
    {
        using var f = new StartupFixture();
        f.Android.Available = false;

        // The bridge's exception passes through unchanged, so callers get no fallback value when
        // it is unavailable.
        Assert.Throws<JavaBridgeException>(() => DeviceChecker.GetDeviceCountry());
        Assert.Throws<JavaBridgeException>(() => DeviceChecker.GetDeviceTimeZone());
    }

    [Fact]
    public void TheMachineAnswersByDefault()
    {
        using var f = new StartupFixture();
        Assert.Equal(TimeZoneInfo.Local.Id, DeviceChecker.GetDeviceTimeZone());
        // The country depends on the machine running the tests, so only its presence can be
        // checked.
        Assert.NotNull(DeviceChecker.GetDeviceCountry());
    }
}
