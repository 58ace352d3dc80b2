using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// Runs the start-up sequence of the start-up scene, once, from its start (not awaited by the
/// engine): wait until online, load the initializer assets, decide consent, initialise the SDKs
/// and wire the facades, run <see cref="OnInitializedSDK"/>, wait out the rest of the minimum
/// loading time, then load the next scene of the scene list. Every frame it counts the frame
/// time shown so far. An error escaping a step ends the sequence (logged as unhandled) and the
/// start-up scene stays; the failure is reported to the game (<see cref="Game.ReportStartupFailure"/>).
/// </summary>
[Doc("Runs the start-up sequence once (online check, consent, SDKs), waits out the minimum loading time, then loads the next scene of the scene list. Only the start-up scene carries it.", Group = "Start-up")]
public class SDKLoadSceneManager : Behaviour
{
    /// <summary>Callbacks that game code registers to run once the SDKs are initialised; emptied at the end of the sequence.</summary>
    public static readonly List<Action> OnInitializedSDK = new();

    private float _minLoadTime = 3f;
    private float _loadTime = 0f;

    /// <inheritdoc />
    protected override void OnStart()
    {
        // A host that installed nothing (or installed another game) gets the local stand-ins.
        if (SDKPlatform.Current?.Game != Game) SDKPlatform.Install(Game);
        _ = RunSequence();
    }

    /// <inheritdoc />
    protected override void OnFrame() => _loadTime += Time.FrameTime;

    private async Task RunSequence()
    {
        // The platform installed now serves the whole sequence, however long it waits.
        SDKPlatform.CaptureForThisFlow();
        try
        {
            await StartUp();
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled error: {e.GetType().Name}: {e.Message}");
            // The scene stays, as before; the game is told so that the screen and the exit code say it.
            Game.ReportStartupFailure(e.Message);
        }
    }

    private async Task StartUp()
    {
        // 1-4: online, initializer assets, consent, SDKs and facades.
        await OnlineWaiter.WaitOnline();
        await SDKInitialize.LoadInitializer();
        await PrivacyManager.Initialize();
        await SDKInitialize.InitializeSDK();

        // 5: a copy, so that callbacks registered from here on never run.
        if (OnInitializedSDK.Count > 0)
        {
            var callbacks = OnInitializedSDK.ToArray();
            foreach (var callback in callbacks) callback();
        }

        // 6: the rest of the minimum time, on the wall clock.
        if (_loadTime < _minLoadTime)
            await Task.Delay(TimeSpan.FromSeconds(_minLoadTime - _loadTime), SDKPlatform.Require().TimeProvider);

        // 7-8.
        OnInitializedSDK.Clear();
        if (IsDestroyed)
        {
            // The start-up scene was replaced while the sequence waited: the scene after it is no longer ours to load.
            Log.Warning("___Start-up scene replaced before the start-up ended; next scene not loaded");
            return;
        }
        Game.LoadScene(Game.ActiveScene!.Index + 1);
    }
}
