using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A limited supply of shots for a player-fired weapon: counts every press of "Fire1" while the
/// level is undecided and shows the shots left on <see cref="label"/>. The press that uses the last
/// shot still fires (the weapons act on it in the same frame); at the end of that frame the
/// <see cref="weapons"/> are switched off, so later presses fire nothing. The last shot then has
/// <see cref="lastShotSeconds"/> to decide the level (its bullet to fly, a bottle to fall into a
/// win zone); if nothing has by then, the level is lost and <see cref="OutcomeTrigger.panel"/> shows.
/// </summary>
/// <remarks>Presses are counted at the end of the frame, after every behaviour's frame work, so the weapon and the count see the same presses.</remarks>
[Doc("A limited supply of shots: counts the presses of \"Fire1\" while the level is undecided and shows the shots left on label. The press that uses the last shot still fires; then the weapons listed are switched off, and if nothing has decided the level lastShotSeconds later (the last bullet flown, what it hit fallen), the level is lost, showing panel.", Group = "Weapons")]
public sealed class ShotLimit : OutcomeTrigger
{
    [Doc("Shots the player has: presses of \"Fire1\" counted; 0 or less allows none.")]
    public int shots = 3;

    [Doc("Label that shows the shots left (prefix and the number); optional.")]
    public TextLabel? label;

    [Doc("Text before the number on the label.")]
    public string prefix = "Shots: ";

    [Doc("Time the last shot has to win the level before it is lost: enough for its bullet to reach what it aims at and for what it hits to land.", Unit = "seconds")]
    public float lastShotSeconds = 3f;

    [Doc("The weapons (a Gun) switched off once the last shot is fired, so that further presses fire nothing; empty elements are passed over.")]
    public List<Behaviour?> weapons = new();

    private int _fired;
    private int _shown = -1;
    private float _graceLeft = -1f;
    private string[]? _texts;
    private string? _textsPrefix;
    private string? _missed;
    private int _missedShots;

    /// <summary>Presses counted so far (never more than <see cref="shots"/>).</summary>
    public int Fired => _fired;

    /// <summary>Shots still to fire.</summary>
    public int Left => Math.Max(0, shots - _fired);

    /// <inheritdoc />
    public override Outcome Kind => Outcome.Lose;

    /// <summary>
    /// As the scene loads: the label's text for every count of shots left and the reason a miss
    /// loses with, so that the shots make no text in play (as well as the outcome state,
    /// <see cref="OutcomeTrigger"/>).
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (label is not null) (_texts, _textsPrefix) = (CountTexts.Make(prefix, shots), prefix);
        _missed = $"the last of {shots} shots missed on ";
        _missedShots = shots;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        ShowLeft();
        if (Left == 0) StopWeapons();
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (HasDecided || LevelResult.Decided(this) is not null) return;
        if (_graceLeft >= 0f)
        {
            _graceLeft -= Time.FrameTime;
            if (_graceLeft <= 0f) Decide(_missed is { } missed && _missedShots == shots ? missed : $"the last of {shots} shots missed on ", Entity.Name, "");
            return;
        }
        if (Left == 0 || !Input.GetButtonDown("Fire1")) return;
        _fired++;
        ShowLeft();
        if (Left > 0) return;
        StopWeapons();
        _graceLeft = MathF.Max(0f, lastShotSeconds);
    }

    private void StopWeapons()
    {
        foreach (var w in weapons)
            if (w is { IsDestroyed: false }) w.Enabled = false;
    }

    private void ShowLeft()
    {
        if (label is null || Left == _shown) return;
        _shown = Left;
        label.text = CountTexts.For(_texts, _textsPrefix, prefix, Left);
    }
}
