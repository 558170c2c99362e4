/*
 * Pins the three-part code string of ZNLBaseException, made of its own code, its inner code and
 * the wrapped error's inner code, and the way messages are joined by a newline.
 */
using Vuvuzod.Shell;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Core.Errors;

public class ZNLBaseExceptionTests
{
    [Fact]
    public void WrappedErrorsShowThreeLevelsOfCodes()
    {
        var download = new ZNLBaseException(4001, 404, "request failed");
        var outer = new ZNLBaseException(2103, "Download file failed! a : b", download);
        // The constructor was given no inner code, so 4001 is taken from the wrapped exception,
        // whose own inner code 404 becomes the third part.
        Assert.Equal(4001, outer.InnerCode);
        Assert.Equal("2103:4001:404", outer.ErrorCodeString);
        Assert.Equal("Download file failed! a : b\nrequest failed", outer.Message);
        Assert.Equal("2103:4001:404 Download file failed! a : b\nrequest failed", outer.ToString());
    }

    [Fact]
    public void AGivenInnerCodeIsKept()
    {
        // The explicit 7 wins over the wrapped 4001. The last part is 0 because the wrapped
        // exception has no inner code.
        var e = new ZNLBaseException(2000, 7, "x", new ZNLBaseException(4001, "y"));
        Assert.Equal("2000:7:0", e.ErrorCodeString);
    }

    [Fact]
    public void AForeignInnerErrorGivesZeroCodesButKeepsItsMessage()
    {
        // An IOException is not a ZNLBaseException and has no codes to take over, so both trailing
        // parts are 0.
        var e = new ZNLBaseException(1101, "copy failed", new IOException("disk full"));
        Assert.Equal("1101:0:0", e.ErrorCodeString);
        Assert.EndsWith("\ndisk full", e.Message);
    }

    [Theory]
    [InlineData(2101, 0, "2101:0:0")]
    [InlineData(2002, -1, "2002:-1:0")]
    public void CodeStringsArePlainDecimals(int code, int inner, string expected)
    {
        var e = new ZNLBaseException(code, inner, "m");
        Assert.Equal(expected, e.ErrorCodeString);
        Assert.Equal(expected + " m", e.ToString());
    }
}
