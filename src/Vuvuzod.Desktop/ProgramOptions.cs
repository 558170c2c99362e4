namespace Vuvuzod.Desktop;

/// <summary>The program's command line.</summary>
public sealed class ProgramOptions
{
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataFolder { get; private set; }
    public string? PackageFolder { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ExitWhenStarted { get; private set; }
    public string? VersionServer { get; private set; }
    public string? Scene { get; private set; }

    /// <summary>Screenshots taken of the frame in which a log line holding the text first appears.</summary>
    public List<(string Text, string Path)> LogScreenshots { get; } = new();

    /// <summary>Quit after the frame in which a log line holding this text appears.</summary>
    public string? QuitOnLog { get; private set; }

    /// <summary>Scripted clicks: window pixel position and the frame the pointer arrives there.</summary>
    public List<(System.Numerics.Vector2 Position, int Frame)> Clicks { get; } = new();

    public const string Usage = """
        usage: vuvuzod [--frames N] [--screenshot PATH] [--screenshot-on TEXT=PATH] [--quit-on TEXT] [--data DIR] [--package DIR] [--click X,Y@F] [--scene NAME] [--exit-when-started] [--version-server URL] [--help]
          --frames N         quit after N frames
          --screenshot PATH  save the last frame as a PNG
          --screenshot-on TEXT=PATH  save the frame in which a log line holding TEXT first appears (repeatable)
          --quit-on TEXT     quit after the frame in which a log line holding TEXT appears
          --data DIR         the data folder (default $XDG_DATA_HOME/vuvuzod, else ~/.local/share/vuvuzod)
          --package DIR      the application package (default StreamingAssets beside the program)
          --click X,Y@F      at frame F move the pointer to window pixel X,Y and click there (repeatable)
          --scene NAME       start with another scene of the package (default Start, the game's start)
          --exit-when-started  quit once the first game scene has loaded (start-up timing)
          --version-server URL  the store-review version server (asked on iOS builds only)
          --help             show this text
        """;

    /// <summary>Parses the arguments; on a bad one returns null and sets <paramref name="error"/>.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new ProgramOptions();
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? value = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { value = a[(eq + 1)..]; a = a[..eq]; }
            switch (a)
            {
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--exit-when-started": o.ExitWhenStarted = true; break;
                case "--scene":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.Scene = value;
                    break;
                case "--version-server":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.VersionServer = value;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    if (!int.TryParse(value, out var n) || n < 1) { error = $"--frames needs a positive whole number, not '{value}'"; return null; }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.ScreenshotPath = value;
                    break;
                case "--screenshot-on":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    int split = value!.LastIndexOf('=');
                    if (split <= 0 || split == value.Length - 1) { error = $"--screenshot-on needs TEXT=PATH, not '{value}'"; return null; }
                    o.LogScreenshots.Add((value[..split], value[(split + 1)..]));
                    break;
                case "--quit-on":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.QuitOnLog = value;
                    break;
                case "--data":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.DataFolder = value;
                    break;
                case "--package":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.PackageFolder = value;
                    break;
                case "--click":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    if (!TryParseClick(value!, out var click)) { error = $"--click needs X,Y@FRAME with whole numbers, not '{value}'"; return null; }
                    o.Clicks.Add(click);
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        return o;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, ref string? value, string name, out string error)
    {
        error = string.Empty;
        if (value is null)
        {
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value";
                return false;
            }
            value = args[++i];
        }
        if (value.Length == 0) { error = $"{name} needs a value"; return false; }
        return true;
    }

    private static bool TryParseClick(string text, out (System.Numerics.Vector2 Position, int Frame) click)
    {
        click = default;
        var at = text.Split('@');
        if (at.Length != 2) return false;
        var xy = at[0].Split(',');
        if (xy.Length != 2) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(xy[0], System.Globalization.NumberStyles.Integer, inv, out var x) || x < 0) return false;
        if (!int.TryParse(xy[1], System.Globalization.NumberStyles.Integer, inv, out var y) || y < 0) return false;
        if (!int.TryParse(at[1], System.Globalization.NumberStyles.Integer, inv, out var f) || f < 1) return false;
        click = (new System.Numerics.Vector2(x, y), f);
        return true;
    }
}
