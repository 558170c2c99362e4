/*
 * Checks the rich text markup parser: which tags are removed, how positions in the stripped text
 * lead back to the source, and which colour values are accepted. Malformed markup is never an
 * error here; it stays in the output as plain text, so the expected strings show what a reader
 * would see.
 */
using Xunit;

namespace Quarl.Tests.Text;

public class RichTextMarkupTests
{
    /// <summary>
    /// Tag names are case-sensitive, though colour names are not. In the crossed case &lt;/b&gt;
    /// does not match the innermost open &lt;i&gt; and stays as text; &lt;/i&gt; then closes
    /// &lt;i&gt;, which leaves &lt;b&gt; unclosed and so also text.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>italic</i>", "bold and italic")]
    [InlineData("<b><i>x</i></b>", "x")]
    [InlineData("<size=30>大</size>字", "大字")]
    [InlineData("<color=#FF000080>红</color><color=#00ff00>绿</color>", "红绿")]
    [InlineData("<color=red>a</color><color=Navy>b</color>", "ab")]
    [InlineData("<b>unclosed", "<b>unclosed")]
    [InlineData("</i>stray", "</i>stray")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=#F00>x</color>", "<color=#F00>x</color>")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("<b><i>crossed</b></i>", "<b>crossed</b>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<<b>x</b>>", "<x>")]
    [InlineData("<b>a<b>b</b>c</b>", "abc")]
    [InlineData("<B>x</B>", "<B>x</B>")]
    public void TagsArePairedOrLeftAsText(string source, string expected) =>
        Assert.Equal(expected, RichTextMarkup.StripTags(source));

    [Fact]
    public void StrippedIndicesMapBackToTheSource()
    {
        const string source = "a<b>bc</b><color=red>d</color>";
        var map = new List<int>();
        string plain = RichTextMarkup.StripTags(source, map);

        Assert.Equal("abcd", plain);
        // Entry i is the source index of plain character i: b follows the three characters of <b>,
        // at 4, and d follows <color=red>, which fills 10 to 20, at 21.
        Assert.Equal([0, 4, 5, 21], map);
        for (int i = 0; i < plain.Length; i++) Assert.Equal(plain[i], source[map[i]]);
        Assert.Equal(4, RichTextMarkup.CountDrawnCharacters(source));
    }

    /// <summary>
    /// Hex digits are read as red, green, blue, alpha, so 80 gives 128. Names ignore case and
    /// surrounding spaces and come out opaque.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData(" teal ", 0, 128, 128, 255)]
    [InlineData("Red", 255, 0, 0, 255)]
    public void MarkupColoursParseAsHexOrNames(string text, int r, int g, int b, int a)
    {
        Assert.True(RichTextMarkup.TryParseColor(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c.ToColor32());
    }

    [Theory]
    [InlineData("")]
    [InlineData("reddish")]
    [InlineData("#12")]
    public void UnknownMarkupColoursAreRefused(string text) => Assert.False(RichTextMarkup.TryParseColor(text, out _));
}
