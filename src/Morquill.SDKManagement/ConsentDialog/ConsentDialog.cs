using System.Numerics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Morquill.SDKManagement.Runtime;

/// <summary>One row of the consent dialog: an ATP id and the names of the SDKs that share it.</summary>
public sealed record ConsentProvider(int AtpId, string Names, string Detail);

/// <summary>
/// The consent dialog: a screen-wide overlay that <see cref="ConsentDialogTool"/> creates from its
/// template, with a short explanation, "Accept all", "Refuse all", and a row per provider (a
/// toggle each, then "Save choices"); "More about this" shows what each partner does with the
/// data, and, when the tool allows it (the dialog shown again from Privacy), Cancel closes it
/// without a new choice. Its task completes with the choice, per ATP id, or null for Cancel; the
/// overlay then goes. While it is open a live reload of the content waits (the scene under it
/// stays, and the dialog with it). When the overlay goes without a choice otherwise (its scene is
/// replaced), the task fails.
/// </summary>
[Doc("The consent dialog overlay made by the consent check tool: Accept all, Refuse all, or a toggle per provider and Save choices. Its buttons call AcceptAll, RefuseAll, SaveChoices; the tool adds the provider rows.", Group = "Start-up")]
public sealed class ConsentDialog : Behaviour
{
    [Doc("The card that holds the dialog; it grows by rowHeight for every provider row.")]
    public UiRect? card;

    [Doc("The entity the provider rows are placed under, top down.")]
    public Entity? providerList;

    [Doc("One provider row: a UiRect with children \"Name\" and \"Detail\" (TextLabel) and \"Toggle\" (Button).")]
    public Template? providerRow;

    [Doc("Height of a provider row.", Unit = "reference pixels")]
    public float rowHeight = 64f;

    [Doc("Toggle face of a provider the player allows.")]
    public Color onColor = Palette.Leaf;

    [Doc("Toggle face of a provider the player refuses.")]
    public Color offColor = Palette.Stone;

    [Doc("Toggle label of a provider the player allows.")]
    public string onText = "On";

    [Doc("Toggle label of a provider the player refuses.")]
    public string offText = "Off";

    [Doc("The Cancel button, shown only when the dialog may be closed without a new choice.")]
    public Entity? cancelButton;

    [Doc("The \"More about this\" panel, hidden until asked for.")]
    public Entity? aboutPanel;

    [Doc("The label of the about panel that tells what each partner does with the data.")]
    public TextLabel? aboutText;

    private readonly List<ConsentProvider> _providers = new();
    private readonly List<bool> _allowed = new();
    private readonly List<Button> _toggles = new();
    private TaskCompletionSource<Dictionary<int, bool>?>? _choice;
    private IDisposable? _reloadHold;

    /// <summary>The providers shown, in row order.</summary>
    public IReadOnlyList<ConsentProvider> Providers => _providers;

    /// <summary>What each row's toggle says now, in row order.</summary>
    public IReadOnlyList<bool> Allowed => _allowed;

    /// <summary>True until the player has chosen.</summary>
    public bool IsOpen => _choice is { Task.IsCompleted: false };

    /// <summary>
    /// Lays out a row per provider, its toggle set from <paramref name="current"/> (off where it says
    /// nothing), puts <paramref name="about"/> in the about panel, shows Cancel when
    /// <paramref name="cancellable"/>, and gives the task of the player's choice: consent per ATP
    /// id, or null when the player cancelled.
    /// </summary>
    internal Task<Dictionary<int, bool>?> Open(IReadOnlyList<ConsentProvider> providers, IReadOnlyDictionary<int, bool> current, string about = "", bool cancellable = false)
    {
        if (_choice is not null) throw new InvalidOperationException("the consent dialog is already open");
        _choice = new TaskCompletionSource<Dictionary<int, bool>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _reloadHold = Game.HoldLiveReload("the consent dialog is answered");
        cancelButton?.SetActive(cancellable);
        aboutPanel?.SetActive(false);
        if (aboutText is not null) aboutText.text = about;
        if (providers.Count > 0)
        {
            var list = providerList ?? throw new MissingReferenceException("ConsentDialog.providerList is empty");
            var row = providerRow ?? throw new MissingReferenceException("ConsentDialog.providerRow is empty");
            for (int i = 0; i < providers.Count; i++) AddRow(list, row, i, providers[i], current.TryGetValue(providers[i].AtpId, out var on) && on);
            if (card is not null) card.size = new Vector2(card.size.X, card.size.Y + providers.Count * rowHeight);
        }
        return _choice.Task;
    }

    private void AddRow(Entity list, Template template, int index, ConsentProvider provider, bool allowed)
    {
        var e = Game.Instantiate(template, list);
        e.Name = $"Provider{index}";
        var rect = e.GetComponent<UiRect>() ?? throw new InvalidOperationException($"template '{template.Name}' has no UiRect on its root");
        rect.anchor = new Vector2(0.5f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.offset = new Vector2(0f, -index * rowHeight);
        if (e.FindChild("Name")?.GetComponent<TextLabel>() is { } name) name.text = provider.Names;
        if (e.FindChild("Detail")?.GetComponent<TextLabel>() is { } detail) detail.text = provider.Detail;
        var toggle = e.FindChild("Toggle")?.GetComponent<Button>()
            ?? throw new InvalidOperationException($"template '{template.Name}' has no \"Toggle\" child with a Button");
        toggle.onClick = ButtonOperation.Create(this, nameof(Toggle), index);
        _providers.Add(provider);
        _allowed.Add(allowed);
        _toggles.Add(toggle);
        ShowToggle(index);
    }

    /// <summary>Flips the toggle of row <paramref name="row"/>.</summary>
    public void Toggle(int row)
    {
        if (row < 0 || row >= _allowed.Count) throw new ArgumentOutOfRangeException(nameof(row), $"the dialog has {_allowed.Count} provider row(s)");
        _allowed[row] = !_allowed[row];
        ShowToggle(row);
    }

    /// <summary>Allows every provider and closes.</summary>
    public void AcceptAll() => Finish(_ => true);

    /// <summary>Refuses every provider and closes.</summary>
    public void RefuseAll() => Finish(_ => false);

    /// <summary>Takes the toggles as they stand and closes.</summary>
    public void SaveChoices() => Finish(row => _allowed[row]);

    /// <summary>Closes without a new choice, where the dialog allows it (the choice in force stays).</summary>
    public void Cancel()
    {
        if (!IsOpen || cancelButton is not { ActiveSelf: true }) return;
        Close(null);
    }

    /// <summary>Shows what each partner does with the data.</summary>
    public void ShowMore() => aboutPanel?.SetActive(true);

    /// <summary>Back from the about panel to the choices.</summary>
    public void HideMore() => aboutPanel?.SetActive(false);

    private void Finish(Func<int, bool> allowed)
    {
        if (!IsOpen) return;
        var choice = new Dictionary<int, bool>();
        for (int i = 0; i < _providers.Count; i++) choice[_providers[i].AtpId] = allowed(i);
        Close(choice);
    }

    private void Close(Dictionary<int, bool>? choice)
    {
        _reloadHold?.Dispose();
        _reloadHold = null;
        _choice!.TrySetResult(choice);
        Destroy(Entity);
    }

    private void ShowToggle(int row)
    {
        var b = _toggles[row];
        var face = _allowed[row] ? onColor : offColor;
        b.text = _allowed[row] ? onText : offText;
        b.normalColor = face;
        b.hoverColor = Color.Lerp(face, Color.White, 0.15f);
        b.pressedColor = Color.Lerp(face, Color.Black, 0.12f);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _reloadHold?.Dispose();
        _reloadHold = null;
        _choice?.TrySetException(new InvalidOperationException("the consent dialog was closed without a choice"));
    }
}
