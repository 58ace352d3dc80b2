namespace Morquill.SDKManagement.Runtime;

/// <summary>What the package calls of the Facebook SDK.</summary>
public interface IFacebookSdk
{
    /// <summary>Initialises the SDK from its own configuration; once ready it calls <paramref name="onInitComplete"/> once, on the main thread.</summary>
    void Init(Action onInitComplete);

    /// <summary>Records the app's activation.</summary>
    void ActivateApp();

    /// <summary>Turns the SDK's automatic logging of app events on or off.</summary>
    void SetAutoLogAppEventsEnabled(bool enabled);
}

/// <summary>When the Facebook stand-in reports its initialisation complete.</summary>
public enum FacebookCompletion
{
    /// <summary>Inside the <see cref="IFacebookSdk.Init"/> call itself.</summary>
    AtOnce,
    /// <summary>On the main thread, <see cref="FacebookSdkStandIn.CompletionDelay"/> after the call.</summary>
    Later,
    /// <summary>Never.</summary>
    Never,
}

/// <summary>A local Facebook SDK: initialisation completes as <see cref="Completion"/> says.</summary>
public sealed class FacebookSdkStandIn : StandIn, IFacebookSdk
{
    private readonly List<ITimer> _timers = new();

    /// <summary>When initialisation completes.</summary>
    public FacebookCompletion Completion { get; set; } = FacebookCompletion.Later;

    /// <summary>Wall-clock time from <see cref="Init"/> to the completion callback in <see cref="FacebookCompletion.Later"/> mode.</summary>
    public TimeSpan CompletionDelay { get; set; } = TimeSpan.FromSeconds(0.25);

    /// <summary>Whether automatic app-event logging is on; null until the package sets it (the SDK's own default).</summary>
    public bool? AutoLogAppEventsEnabled { get; private set; }

    /// <summary>How many times the app was activated.</summary>
    public int Activations { get; private set; }

    /// <inheritdoc />
    protected override string Sdk => "Facebook";

    /// <inheritdoc />
    protected override string DisplayName => "Facebook SDK";

    /// <inheritdoc />
    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Record("Init");
        switch (Completion)
        {
            case FacebookCompletion.AtOnce:
                Complete(onInitComplete);
                break;
            case FacebookCompletion.Later:
                var game = Game ?? throw new InvalidOperationException("the Facebook stand-in is not bound to a game");
                var timer = game.TimeProvider.CreateTimer(
                    _ => game.MainThread.Post(_ => Complete(onInitComplete), null),
                    null, CompletionDelay, Timeout.InfiniteTimeSpan);
                _timers.Add(timer);
                break;
        }
    }

    private void Complete(Action onInitComplete)
    {
        Record("InitComplete");
        onInitComplete();
    }

    /// <inheritdoc />
    public void ActivateApp()
    {
        Activations++;
        Record("ActivateApp");
    }

    /// <inheritdoc />
    public void SetAutoLogAppEventsEnabled(bool enabled)
    {
        AutoLogAppEventsEnabled = enabled;
        Record($"SetAutoLogAppEventsEnabled({enabled})");
    }
}
