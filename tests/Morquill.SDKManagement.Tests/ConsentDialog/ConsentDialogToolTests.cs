/*
 * Runs the consent flow on a start-up fixture, with the check tool loaded from the shipped content
 * and a scripted device. Start prepares the fixture and loads the initializers; most tests then
 * start PrivacyManager.Initialize or ReOpenCmpFlow through OnMainThread, run frames until the
 * dialog is up, and press its buttons with Click. The outcome is read in four places: the returned
 * task, PrivacyManager's static answers, the "priv_" keys in the settings and the log. Because
 * that decision is static, the class belongs to the SDK state collection, whose tests do not run
 * in parallel with each other.
 */
using System.Numerics;
using Morquill.SDKManagement.Runtime;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Presentation;
using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Tests.ConsentTool;

/// <summary>
/// The shipped consent check tool and its dialog, read from the shipped content, on the start-up
/// fixture: initializers "A" (ATP id 5), "Fb" and "Tenjin" (both -1), so the dialog has two rows.
/// </summary>
[Collection(SdkStateCollection.Name)]
public sealed class ConsentDialogToolTests
{
    /// <summary>
    /// Name of the dialog's root entity; finding it or not is how the tests tell an open dialog
    /// from a closed one.
    /// </summary>
    private const string Dialog = "ConsentDialog";

    private static readonly string Content = ContentLocator.FindShipped();

    /// <summary>
    /// Opens the store anew on each call. Assert.Single makes the caller fail when the "Privacy"
    /// folder holds no check tool or more than one, so the tests cannot run on an arbitrary pick.
    /// </summary>
    private static PrivacyCheckTool ShippedTool() =>
        Assert.Single(ResourceStore.Open(Content, ComponentRegistry.For(typeof(SDKLoadSceneManager))).LoadAll<PrivacyCheckTool>("Privacy"));

    /// <summary>A fixture running the empty scene "Next", with the shipped tool, the three initializers and the device in <paramref name="country"/> / <paramref name="zone"/>.</summary>
    private static StartupFixture Start(string country, string zone, SettingsStore? settings = null)
    {
        var f = new StartupFixture(settings: settings);
        f.Android.Country = country;
        f.Android.TimeZoneId = zone;
        // The order of the Initialize entries matters: the dialog's rows, the partner paragraphs
        // and the opt-in lines are all expected in the order A, Fb, Tenjin.
        f.Assets.Add("Privacy", ShippedTool())
            .Add("Initialize", new ScriptedInitializer { AtpId = 5 }, "A")
            .Add("Initialize", new ScriptedInitializer(), "Fb")
            .Add("Initialize", new ScriptedInitializer(), "Tenjin");
        // Most tests call PrivacyManager directly and never run scene 0, so the initializers,
        // whose ids the dialog asks about, have to be loaded here first.
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        f.Game.LoadScene("Next"); // any running scene: the dialog lays itself over it
        return f;
    }

    /// <summary>
    /// Builds the settings an earlier run would have left; null means that the key is not written.
    /// Stored(1, null) gives priv_consent_5 = 1 and priv_accept = 1 but no priv_consent_-1, which
    /// is the accepted choice that misses an id. Stored(null, null) is an empty store.
    /// </summary>
    private static SettingsStore Stored(int? consent5, int? consentOthers)
    {
        var s = SettingsStore.InMemory();
        if (consent5 is { } a) s.SetInt("priv_consent_5", a);
        if (consentOthers is { } b) s.SetInt("priv_consent_-1", b);
        if (consent5 is not null || consentOthers is not null) s.SetInt("priv_accept", 1);
        return s;
    }

    /// <summary>Starts a task as a behaviour would, with the game's main thread as its context, so that it resumes in the frames.</summary>
    private static Task OnMainThread(StartupFixture f, Func<Task> start)
    {
        // The start runs synchronously up to its first unfinished await, which captures the game's
        // context, so the rest of the task advances only while frames run. The returned task is
        // therefore usually still pending, and a test must call Frames before it looks at the
        // result.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(f.Game.MainThread);
        try
        {
            return start();
        }
        finally
        {
            // Restored even when the start throws, so that the test's own code does not go on
            // under the game's context.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Presses and releases the pointer on the UI element at <paramref name="path"/>, as a player would.</summary>
    private static void Click(StartupFixture f, string path)
    {
        // A wrong path fails here with its name instead of as a click that hits nothing. The
        // position is worked out at the moment of the click, because the layout can change between
        // clicks.
        var target = f.Game.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the scene");
        var at = f.Game.Ui.CentreOf(target);
        f.Test.Pointer.MoveToScreen(at.X, at.Y);
        f.Test.Pointer.Press();
        // Press and release each get a frame of their own, so the UI sees the button go down and
        // then up.
        f.Frames(1);
        f.Test.Pointer.Release();
        f.Frames(1);
    }

    /// <summary>
    /// Throws when no dialog is showing, so callers never hold a null; a test that expects no
    /// dialog uses Find instead.
    /// </summary>
    private static Morquill.SDKManagement.Runtime.ConsentDialog OpenDialog(StartupFixture f) =>
        f.Game.Find(Dialog)?.GetComponent<Morquill.SDKManagement.Runtime.ConsentDialog>() ?? throw new InvalidOperationException("no consent dialog is showing");

    [Theory]
    // No stored choice: the look-ups decide whether the player is asked.
    [InlineData("US", "America/New_York", null, null, false)]
    [InlineData("", "Etc/UTC", null, null, false)]
    [InlineData("DE", "Europe/Berlin", null, null, true)]
    [InlineData("fr", "Etc/UTC", null, null, true)]             // the country alone, in any letter case
    [InlineData("US", "Europe/London", null, null, true)]       // the time zone alone
    // A stored choice for every id applies without asking, in or out of the region.
    [InlineData("DE", "Europe/Berlin", 1, 0, false)]
    [InlineData("US", "America/New_York", 0, 1, false)]
    // A choice that misses an id (a provider added since) is asked again, even out of the region.
    [InlineData("US", "America/New_York", 1, null, true)]
    public void TheRegionAndTheStoredChoiceDecideWhetherThePlayerIsAsked(string country, string zone, int? stored5, int? storedOthers, bool asked)
    {
        // Two nulls in a row of the table mean an empty store, not a store with zeros in it; a
        // stored 0 is a refusal and counts as a choice.
        using var f = Start(country, zone, Stored(stored5, storedOthers));

        var decided = OnMainThread(f, PrivacyManager.Initialize);
        f.Frames(2);

        // The two asserts are opposites: a player who is asked has a dialog and a pending task,
        // one who is not has neither.
        Assert.Equal(asked, f.Game.Find(Dialog) is not null);
        Assert.Equal(!asked, decided.IsCompletedSuccessfully);
        if (asked) return;
        // Looking at the first id is enough: the rows that get this far store either both values
        // or none.
        bool anyStored = stored5 is not null;
        Assert.Equal(anyStored, PrivacyManager.IsGDPRUser);
        // Out of the region with nothing stored: the defaults (a release build opts every SDK in).
        Assert.Equal(anyStored ? stored5 == 1 : true, PrivacyManager.IsOptIn(5));
        Assert.Equal(anyStored ? storedOthers == 1 : true, PrivacyManager.IsOptIn(-1));
        // Without this check a default could be saved as if the player had chosen it, and would
        // then count as a stored choice at the next start.
        if (!anyStored) Assert.False(f.Settings.HasKey("priv_accept"), "nothing is stored for a player who was not asked");
    }

    /// <summary>
    /// The same country and zone with working look-ups and nothing stored are not asked, as the
    /// theory's first row shows. Only the failed look-ups can therefore bring up the dialog here:
    /// an unknown region is treated like one where consent is needed.
    /// </summary>
    [Fact]
    public void ADeviceWhoseLookUpsFailIsAskedWithAWarning()
    {
        using var f = Start("US", "America/New_York");
        f.Android.Available = false;

        var decided = OnMainThread(f, PrivacyManager.Initialize);
        f.Frames(2);

        Assert.False(decided.IsCompleted);
        Assert.NotNull(f.Game.Find(Dialog));
        Assert.Contains(f.Log.TextsAt(LogLevel.Warning), w => w.StartsWith("Consent: the device's country and time zone are unknown", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDialogHasARowPerAtpIdNamingItsPartnersInPlainWords()
    {
        using var f = Start("DE", "Europe/Berlin");
        _ = OnMainThread(f, PrivacyManager.Initialize);
        f.Frames(2);

        var dialog = OpenDialog(f);
        // "A" has no partner entry and keeps its asset's name; Fb and Tenjin share the id -1, so one switch says it covers both.
        Assert.Equal(new[] { (5, "A"), (-1, "Facebook and Tenjin") }, dialog.Providers.Select(p => (p.AtpId, p.Names)));
        Assert.Equal("A", f.Game.Find("ConsentDialog/Card/Providers/Provider0/Name")!.GetComponent<TextLabel>()!.text);
        var detail = f.Game.Find("ConsentDialog/Card/Providers/Provider1/Detail")!.GetComponent<TextLabel>()!.text;
        Assert.Equal("Ads and game statistics; one switch covers both", detail);
        // Gathers the text of each entity, a label's first and otherwise a button's, into one
        // string, so that a technical term is caught wherever it turns up.
        var words = string.Join(" ", f.Game.Entities.Select(e => e.GetComponent<TextLabel>()?.text ?? e.GetComponent<Button>()?.text ?? ""));
        Assert.DoesNotContain("-1", words);
        // Split into words and compared whole, in any letter case, so that "ID" is caught while a
        // word that merely contains the letters, such as "provider", is not.
        Assert.DoesNotContain("id", words.Split(' ', '\n', '(', ')'), StringComparer.OrdinalIgnoreCase);
        Assert.DoesNotContain("each partner may", words);
        Assert.Equal(new[] { false, false }, dialog.Allowed); // nothing is pre-ticked
        Assert.Equal("Off", f.Game.Find("ConsentDialog/Card/Providers/Provider0/Toggle")!.GetComponent<Button>()!.text);
        // At start-up there is no way out but a choice.
        Assert.False(f.Game.Find("ConsentDialog/Card/Cancel")!.ActiveSelf);
        // The card grows with its rows and stays on the reference screen.
        var card = f.Game.Ui.ScreenRectOf(f.Game.Find("ConsentDialog/Card")!)!.Value;
        // 720 is the height of the reference screen; both the top and the bottom edge are checked,
        // since a card that grows can pass either.
        Assert.True(card.Y >= 0 && card.Y + card.Height <= 720, $"the card {card} leaves the screen");

        // More about this: what each partner does with the data, then back to the choices.
        Click(f, "ConsentDialog/Card/More");
        var about = f.Game.Find("ConsentDialog/About/Card/Text")!.GetComponent<TextLabel>()!.text;
        Assert.True(f.Game.Find("ConsentDialog/About")!.ActiveInHierarchy);
        // A paragraph per partner, in the rows' order.
        Assert.StartsWith("A: a partner of the game.\n\nFacebook: ", about);
        Assert.Contains("\n\nTenjin: ", about);
        Click(f, "ConsentDialog/About/Card/Back");
        // Back hides only the explanation; the dialog beneath it stays open and still waits for a
        // choice.
        Assert.False(f.Game.Find("ConsentDialog/About")!.ActiveSelf);
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void CancelOnTheDialogOpenedAgainKeepsTheChoiceAndTellsEveryInitializerItAgain()
    {
        // A full stored choice lets Initialize finish without a dialog, so the one that shows up
        // below comes from ReOpenCmpFlow alone.
        using var f = Start("US", "America/New_York", Stored(1, 0));
        StartupFixture.Done(PrivacyManager.Initialize());
        var reopened = OnMainThread(f, PrivacyManager.ReOpenCmpFlow);
        f.Frames(1);
        Assert.True(f.Game.Find("ConsentDialog/Card/Cancel")!.ActiveInHierarchy, "no Cancel on the dialog opened again");
        // Switches A off without saving. The stored values must still be (1, 0) at the end, which
        // proves that Cancel drops the unsaved change.
        Click(f, "ConsentDialog/Card/Providers/Provider0/Toggle");

        // Esc is Cancel's key.
        f.Test.Game.InputSource = InputScript.Parse("""{ "events": [ { "frame": 1, "key": "Escape" } ] }""");
        f.Frames(2);
        // The script took the pointer's place as input source, so the pointer is put back for any
        // click that follows.
        f.Test.Game.InputSource = f.Test.Pointer;

        StartupFixture.Done(reopened);
        Assert.Null(f.Game.Find(Dialog));
        // Drops everything before the first opt line and compares all the rest, so this also fixes
        // the order: the "cancelled" line has to come before the initializers are told, and
        // nothing may be logged after them.
        var told = f.Log.Texts.SkipWhile(t => !t.Contains(" Opt is ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "A Opt is True", "A.OptIn", "Fb Opt is False", "Fb.OptOut", "Tenjin Opt is False", "Tenjin.OptOut" }, told);
        Assert.Equal((1, 0), (f.Settings.GetInt("priv_consent_5"), f.Settings.GetInt("priv_consent_-1")));
        Assert.Contains("Consent: cancelled; the choice in force stays", f.Log.Texts);
        Assert.Empty(f.Test.Errors);
    }

    [Fact]
    public void ALiveReloadWhileTheDialogIsOpenKeepsItOpenAndLogsNoError()
    {
        using var f = Start("DE", "Europe/Berlin");
        var decided = OnMainThread(f, PrivacyManager.Initialize);
        f.Frames(2);
        var dialog = OpenDialog(f);

        var reload = new LiveReload(f.Game);
        // A reload is turned down while the dialog waits. The same dialog instance must be found
        // afterwards, because a rebuilt one would leave the pending task without an answer.
        Assert.False(reload.Reload());
        f.Frames(2);
        Assert.Same(dialog, OpenDialog(f));
        Assert.True(dialog.IsOpen);
        Assert.False(decided.IsCompleted);
        Assert.Empty(f.Test.Errors);

        Click(f, "ConsentDialog/Card/AcceptAll");
        f.Frames(1);
        StartupFixture.Done(decided);
        // Once the choice has closed the dialog, nothing may go on holding back a live reload.
        Assert.Null(f.Game.LiveReloadHeldUntil);
    }

    /// <summary>
    /// Each row lists the buttons to press, as paths below the card. The switches start off, so
    /// SaveChoices alone refuses both; two presses on one switch bring it back to off; and
    /// RefuseAll overrides a switch that is already on.
    /// </summary>
    [Theory]
    [InlineData(new string[] { "AcceptAll" }, true, true)]
    [InlineData(new string[] { "RefuseAll" }, false, false)]
    [InlineData(new string[] { "SaveChoices" }, false, false)]
    [InlineData(new string[] { "Providers/Provider0/Toggle", "SaveChoices" }, true, false)]
    [InlineData(new string[] { "Providers/Provider1/Toggle", "SaveChoices" }, false, true)]
    [InlineData(new string[] { "Providers/Provider0/Toggle", "Providers/Provider0/Toggle", "SaveChoices" }, false, false)]
    [InlineData(new string[] { "Providers/Provider0/Toggle", "RefuseAll" }, false, false)]
    public void TheChoiceClickedInTheDialogDecidesIsStoredAndAppliesAtTheNextStart(string[] clicks, bool allow5, bool allowOthers)
    {
        // One store serves both fixtures and so stands for the same device started twice. The
        // first fixture is disposed before the second begins.
        var settings = SettingsStore.InMemory();
        using (var f = Start("DE", "Europe/Berlin", settings))
        {
            var decided = OnMainThread(f, PrivacyManager.Initialize);
            f.Frames(2);
            foreach (var button in clicks) Click(f, $"ConsentDialog/Card/{button}");
            f.Frames(1);

            StartupFixture.Done(decided);
            Assert.Null(f.Game.Find(Dialog));
            Assert.True(PrivacyManager.IsGDPRUser);
            Assert.Equal((allow5, allowOthers), (PrivacyManager.IsOptIn(5), PrivacyManager.IsOptIn(-1)));
            Assert.True(PrivacyDataManager.IsPrivacyAccepted);
            // The fallback of -9 tells a missing key from a stored 0; with a fallback of 0, a
            // refusal that was never saved would pass.
            Assert.Equal((allow5 ? 1 : 0, allowOthers ? 1 : 0), (settings.GetInt("priv_consent_5", -9), settings.GetInt("priv_consent_-1", -9)));
        }

        using (var next = Start("DE", "Europe/Berlin", settings))
        {
            StartupFixture.Done(PrivacyManager.Initialize());
            // Gives a dialog the frames it would need to appear before its absence is checked.
            next.Frames(2);
            Assert.Null(next.Game.Find(Dialog));
            Assert.Equal((allow5, allowOthers), (PrivacyManager.IsOptIn(5), PrivacyManager.IsOptIn(-1)));
        }
    }

    /// <summary>
    /// The stored choice (1, 0) must come back as the switches' positions (true, false). One press
    /// on each turns that into (false, true), so every initializer hears the opposite of what was
    /// stored.
    /// </summary>
    [Fact]
    public void ThePrivacyButtonShowsTheStoredChoiceAgainAndTellsEveryInitializerTheNewOne()
    {
        using var f = Start("US", "America/New_York", Stored(1, 0));
        StartupFixture.Done(PrivacyManager.Initialize());
        var e = f.Test.Create("Privacy");
        e.AddComponent<UiRect>().size = new Vector2(140, 48);
        var privacy = e.AddComponent<PrivacyButton>();
        // Goes through a button operation bound by method name, so the test covers the path from
        // the click to the reopened dialog and not just the method.
        e.AddComponent<Button>().onClick = ButtonOperation.Create(privacy, nameof(PrivacyButton.ReOpenCmpFlow));
        f.Frames(1);

        Click(f, "Privacy");
        f.Frames(1);
        var dialog = OpenDialog(f);
        Assert.Equal(new[] { true, false }, dialog.Allowed);
        // Showing the dialog again must tell the initializers nothing; they hear only of a choice
        // that was made.
        Assert.DoesNotContain(f.Log.Texts, t => t.Contains(" Opt is ", StringComparison.Ordinal));

        Click(f, "ConsentDialog/Card/Providers/Provider0/Toggle");
        Click(f, "ConsentDialog/Card/Providers/Provider1/Toggle");
        Click(f, "ConsentDialog/Card/SaveChoices");
        f.Frames(2);

        var told = f.Log.Texts.SkipWhile(t => !t.Contains(" Opt is ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "A Opt is False", "A.OptOut", "Fb Opt is True", "Fb.OptIn", "Tenjin Opt is True", "Tenjin.OptIn" }, told);
        Assert.Equal((0, 1), (f.Settings.GetInt("priv_consent_5"), f.Settings.GetInt("priv_consent_-1")));
        Assert.Null(f.Game.Find(Dialog));
        Assert.Empty(f.Test.Errors);
    }

    /// <summary>
    /// A dialog destroyed from outside must not leave its caller waiting for ever, nor count as a
    /// refusal: the task fails, and both ids stay opted in.
    /// </summary>
    [Fact]
    public void ADialogThatGoesWithoutAChoiceLeavesTheDecisionAsItWas()
    {
        using var f = Start("US", "America/New_York", Stored(1, 1));
        StartupFixture.Done(PrivacyManager.Initialize());
        var reopened = OnMainThread(f, PrivacyManager.ReOpenCmpFlow);
        f.Frames(1);

        f.Game.Destroy(f.Game.Find(Dialog)!);
        f.Frames(2);

        Assert.True(reopened.IsFaulted);
        // Task.Exception wraps the error in an AggregateException, hence the step to the inner
        // one.
        Assert.Contains("closed without a choice", reopened.Exception!.InnerException!.Message);
        Assert.True(PrivacyManager.IsOptIn(5) && PrivacyManager.IsOptIn(-1));
        Assert.DoesNotContain(f.Log.Texts, t => t.Contains(" Opt is ", StringComparison.Ordinal));
    }

    [Fact]
    public void APressBesideTheCardReachesNothingBehindTheDialog()
    {
        using var f = Start("DE", "Europe/Berlin");
        int clicks = 0;
        var behind = f.Test.Create("Behind");
        behind.AddComponent<UiRect>().anchor = new Vector2(0.1f, 0.1f);
        behind.AddComponent<Button>().onClick = ActionTarget.On(behind.GetComponent<UiRect>()!, () => clicks++);
        var decided = OnMainThread(f, PrivacyManager.Initialize);
        f.Frames(2);

        // Aims at the centre of the button behind, a point outside the card. The press must
        // neither reach that button nor close the dialog.
        Click(f, "Behind");
        f.Frames(2);

        Assert.Equal(0, clicks);
        Assert.False(decided.IsCompleted);
        Assert.NotNull(f.Game.Find(Dialog));
    }

    [Theory]
    [InlineData(1.0, 3.0)]   // a quick choice still waits out the minimum loading time
    [InlineData(5.0, 5.0)]   // a slow one moves on at once
    public void TheStartUpWaitsForTheChoiceAndForTheMinimumLoadingTime(double chooseAt, double expectedLoadAt)
    {
        using var f = Start("DE", "Europe/Berlin");
        // Replaces the scene that Start left running with the start-up scene, whose own sequence
        // opens the dialog; this test does not call PrivacyManager itself.
        f.Game.LoadScene(0);
        f.RunFor(chooseAt);
        Assert.Equal("Startup", f.Game.ActiveScene?.Name);
        Assert.DoesNotContain(f.PackageLines, l => l.EndsWith(" initialize", StringComparison.Ordinal)); // no SDK starts before the choice

        Click(f, "ConsentDialog/Card/AcceptAll");
        f.RunUntil(() => f.Game.ActiveScene?.Name == "Next");

        Assert.Equal("Next", f.Game.ActiveScene?.Name);
        // The load comes at the later of the choice and three seconds: choosing at 1.0 gives 3.0,
        // choosing at 5.0 gives 5.0. The upper margin is wider because the click and the load take
        // a few frames.
        Assert.InRange(f.Game.Time.GameTime, expectedLoadAt - 0.05, expectedLoadAt + 0.1);
        Assert.Contains("___Fb (ScriptedInitializer) initialized with optInFlag:True", f.PackageLines);
    }
}
