using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The settings screen's Records opens the records screen; its recycling list, grid and table view scroll by
/// drag and wheel, and what each shows is checked against the sample's data: every row and picture on
/// screen carries its number as a strip of marks (an orange marker, then 14 bits), and the rows' heights,
/// colours and order must be those the data gives for the numbers read.
/// </summary>
public sealed class RecordsScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-records-" + Guid.NewGuid().ToString("N"));

    public RecordsScreenTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    // The sample's data, as content/lua/settings/RecordData.lua works it out from a record's 1-based number.
    private static int Lines(int n) => 1 + n * 37 % 11 % 3;
    private static int LogHeight(int n) => 32 + 28 * Lines(n);
    private static int ChapterHeight(int n) => n % 4 == 0 ? 72 : 48;
    private static readonly byte[][] SpeakerColors = [[41, 133, 133], [199, 140, 41], [158, 168, 179]];
    private static readonly byte[][] Skies = [[245, 184, 115], [158, 199, 158], [140, 102, 77], [36, 51, 97]];
    private static readonly byte[] LockedSky = [77, 82, 92];
    private static readonly byte[] NotePaper = [217, 232, 204];
    private static readonly byte[] PlainPaper = [242, 237, 219];

    // Window areas (pixels, y down) of the three viewports.
    private static readonly (int X0, int Y0, int X1, int Y1) ListArea = (40, 134, 440, 650), GridArea = (480, 134, 810, 650), TableArea = (850, 134, 1240, 650);

    private readonly record struct Mark(int X, int Y, int Number);

    private static byte[] Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Data[i..(i + 3)];
    }

    private static bool Near(byte[] a, byte[] b, int tolerance = 12) =>
        Math.Abs(a[0] - b[0]) <= tolerance && Math.Abs(a[1] - b[1]) <= tolerance && Math.Abs(a[2] - b[2]) <= tolerance;

    private static readonly byte[] MarkerColor = [224, 143, 41];

    /// <summary>Every whole number strip inside an area: the marker's top-left corner and the number its bits spell.</summary>
    private static List<Mark> ReadMarks(ImageResult img, (int X0, int Y0, int X1, int Y1) area)
    {
        bool IsMarker(int x, int y) => x >= area.X0 && x < area.X1 && y >= area.Y0 && y < area.Y1 && Near(Pixel(img, x, y), MarkerColor, 10);
        var marks = new List<Mark>();
        for (int y = area.Y0 + 1; y < area.Y1 - 6; y++)
            for (int x = area.X0 + 1; x < area.X1 - 80; x++)
            {
                if (!IsMarker(x, y) || IsMarker(x - 1, y) || IsMarker(x, y - 1)) continue;
                int filled = 0;
                for (int dy = 0; dy < 6; dy++)
                    for (int dx = 0; dx < 6; dx++)
                        if (IsMarker(x + dx, y + dy)) filled++;
                if (filled < 30) continue;
                int n = 0;
                for (int b = 0; b < 14; b++)
                    if (Pixel(img, x + 10 + 5 * b, y + 3)[1] < 120) n |= 1 << b;
                marks.Add(new Mark(x, y, n));
            }
        return marks;
    }

    private static (int First, int Last) LastRange(string log, string what)
    {
        var matches = Regex.Matches(log, Regex.Escape("[RecordsScreen] " + what) + @" (\d+)-(\d+)");
        Assert.True(matches.Count > 0, "no range line for " + what);
        var m = matches[^1];
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    /// <summary>The story log's rows: numbered one after another, spaced by their data heights, chips in their speaker's colour.</summary>
    private static List<Mark> CheckStoryLog(ImageResult img)
    {
        var rows = ReadMarks(img, ListArea).OrderBy(m => m.Y).ToList();
        Assert.True(rows.Count >= 4, $"only {rows.Count} story log rows read");
        for (int k = 0; k < rows.Count; k++)
        {
            var row = rows[k];
            if (k > 0)
            {
                Assert.Equal(rows[k - 1].Number + 1, row.Number);
                // The strip's middle is 10 above its row's bottom; rows stand 6 apart.
                int expected = LogHeight(row.Number) + 6;
                Assert.InRange(row.Y - rows[k - 1].Y, expected - 1, expected + 1);
            }
            int rowTop = row.Y + 3 + 10 - LogHeight(row.Number);
            if (rowTop + 20 >= ListArea.Y0)
            {
                var chip = Pixel(img, 60, rowTop + 12);
                Assert.True(Near(chip, SpeakerColors[(row.Number - 1) % 3]), $"row {row.Number}: chip {Convert.ToHexString(chip)}");
            }
        }
        return rows;
    }

    /// <summary>The gallery's pictures: three a row in number order, rows 134 apart, each painted as its place (or dim when locked).</summary>
    private static List<Mark> CheckGallery(ImageResult img)
    {
        var tiles = ReadMarks(img, GridArea).OrderBy(m => m.Y).ThenBy(m => m.X).ToList();
        Assert.True(tiles.Count >= 6, $"only {tiles.Count} gallery pictures read");
        var first = tiles[0];
        foreach (var t in tiles)
        {
            int column = (t.Number - 1) % 3;
            int rowsDown = (int)Math.Round((t.Y - first.Y) / 134.0);
            Assert.Equal(first.Number - (first.Number - 1) % 3 + 3 * rowsDown + column, t.Number);
            Assert.InRange(t.Y - first.Y - 134 * rowsDown, -1, 1);
            Assert.InRange(t.X - GridArea.X0 - 110 * column, 0, 40);
            int tileTop = t.Y + 3 + 14 - 124;
            if (tileTop + 24 < GridArea.Y0) continue;
            var sky = Pixel(img, t.X - 3 + 39 - 25, tileTop + 20);
            var expected = t.Number % 7 == 0 ? LockedSky : Skies[(t.Number - 1) % 4];
            Assert.True(Near(sky, expected), $"picture {t.Number}: sky {Convert.ToHexString(sky)}");
        }
        return tiles;
    }

    /// <summary>The chapters: numbered one after another, spaced by their heights, side-story rows on green paper.</summary>
    private static List<Mark> CheckChapters(ImageResult img)
    {
        var rows = ReadMarks(img, TableArea).OrderBy(m => m.Y).ToList();
        Assert.True(rows.Count >= 5, $"only {rows.Count} chapters read");
        for (int k = 0; k < rows.Count; k++)
        {
            var row = rows[k];
            if (k > 0)
            {
                Assert.Equal(rows[k - 1].Number + 1, row.Number);
                int expected = ChapterHeight(rows[k - 1].Number) / 2 + 4 + ChapterHeight(row.Number) / 2;
                Assert.InRange(row.Y - rows[k - 1].Y, expected - 1, expected + 1);
            }
            var paper = Pixel(img, row.X - 4, row.Y + 3);
            Assert.True(Near(paper, row.Number % 4 == 0 ? NotePaper : PlainPaper), $"chapter {row.Number}: paper {Convert.ToHexString(paper)}");
        }
        return rows;
    }

    [Fact]
    public void The_records_screen_scrolls_its_list_grid_and_table_by_drag_and_wheel_and_shows_the_rows_the_data_says()
    {
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var back = Path.Combine(_dir, "back.png");
        var r = ProgramRunner.Run([
            "--frames", "575", "--data", Path.Combine(_dir, "data"),
            // The title's third entry, Settings, a while after the title is up (about frame 240), then its Records.
            "--click", "640,548@300", "--click", "310,680@315",
            "--screenshot-at", "335:" + before,
            "--drag", "240,560:240,200@340+8", "--wheel", "240,400:-6@380",
            "--wheel", "645,400:-12@410", "--drag", "645,560:645,300@440+8",
            "--drag", "1045,560:1045,250@470+6", "--wheel", "1045,400:-20@510",
            "--screenshot-at", "545:" + after,
            // Back, to the settings screen, and its Back, to the title.
            "--click", "105,691@550", "--click", "110,680@560",
            "--screenshot", back,
        ]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains("[RecordsScreen] opened: story log, gallery and chapters", r.Output);
        Assert.DoesNotContain("[ZNL", r.Errors);
        Assert.DoesNotContain("[TableView]", r.Errors);

        var start = ImageResult.FromMemory(File.ReadAllBytes(before), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1, CheckStoryLog(start)[0].Number);
        Assert.Equal(1, CheckGallery(start)[0].Number);
        Assert.Equal(1, CheckChapters(start)[0].Number);

        var end = ImageResult.FromMemory(File.ReadAllBytes(after), ColorComponents.RedGreenBlueAlpha);
        var log = CheckStoryLog(end);
        var gallery = CheckGallery(end);
        var chapters = CheckChapters(end);
        // Every widget moved on, and what is on screen lies inside the range the widget says it keeps alive.
        Assert.True(log[0].Number > 3 && gallery[0].Number > 6 && chapters[0].Number > 10,
            $"not scrolled: {log[0].Number}, {gallery[0].Number}, {chapters[0].Number}");
        var (logFirst, logLast) = LastRange(r.Output, "story log shows rows");
        Assert.All(log, m => Assert.InRange(m.Number, logFirst, logLast));
        var (galleryFirst, galleryLast) = LastRange(r.Output, "gallery shows pictures");
        Assert.All(gallery, m => Assert.InRange(m.Number, galleryFirst, galleryLast));
        var (chapterFirst, chapterLast) = LastRange(r.Output, "chapters shows rows");
        Assert.All(chapters, m => Assert.InRange(m.Number, chapterFirst, chapterLast));

        // Back shows the settings screen again, and its Back the title's menu.
        Assert.Contains("[RecordsScreen] closed", r.Output);
        Assert.True(r.Output.IndexOf("[RecordsScreen] closed", StringComparison.Ordinal) < r.Output.LastIndexOf("[SettingsScreen] closed", StringComparison.Ordinal));
        var title = ImageResult.FromMemory(File.ReadAllBytes(back), ColorComponents.RedGreenBlueAlpha);
        Assert.True(Near(Pixel(title, 470, 380), [0xE6, 0xA5, 0x62], 12), "the title's first menu entry is not back");
    }
}
