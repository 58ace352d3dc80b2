using Toybox.Engine.Runtime;

namespace Morquill.SDKManagement.Runtime;

/// <summary>Initialises the Tenjin install-attribution SDK: Google Play store, opted in or out, connected.</summary>
public class TenjinInitializer : SDKInitializer
{
    /// <summary>The app's Tenjin API key, set on the asset; never written to the log.</summary>
    [DesignerField(Required = true)]
    private string? _tenjinID;

    /// <summary>An initializer whose key the asset data sets.</summary>
    public TenjinInitializer() { }

    /// <summary>An initializer with the key <paramref name="tenjinID"/>, for code-built assets.</summary>
    internal TenjinInitializer(string? tenjinID) => _tenjinID = tenjinID;

    /// <summary>Opts in or out; the task is already complete (or already failed) when this returns.</summary>
    public override Task Initialize(bool isOptIn)
    {
        try
        {
            if (isOptIn) OptIn();
            else OptOut();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <inheritdoc />
    public override void OptIn()
    {
        var instance = Instance();
        instance.SetAppStoreType(TenjinAppStoreType.GooglePlay);
        instance.OptIn();
        instance.Connect();
    }

    /// <inheritdoc />
    public override void OptOut()
    {
        var instance = Instance();
        instance.SetAppStoreType(TenjinAppStoreType.GooglePlay);
        instance.OptOut();
        instance.Connect();
    }

    private ITenjinInstance Instance() => SDKPlatform.Require().StandIns.Tenjin.GetInstance(_tenjinID!);
}
