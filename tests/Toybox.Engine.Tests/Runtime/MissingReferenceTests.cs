/*
 * Checks what is logged when a behaviour's code throws, and that the game goes on afterwards.
 * Behaviours fail on purpose in OnFrame or in a routine, and each failure must add one entry to
 * the TestGame's errors. A field used while empty or destroyed is reported by its name, while
 * other errors give their type, their message and the behaviour's own place in the source. The
 * names of the classes, methods, fields and this source file are therefore part of the expected
 * texts, and renaming one means changing those texts as well.
 */
using Toybox.Testing;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Runtime;

public class MissingReferenceTests
{
    private sealed class NeedsPanel : Behaviour
    {
        public Entity? panel;
        /// <summary>
        /// Raised once on each side of the call that may fail: a frame adds 1 if the call throws
        /// and 2 if it goes through.
        /// </summary>
        public int stepsDone;

        protected internal override void OnFrame()
        {
            stepsDone++;
            panel!.SetActive(true);
            stepsDone++;
        }
    }

    [Fact]
    public void EmptyReferenceIsLoggedWithSceneEntityBehaviourAndFieldAndTheLoopGoesOn()
    {
        var t = new TestGame();
        var b = t.Create("Car").AddComponent<NeedsPanel>();
        int others = 0;
        t.Create("Other").AddComponent<Probe>().OnFrameAction = _ => others++;
        t.Step(2);
        Assert.Equal(2, b.stepsDone); // one step per frame, the rest abandoned
        // Other runs after Car, so its full count shows that the error ended only Car's OnFrame
        // and not the frame.
        Assert.Equal(2, others);
        // The same error in two frames gives two entries; repeats are not merged.
        Assert.Equal(2, t.Errors.Count);
        Assert.Equal("Missing reference in scene 'Test', entity 'Car', behaviour 'NeedsPanel' (OnFrame): field 'panel' is empty or destroyed", t.Errors[0]);
    }

    [Fact]
    public void DestroyedReferenceIsReportedLikeAnEmptyOne()
    {
        var t = new TestGame();
        var b = t.Create("Car").AddComponent<NeedsPanel>();
        var panel = t.Create("Panel");
        b.panel = panel;
        t.Step();
        Assert.Empty(t.Errors);
        // The field keeps its object and is not null, so the report cannot rest on a null check
        // alone.
        t.Game.Destroy(panel);
        t.Step();
        Assert.Single(t.Errors);
        Assert.Contains("field 'panel'", t.Errors[0]);
    }

    private sealed class ChecksItsField : Behaviour
    {
        /// <summary>
        /// Empty as well, but not read by OnFrame, so the report must leave it out.
        /// </summary>
        public Entity? optional = null;
        public Entity? needed = null;

        /// <summary>
        /// The exception brings its own wording, which the log repeats word for word after naming
        /// the place.
        /// </summary>
        protected internal override void OnFrame() =>
            _ = needed ?? throw new MissingReferenceException("field 'needed' is empty");
    }

    [Fact]
    public void ACheckThatNamesItsFieldIsReportedAsItSaysNotByEveryEmptyField()
    {
        var t = new TestGame();
        t.Create("Car").AddComponent<ChecksItsField>();
        t.Step();
        Assert.Equal("Missing reference in scene 'Test', entity 'Car', behaviour 'ChecksItsField' (OnFrame): field 'needed' is empty", Assert.Single(t.Errors));
    }
}

public class ErrorReportTests
{
    /// <summary>
    /// Chooses how Faulty fails; each value has its row in the test below.
    /// </summary>
    public enum Fault { EmptyField, OneOfTwoEmptyFields, EmptyFieldInARoutine, DestroyedFieldInARoutine, NullFromALookUp, NullInsideOtherCode, OtherException, OtherExceptionInARoutine, EmptyFieldInAKeptRoutine, OtherExceptionInAKeptRoutine }

    /// <summary>Stands for engine or library code that fails on its own.</summary>
    private static class Library
    {
        /// <summary>
        /// The exception starts here, outside the behaviour, yet the report must give the nearest
        /// place in the behaviour, Faulty.OnFrame, and blame none of its empty fields.
        /// </summary>
        public static int Length(string? text) => text!.Length;
    }

    private sealed class Faulty : Behaviour
    {
        public Fault fault;
        public Entity? panel = null;
        public Entity? door;
        public Entity? optional = null;
        private bool _done;

        protected internal override void OnFrame()
        {
            if (_done) return;
            // Set ahead of the failing code, since a throw skips the rest of the method. Set
            // later, it would let the next frame fail again and log a second error.
            _done = true;
            // An empty field that is checked before use is no error and must not be named.
            if (optional is not null) optional.SetActive(true);
            switch (fault)
            {
                case Fault.EmptyField: panel!.SetActive(true); break;
                case Fault.OneOfTwoEmptyFields:
                    // Both fields are empty here, but this use fails before panel is read, so door
                    // alone is to blame.
                    door!.SetActive(true);
                    if (panel is null) return;
                    break;
                case Fault.EmptyFieldInARoutine:
                case Fault.DestroyedFieldInARoutine:
                    StartRoutine(OpenLater());
                    break;
                // The null comes from the lookup and not from a field, so it must be reported as a
                // plain error.
                case Fault.NullFromALookUp: GetComponent<Probe>()!.target = Entity; break;
                case Fault.NullInsideOtherCode: _ = Library.Length(null); break;
                case Fault.OtherException: Explode(); break;
                case Fault.OtherExceptionInARoutine: StartRoutine(StallLater()); break;
                case Fault.EmptyFieldInAKeptRoutine:
                case Fault.OtherExceptionInAKeptRoutine:
                    StartRoutine(new KeptLater(this));
                    break;
            }
        }

        private IEnumerator<Wait> OpenLater()
        {
            // Waits a frame so that the failure comes when the routine is resumed, outside
            // OnFrame, and is reported under "routine".
            yield return Wait.NextFrame;
            // Serves two cases, a door that was not set and one that is destroyed.
            door!.SetActive(false);
        }

        private IEnumerator<Wait> StallLater()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("the engine stalled");
        }

        /// <summary>
        /// A method of its own, so that the report has to name the innermost place in the
        /// behaviour, Explode, and not OnFrame, which called it.
        /// </summary>
        private void Explode() => throw new InvalidOperationException("the fuse is lit");

        /// <summary>A kept routine body of the behaviour's own: its errors read as its routine's, named by its class.</summary>
        private sealed class KeptLater(Faulty owner) : RoutineBody(owner)
        {
            private bool _waited;

            /// <summary>
            /// Puts the body back to its start, so that one object can serve for more than one run.
            /// </summary>
            protected override void Begin() => _waited = false;

            /// <summary>
            /// The first call finds _waited false, sets it and asks for the next frame; the second
            /// call throws. The body does not return false, so it is the error that ends it.
            /// </summary>
            protected override bool Next(out Wait wait)
            {
                wait = Wait.NextFrame;
                if (_waited)
                {
                    if (owner.fault == Fault.OtherExceptionInAKeptRoutine) throw new InvalidOperationException("the engine stalled");
                    owner.door!.SetActive(false);
                }
                _waited = true;
                return true;
            }
        }
    }

    [Theory]
    [InlineData(Fault.EmptyField, "Missing reference in scene 'Test', entity 'Car', behaviour 'Faulty' (OnFrame): field 'panel' is empty or destroyed")]
    [InlineData(Fault.OneOfTwoEmptyFields, "Missing reference in scene 'Test', entity 'Car', behaviour 'Faulty' (OnFrame): field 'door' is empty or destroyed")]
    [InlineData(Fault.EmptyFieldInARoutine, "Missing reference in scene 'Test', entity 'Car', behaviour 'Faulty' (routine): field 'door' is empty or destroyed")]
    [InlineData(Fault.DestroyedFieldInARoutine, "Missing reference in scene 'Test', entity 'Car', behaviour 'Faulty' (routine): field 'door' is empty or destroyed")]
    [InlineData(Fault.NullFromALookUp, "Error in scene 'Test', entity 'Car', behaviour 'Faulty' (OnFrame): NullReferenceException: Object reference not set to an instance of an object. (at Faulty.OnFrame in MissingReferenceTests.cs:line ")]
    [InlineData(Fault.NullInsideOtherCode, "Error in scene 'Test', entity 'Car', behaviour 'Faulty' (OnFrame): NullReferenceException: Object reference not set to an instance of an object. (at Faulty.OnFrame in MissingReferenceTests.cs:line ")]
    [InlineData(Fault.OtherException, "Error in scene 'Test', entity 'Car', behaviour 'Faulty' (OnFrame): InvalidOperationException: the fuse is lit (at Faulty.Explode in MissingReferenceTests.cs:line ")]
    [InlineData(Fault.OtherExceptionInARoutine, "Error in scene 'Test', entity 'Car', behaviour 'Faulty' (routine): InvalidOperationException: the engine stalled (at Faulty.StallLater in MissingReferenceTests.cs:line ")]
    [InlineData(Fault.EmptyFieldInAKeptRoutine, "Missing reference in scene 'Test', entity 'Car', behaviour 'Faulty' (routine): field 'door' is empty or destroyed")]
    [InlineData(Fault.OtherExceptionInAKeptRoutine, "Error in scene 'Test', entity 'Car', behaviour 'Faulty' (routine): InvalidOperationException: the engine stalled (at Faulty.KeptLater in MissingReferenceTests.cs:line ")]
    public void OnlyADesignerFieldFoundEmptyIsNamedAnyOtherErrorGivesItsTypeMessageAndTheBehavioursFrame(Fault fault, string expected)
    {
        var t = new TestGame();
        var car = t.Create("Car");
        var b = car.AddComponent<Faulty>();
        b.fault = fault;
        if (fault == Fault.DestroyedFieldInARoutine)
        {
            // Destroyed before the first step, so the routine finds an object that is gone and not
            // a null.
            b.door = t.Create("Door");
            t.Game.Destroy(b.door);
        }
        // Enough frames to start the routine, to resume it into its error, and to show that no
        // second error follows.
        t.Step(3);
        var error = Assert.Single(t.Errors);
        Assert.StartsWith(expected, error);
        // A text that ends in "line " is only the beginning, because the number after it changes
        // whenever this source is edited; the pattern asks for digits and a closing bracket. Other
        // texts must match in full.
        if (expected.EndsWith("line ")) Assert.Matches(@":line \d+\)$", error);
        else Assert.Equal(expected, error);
    }
}
