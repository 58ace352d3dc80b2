namespace Toybox.Tests;

/// <summary>
/// Runs of the program from scene 0 that meet the consent dialog. The start-up package keeps its
/// state in static classes, so these runs go one at a time, apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsentStartCollection
{
    public const string Name = "Program runs through the start-up";
}

[Collection(ConsentStartCollection.Name)]
public sealed class ConsentStartTests
{
    [Fact]
    public void APlayerInTheEuIsAskedOnceAndALaterStartGoesStraightToTheLevelSelect()
    {
        var data = Path.Combine(Path.GetTempPath(), "toybox-consent-" + Guid.NewGuid().ToString("N"));
        var script = Path.Combine(data, "accept.json");
        Directory.CreateDirectory(data);
        File.WriteAllText(script, """{ "events": [ { "frame": 60, "click": "ConsentDialog/Card/AcceptAll" } ] }""");
        try
        {
            // Without a choice the start-up waits on the dialog.
            var (waiting, waitOut, _) = ProgramTests.Run("--headless", "--region", "EU", "--frames", "400", "--until-active", "Canvas/PrivacyButton");
            Assert.True(waiting == ExitCodes.NoSuchEntity, waitOut); // the level select was never reached
            Assert.DoesNotContain("Loaded scene 'LevelSelect'", waitOut);

            var (first, firstOut, _) = ProgramTests.Run("--headless", "--region", "EU", "--data-dir", data, "--input", script, "--frames", "400", "--until-active", "Canvas/PrivacyButton");
            Assert.True(first == 0, firstOut);
            Assert.Contains("Consent: ATP id -1 allowed", firstOut);
            var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
            Assert.Contains("\"priv_accept\": 1", settings);
            Assert.Contains("\"priv_consent_-1\": 1", settings);

            var (again, againOut, _) = ProgramTests.Run("--headless", "--region", "EU", "--trace", "--data-dir", data, "--frames", "400", "--until-active", "Canvas/PrivacyButton");
            Assert.True(again == 0, againOut);
            Assert.DoesNotContain("template 'consent_dialog'", againOut);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void APlayerOutsideTheConsentRegionsIsNotAsked()
    {
        var (code, output, _) = ProgramTests.Run("--headless", "--region", "US", "--trace", "--frames", "400", "--until-active", "Canvas/PrivacyButton");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("template 'consent_dialog'", output);
        Assert.Contains("___Fb (FaceBookInitializer) initialized with optInFlag:True", output);
    }
}
