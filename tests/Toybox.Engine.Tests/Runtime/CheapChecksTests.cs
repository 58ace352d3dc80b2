using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Runtime;

/// <summary>The inlined checks that stand in for the framework's on the frame's path give its answers.</summary>
public class CheapChecksTests
{
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1f, -1f, float.Epsilon, -float.Epsilon, 1e-45f, float.MaxValue, float.MinValue,
        float.NaN, -float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        BitConverter.Int32BitsToSingle(0x7F800001), BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00001)),
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void IsFiniteAgreesWithTheFrameworks(float v) => Assert.Equal(float.IsFinite(v), Guard.IsFinite(v));

    [Fact]
    public void FiniteChecksStillRefuseWithTheirMessages()
    {
        var e = Assert.Throws<NonFiniteValueException>(() => Guard.Finite(float.NaN, "mass"));
        Assert.Equal("mass is not a finite number (NaN)", e.Message);
        e = Assert.Throws<NonFiniteValueException>(() => Guard.Finite(new System.Numerics.Vector2(1f, float.PositiveInfinity), "velocity"));
        Assert.StartsWith("velocity is not finite (", e.Message);
        Guard.Finite(new System.Numerics.Quaternion(0f, 0f, 0f, 1f), "rotation");
    }

    [Theory]
    [InlineData("Player", "Player", true)]
    [InlineData("Player", "Ground", false)] // same length, another tag
    [InlineData("Player", "Play", false)]
    [InlineData("Player", "player", false)] // ordinal, as ==
    [InlineData("Untagged", "Untagged", true)]
    [InlineData("Player", "", false)]
    [InlineData("Player", null, false)]
    public void HasTagAnswersAsEquality(string tag, string? asked, bool expected)
    {
        var t = new TestGame();
        // A tag read from level data is a string of its own, not the literal it is compared with.
        var e = t.Create("E");
        e.Tag = new string(tag.AsSpan());
        Assert.Equal(expected, e.HasTag(asked is null ? null : new string(asked.AsSpan())));
        Assert.Equal(e.Tag == asked, e.HasTag(asked));
    }
}
