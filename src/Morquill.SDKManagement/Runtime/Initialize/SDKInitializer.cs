using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Runtime;

/// <summary>Initialises one outside SDK; an asset of the resource folder "Initialize".</summary>
public abstract class SDKInitializer : Asset
{
    /// <summary>For subclasses.</summary>
    protected SDKInitializer() { }

    /// <summary>Starts the SDK, opted in or out; the task completes when the SDK is ready.</summary>
    public abstract Task Initialize(bool isOptIn);

    /// <summary>Switches the ready SDK to opted in.</summary>
    public abstract void OptIn();

    /// <summary>Switches the ready SDK to opted out.</summary>
    public abstract void OptOut();

    /// <summary>The SDK's ATP id; -1 for none.</summary>
    public virtual int GetATPID() => -1;
}
