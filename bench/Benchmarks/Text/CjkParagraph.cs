/*
 * Draws characters from a fixed pool with a fixed seed, so every benchmark run gets the same text.
 * Both versions are built once, as static state, and hold 2,000 drawn characters, with tags coming
 * on top of that count. The tagged build takes its tag choices from the same generator, so after
 * the first 13 characters its text no longer follows the plain one.
 */
using System.Text;
using Quarl;

namespace Benchmarks.Text;

/// <summary>A deterministic 2,000-character Chinese paragraph, with and without rich-text tags.</summary>
internal static class CjkParagraph
{
    private const string Common =
        "的一是在不了有和人这中大为上个国我以要他时来用们生到作地于出就分对成会可主发年动同工也能下过子说产种面而方后多定行学法所民得经" +
        "十三之进着等部度家电力里如水化高自二理起小物现实加量都两体制机当使点从业本去把性好应开它合还因由其些然前外天政四日那社义事平形相全表间样与关各重新线内数正心反你明看原又么利比或但质气第向道命此变条只没结解问意建月公无系军很情者最立代想已通并提直题党程展五果料象员革位入常文总次品式活设及管特件长求老头基资边流路级少图山统接知较将组见计别她手角期根论运农指几九区强放决西被干做必战先回则任取据处队南给色光门即保治北造百规热领七海口东导器压志世金增争济阶油思术极交受联什认六共权收证改清己美再采转更单风切打白教速花带安场身车例真务具万每目至达走积示议声报斗完类八离华名确才科张信马节话米整空元况今集温传土许步群广石记需段研界拉林律叫且究观越织装影算低持音众书布复容儿须际商非验连断深难近矿千周委素技备半办青省列习响约支般史感劳便团往酸历市克何除消构府称太准精值号率族维划选标写存候毛亲快效斯院查江型眼王按格养易置派层片始却专状育厂京识适属圆包火住调满县局照参红细引听该铁价严";
    private const string Punctuation = "，，，、。；：？！";

    public static string Plain { get; } = Build(rich: false);
    public static string Rich { get; } = Build(rich: true);

    private static string Build(bool rich)
    {
        var rng = new Random(20260101);
        var sb = new StringBuilder();
        int drawn = 0, sinceTag = 0;
        string[] open = ["<color=#E05A2B>", "<b>", "<size=30>", "<i>", "<color=#3366CCFF>", "<b><color=red>"];
        string[] close = ["</color>", "</b>", "</size>", "</i>", "</color>", "</color></b>"];
        int openTag = -1, tagLeft = 0;
        while (drawn < 2000)
        {
            // Openings lie at least 13 characters apart, since sinceTag restarts at each one, and
            // a span covers 2 to 7 characters, so spans never overlap.
            if (rich && openTag < 0 && sinceTag > 12 && rng.Next(4) == 0)
            {
                openTag = rng.Next(open.Length);
                tagLeft = 2 + rng.Next(6);
                sb.Append(open[openTag]);
                sinceTag = 0;
            }
            // Indexes 16, 33 and so on up to 1988 get punctuation, 117 marks in all.
            char c = drawn % 17 == 16 ? Punctuation[rng.Next(Punctuation.Length)] : Common[rng.Next(Common.Length)];
            sb.Append(c);
            drawn++;
            sinceTag++;
            if (openTag >= 0 && --tagLeft == 0)
            {
                sb.Append(close[openTag]);
                openTag = -1;
            }
        }
        // A span still open after the last character is closed here, which keeps the markup
        // balanced.
        if (openTag >= 0) sb.Append(close[openTag]);
        return sb.ToString();
    }
}
