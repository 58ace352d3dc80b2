/*
 * Checks that bad start-up input, from the command line or an input map, is refused with an
 * exception, while valid screenshot arguments are read.
 */
namespace Toybox.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void ScreenshotArgumentsAreReadAndOthersAreLeftAlone()
    {
        var o = DesktopOptions.FromArguments(new[] { "--scene", "Sandbox", "--screenshot", "out/level.png", "--at-frame", "30" }, "content");
        Assert.Equal("out/level.png", o.ScreenshotPath);
        Assert.Equal(30, o.ScreenshotAtFrame);
        Assert.Equal("content", o.ContentRoot);
    }

    /// <summary>
    /// A flag at the end of the line has no value to read; 0 is a number but still refused, so the
    /// frame must be positive.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "a.png", "--at-frame")]
    [InlineData("--screenshot", "a.png", "--at-frame", "0")]
    [InlineData("--screenshot", "a.png", "--at-frame", "ten")]
    public void AMissingOrBadValueIsRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.FromArguments(args));

    [Fact]
    public void AnInputMapNamingAnUnknownKeyIsRefusedWithTheButtonAndTheName()
    {
        // Parse accepts the unknown name, being outside the Throws; only building DesktopInput
        // resolves names, and there MouseLeft passes and Spacebar fails.
        var map = Toybox.Engine.Input.InputMap.Parse("""{ "buttons": { "Fire1": ["MouseLeft", "Spacebar"] } }""", "content/input.json");
        var e = Assert.Throws<FormatException>(() => new DesktopInput(map, "content/input.json"));
        Assert.Contains("content/input.json: button 'Fire1': unknown input 'Spacebar'", e.Message);
    }
}
