using Xunit;

namespace Quarl.Tests.Text;

public class LineBreakRulesTests
{
    [Theory]
    [InlineData("ab cd", 3, true)]        // after a space
    [InlineData("ab cd", 2, false)]       // spaces hang, never start a line
    [InlineData("abcd", 2, false)]        // inside a word
    [InlineData("一二", 1, true)]         // between ideographs
    [InlineData("ab中", 2, true)]         // Latin then ideograph
    [InlineData("中ab", 1, true)]         // ideograph then Latin
    [InlineData("一、", 1, false)]        // closing punctuation never starts a line
    [InlineData("一。", 1, false)]
    [InlineData("一」", 1, false)]
    [InlineData("一，", 1, false)]
    [InlineData("あっ", 1, false)]        // small kana
    [InlineData("ラー", 1, false)]        // prolonged sound mark
    [InlineData("「一", 1, false)]        // opening bracket never ends a line
    [InlineData("一「", 1, true)]
    [InlineData("、一", 1, true)]
    [InlineData("a\u00A0b", 2, false)]    // no-break space joins
    [InlineData("a\u00A0b", 1, false)]
    [InlineData("😀😀", 1, false)]        // never inside a surrogate pair
    [InlineData("😀😀", 2, true)]
    public void BreakOpportunities(string text, int index, bool expected) =>
        Assert.Equal(expected, LineBreakRules.CanBreakBefore(text, index));
}
