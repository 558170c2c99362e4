using Xunit;

namespace EndToEnd;

/// <summary>Reading what the program printed: lines in their order, and no error among them.</summary>
internal static class ProgramOutput
{
    /// <summary>Each of <paramref name="lines"/> appears in <paramref name="output"/>, each after the one before it.</summary>
    public static void InOrder(string output, params string[] lines)
    {
        int at = 0;
        foreach (var m in lines)
        {
            int found = output.IndexOf(m, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{m}' missing after position {at} in\n{output}");
            at = found + m.Length;
        }
    }

    /// <summary>No error line, leaving out the sound library's (ALSA) complaints on a machine without sound card and the lines about the "pb" module.</summary>
    public static void NoErrors(ProgramRunner.Result r) =>
        Assert.DoesNotContain("error:", string.Join('\n', (r.Output + "\n" + r.Errors).Split('\n').Where(l => !l.Contains("\"pb\"", StringComparison.Ordinal) && !l.StartsWith("ALSA", StringComparison.Ordinal))));
}
