using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace EndToEnd;

/// <summary>
/// The title's Credits opens the credits and widgets screen in the real window: links Lua hears, the QR
/// code of the project's own words read back from the screen, jumping text, a long press and a click,
/// an outline and a gradient, the paged view, a book turned by dragging its page, and the back key.
/// </summary>
public sealed class CreditsScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-credits-" + Guid.NewGuid().ToString("N"));

    public CreditsScreenTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string Shot(string name) => Path.Combine(_dir, name + ".png");
    private ImageResult Load(string name) => ImageResult.FromMemory(File.ReadAllBytes(Shot(name)), ColorComponents.RedGreenBlueAlpha);

    private static byte[] Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Data[i..(i + 3)];
    }

    /// <summary>Pixels of a window box (y down) that pass <paramref name="test"/>.</summary>
    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<byte[], bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(Pixel(img, x, y))) n++;
        return n;
    }

    /// <summary>Pixels of a window box that two screenshots show clearly differently.</summary>
    private static int Differing(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = Pixel(a, x, y);
                var q = Pixel(b, x, y);
                if (Math.Abs(p[0] - q[0]) + Math.Abs(p[1] - q[1]) + Math.Abs(p[2] - q[2]) > 60) n++;
            }
        return n;
    }

    private static string? DecodeQr(ImageResult img, int x0, int y0, int x1, int y1)
    {
        int w = x1 - x0, h = y1 - y0;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(img.Data, ((y0 + y) * img.Width + x0) * 4, rgba, y * w * 4, w * 4);
        var source = new RGBLuminanceSource(rgba, w, h, RGBLuminanceSource.BitmapFormat.RGBA32);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
        try { return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text; }
        catch (ReaderException) { return null; }
    }

    private static void AssertInOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' missing after position {at} in\n{log}");
            at = found + line.Length;
        }
    }

    [Fact]
    public void The_credits_screen_shows_and_answers_every_widget_and_the_back_key_returns_to_the_title_then_asks_to_leave()
    {
        var r = ProgramRunner.Run([
            "--frames", "650", "--data", Path.Combine(_dir, "data"),
            // Credits, in the title's corner, a while after the title is up (about frame 240).
            "--click", "1160,660@300",
            "--screenshot-at", "330:" + Shot("credits"), "--screenshot-at", "333:" + Shot("credits2"),
            // The links "Lua 5.1" and "the Vuvuzod team".
            "--click", "612,203@335", "--click", "286,283@345",
            // The next page: presses and effects; a press held 2.5 s, then a click, on "Hold me".
            "--click", "760,640@355", "--screenshot-at", "390:" + Shot("effects"),
            "--drag", "260,255:262,255@395+75", "--click", "260,255@480",
            // The last page: the book, its right page dragged across the spine.
            "--click", "760,640@500", "--screenshot-at", "535:" + Shot("book"),
            "--drag", "1000,535:380,520@540+24", "--screenshot-at", "556:" + Shot("turning"),
            "--screenshot-at", "600:" + Shot("turned"),
            // The back key presses Back; on the title, with no screen to go back from, it asks for the exit dialog.
            "--key", "Escape@610", "--screenshot-at", "625:" + Shot("title"),
            "--key", "Escape@630",
            "--screenshot", Shot("exit"),
        ]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        var words = Regex.Match(r.Output, @"\[Credits\] QR code of the project's words: (.*)").Groups[1].Value.TrimEnd('\r');
        Assert.StartsWith("VUVUzod", words);
        AssertInOrder(r.Output,
            "[Credits] opened: credits, presses and effects, and a book",
            "[Credits] link clicked: https://www.lua.org/",
            "[Credits] link clicked: credits:team",
            "[Credits] page 1 -> 2",
            "[Credits] long press: held for 2 s",
            "[Credits] press released",
            "[Credits] short press: a click",
            "[Credits] page 2 -> 3",
            "[Credits] book turned to pages 4 and 5",
            "scripted key Escape pressed",
            "[Credits] closed");
        Assert.DoesNotContain("[ZNL", r.Errors);
        Assert.DoesNotContain("[HyperlinkText]", r.Output + r.Errors);

        // Page 1: the QR code reads back as the project's words; links are underlined in their colour,
        // plain words are not; the thanks line jumps while the rest stands still.
        var credits = Load("credits");
        Assert.Equal(words, DecodeQr(credits, 835, 165, 1135, 465));
        static bool Ink(byte[] p) => p[0] < 90 && p[1] < 90 && p[2] < 110;
        Assert.True(Count(credits, 572, 217, 652, 223, Ink) > 100, "no underline under \"Lua 5.1\"");
        Assert.True(Count(credits, 75, 257, 180, 264, Ink) < 10, "\"scripts\" is underlined");
        Assert.True(Count(credits, 178, 265, 395, 305, p => p[1] > p[0] + 40 && p[1] > p[2] + 10) > 300, "the team link is not green");
        var credits2 = Load("credits2");
        Assert.True(Differing(credits, credits2, 230, 480, 550, 550) > 20, "the thanks line does not jump");
        Assert.True(Differing(credits, credits2, 60, 170, 700, 320) < 5, "the text around it moved");

        // Page 2: an orange outline around the leaf, a dark one around "Reeds", the banner from dusk to river.
        var effects = Load("effects");
        static bool Orange(byte[] p) => p[0] > 190 && p[1] > 90 && p[1] < 160 && p[2] < 90;
        Assert.True(Count(effects, 560, 175, 740, 355, Orange) > 150, "no outline around the leaf");
        static bool Dark(byte[] p) => p[0] < 50 && p[1] < 60 && p[2] < 70;
        Assert.True(Count(effects, 560, 390, 740, 450, Dark) > 150, "no outline around the text");
        var left = Pixel(effects, 850, 232);
        var right = Pixel(effects, 1170, 232);
        Assert.True(left[0] > left[2] + 60, $"the banner's left is {Convert.ToHexString(left)}, not dusk");
        Assert.True(right[2] > right[0] + 40, $"the banner's right is {Convert.ToHexString(right)}, not river");

        // Page 3: mid-turn the right half differs from the book at rest and from the turned book, which
        // shows other pages than before.
        var book = Load("book");
        var turning = Load("turning");
        var turned = Load("turned");
        Assert.True(Differing(book, turning, 640, 160, 1020, 550) > 5000, "the page does not turn");
        Assert.True(Differing(turned, turning, 640, 160, 1020, 550) > 5000, "the turn did not finish");
        Assert.True(Differing(book, turned, 260, 160, 1020, 550) > 500, "the turned book shows the same pages");

        // Back on the title: its first menu entry, and no exit dialog over it (the screen took the key).
        var title = Load("title");
        var entry = Pixel(title, 470, 380);
        Assert.True(Math.Abs(entry[0] - 0xE6) < 6 && Math.Abs(entry[1] - 0xA5) < 6 && Math.Abs(entry[2] - 0x62) < 6,
            "the title is not back: " + Convert.ToHexString(entry));
        // The second back key, on the title, brings the publisher's exit dialog over the menu.
        var exit = Load("exit");
        var panel = Pixel(exit, 470, 380);
        Assert.True(panel[0] < 60 && panel[2] > panel[0], "no exit dialog over the menu: " + Convert.ToHexString(panel));
    }
}
