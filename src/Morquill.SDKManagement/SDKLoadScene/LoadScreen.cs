/*
 * Rewrites a label's whole text at each animation step: OnStart resets the text and count, then
 * starts a routine that loops without end, with dotCount carrying the next step's number of dots
 * across the waits.
 */
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Morquill.SDKManagement.Runtime;

/// <summary>Animates the start-up scene's label: "Now Loading" followed by no dot, one, two and three dots in turn.</summary>
[Doc("Animates the start-up scene's label: \"Now Loading\" with zero to three dots in turn.", Group = "Start-up")]
public class LoadScreen : Behaviour
{
    [Doc("The label that shows \"Now Loading\" and its dots.")]
    public TextLabel? loadingText;

    [Doc("Time between two steps of the dot animation; set in the scene.", Unit = "seconds")]
    public float dotIncrementTime;

    private int dotCount;

    /// <inheritdoc />
    protected override void OnStart()
    {
        Label().text = "Now Loading";
        dotCount = 0;
        StartRoutine(IncrementDot());
    }

    private IEnumerator<Wait> IncrementDot()
    {
        while (true)
        {
            // Looked up again at each step, so a label destroyed during the wait raises
            // MissingReferenceException here.
            var label = Label();
            label.text = "Now Loading";
            for (int i = 0; i < dotCount; i++) label.text += ".";
            dotCount++;
            // Keeps the count in 0 to 3: after the three-dot step it reaches 4 and wraps, so the
            // next text has no dot.
            if (dotCount >= 4) dotCount = 0;
            yield return Wait.Seconds(dotIncrementTime);
        }
    }

    private TextLabel Label() =>
        loadingText is { IsDestroyed: false } label ? label : throw new MissingReferenceException("loadingText is empty or destroyed");
}
