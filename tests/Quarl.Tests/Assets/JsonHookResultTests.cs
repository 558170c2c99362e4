/*
 * Checks how hook results add up: messages are joined in order, and one failure makes the whole
 * sum fail, whichever side it is on.
 */
using Xunit;

namespace Quarl.Tests.Assets;

public sealed class JsonHookResultTests
{
    [Fact]
    public void CombiningKeepsEveryMessageInOrderAndAnyFailure()
    {
        var warned = JsonHookResult.Warn("w1") + JsonHookResult.Success;
        Assert.True(warned.Succeeded);
        Assert.Equal(["w1"], warned.Messages);

        var failed = warned + JsonHookResult.Fail("f1") + JsonHookResult.Warn("w2");
        Assert.True(failed.Failed);
        Assert.Equal(["w1", "f1", "w2"], failed.Messages);
        Assert.Equal("w1\nf1\nw2", failed.FormattedMessages);

        // AsWarnings clears the failure but keeps the messages.
        var recovered = failed.AsWarnings();
        Assert.True(recovered.Succeeded);
        Assert.Equal(failed.Messages, recovered.Messages);
        // A cleared result is not immune: adding a new failure makes it fail again.
        Assert.True((recovered + JsonHookResult.Fail("f2")).Failed);
        Assert.True((JsonHookResult.Fail("f") + JsonHookResult.Success).Failed);
        Assert.Empty(JsonHookResult.Success.AsWarnings().Messages);
    }
}
