/*
 * Checks the engine's math types with fixed inputs: hex colour parsing, Euler angles to quaternion
 * and back, and the edges of rectangles.
 */
using System.Numerics;
using Quarl;
using Xunit;

namespace Quarl.Tests.Math;

public class MathTests
{
    /// <summary>
    /// The # is optional, six digits give alpha 255, and in the short form each digit is doubled,
    /// so "a" becomes 0xAA.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("00FF0080", 0, 255, 0, 128)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    public void HexColoursParse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c.ToColor32());
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void BadHexColoursAreRefused(string text) => Assert.False(Color.TryParseHex(text, out _));

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 100)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var back = QMath.ToEuler(QMath.Euler(x, y, z));
        var q1 = QMath.Euler(x, y, z);
        var q2 = QMath.Euler(back);
        // Different angles can describe one rotation, and q and -q are the same rotation, so the
        // quaternions are compared by absolute dot product, which is 1 for a match.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void RectIntersectionAndContainment()
    {
        var a = new Rect(0, 0, 10, 10);
        var b = new Rect(5, 5, 10, 10);
        Assert.Equal(new Rect(5, 5, 5, 5), a.Intersect(b));
        Assert.True(a.Contains(new Vector2(0, 0)));
        // The left and top edges at 0 belong to the rectangle but x = 10 does not, so rectangles
        // that only touch do not overlap.
        Assert.False(a.Contains(new Vector2(10, 5)));
        Assert.False(a.Overlaps(new Rect(10, 0, 5, 5)));
    }
}
