namespace Morquill.SDKManagement.Runtime;

/// <summary>The device's country and time zone, as the Android runtime reports them. Fails with the bridge's error when the runtime cannot answer.</summary>
public static class DeviceChecker
{
    /// <summary>The device's time-zone id.</summary>
    public static string GetDeviceTimeZone() => GetTimeZoneAndroid();

    /// <summary>The country code of the device's locale.</summary>
    public static string GetDeviceCountry() => GetCountryAndroid();

    private static string GetTimeZoneAndroid()
    {
        var android = SDKPlatform.Require().StandIns.Android;
        var zone = android.CallStatic<IJavaObject>("java.util.TimeZone", "getDefault");
        return zone.Call<string>("getID");
    }

    private static string GetCountryAndroid()
    {
        var android = SDKPlatform.Require().StandIns.Android;
        var context = android.CurrentActivity.Call<IJavaObject>("getApplicationContext");
        var configuration = context.Call<IJavaObject>("getResources").Call<IJavaObject>("getConfiguration");
        return configuration.Get<IJavaObject>("locale").Call<string>("getCountry");
    }
}
