/*
 * Checks how ContentRoot turns a content-relative path into a file path under its folder. Path
 * text that is malformed, absolute or climbing must be refused with a reason, and so must symbolic
 * links that lead elsewhere. Refusals show up in two ways: Resolve throws a ContentException,
 * while TryResolve returns false and hands back the reason.
 */
using Toybox.Engine.Content;

namespace Toybox.Engine.Tests.Content;

public sealed class ContentRootTests
{
    [Theory]
    [InlineData("../outside.json", "contains '..'")]
    [InlineData("scenes/../../outside.json", "contains '..'")]
    [InlineData("/etc/passwd", "absolute path")]
    [InlineData("scenes\\..\\x.json", "contains '\\'")]
    [InlineData("C:/x.json", "contains ':'")]
    [InlineData("scenes//x.json", "empty segment")]
    [InlineData("./x.json", "contains '.'")]
    [InlineData("", "empty path")]
    public void PathsThatCouldLeaveTheRootAreRefused(string path, string why)
    {
        using var folder = new ContentFolder();
        var root = new ContentRoot(folder.Directory);

        var e = Assert.Throws<ContentException>(() => root.Resolve(path, "scenes/S.json", "$.x"));

        Assert.StartsWith("scenes/S.json: $.x: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void LinkPointingOutsideTheRootIsRefused()
    {
        using var folder = new ContentFolder();
        using var outside = new ContentFolder();
        outside.Write("secret.png", "x");
        Directory.CreateDirectory(Path.Combine(folder.Directory, "sprites"));
        File.CreateSymbolicLink(Path.Combine(folder.Directory, "sprites", "s.png"), Path.Combine(outside.Directory, "secret.png"));

        // Here secret.png is an ordinary file and only its parent directory is a link, so looking
        // for a link at the last segment alone would not catch it.
        Directory.CreateSymbolicLink(Path.Combine(folder.Directory, "sounds"), outside.Directory);
        var root = new ContentRoot(folder.Directory);

        Assert.False(root.TryResolve("sprites/s.png", out _, out var why));
        Assert.Contains("links outside the content folder", why);
        Assert.False(root.TryResolve("sounds/secret.png", out _, out why));
        Assert.Contains("links outside the content folder", why);
    }

    [Fact]
    public void PlainRelativePathResolvesInsideTheRoot()
    {
        using var folder = new ContentFolder();
        // The root is given with a trailing slash, which must not disturb the joined path or the
        // check that the result lies inside.
        var root = new ContentRoot(folder.Directory + "/");

        Assert.Equal(Path.Combine(root.Directory, "sprites", "a b.png"), root.Resolve("sprites/a b.png"));
    }
}
