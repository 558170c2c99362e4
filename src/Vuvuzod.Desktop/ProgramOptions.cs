/*
 * Turns the argument list into one ProgramOptions object, which Program.Main reads to choose
 * between help, the chat server and a game run. Parse walks the arguments once with a switch;
 * TakeValue fetches the value of an option that needs one, and the TryParse helpers check the
 * compact forms for clicks, drags, wheel turns, keys and frames. The first bad argument ends the
 * walk with null and a message, so callers get either a complete object or none. Options with a
 * single value keep the last one given, while the list options add an entry for each use, in
 * command-line order.
 */
namespace Vuvuzod.Desktop;

/// <summary>The program's command line.</summary>
public sealed class ProgramOptions
{
    /// <summary>
    /// Null when --frames was not given, otherwise at least 1. Main passes it on to the host's Run.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null when not given; Main hands this and PackageFolder to AppInfo.Configure before it reads
    /// either folder back from AppInfo.
    /// </summary>
    public string? DataFolder { get; private set; }
    public string? PackageFolder { get; private set; }
    /// <summary>
    /// Parsing goes on after --help, so a bad argument beside it still gives the error instead of
    /// the help text.
    /// </summary>
    public bool ShowHelp { get; private set; }
    /// <summary>
    /// Main acts on this when the start-up reaches its FirstSceneLoaded step: it prints the time
    /// taken, then quits.
    /// </summary>
    public bool ExitWhenStarted { get; private set; }
    /// <summary>
    /// Set by --frame-stats and also by --frame-stats-from, so Main starts a count in both cases.
    /// With the second option that count is replaced by a new one when the text is logged.
    /// </summary>
    public bool FrameStats { get; private set; }

    /// <summary>Write a time line of the start to standard error (see <see cref="Quarl.StartupTrace"/>).</summary>
    public bool StartupTrace { get; private set; }

    /// <summary>With <see cref="FrameStats"/>: the frames counted start after the frame in which a log line holding this text appears.</summary>
    public string? FrameStatsFrom { get; private set; }
    /// <summary>
    /// Main overwrites InitializeScene.VersionServerUrl only when this is not null.
    /// </summary>
    public string? VersionServer { get; private set; }
    /// <summary>Serve the chat service on 127.0.0.1 at this port (0: a free one) instead of running the game.</summary>
    public int? ChatServerPort { get; private set; }
    /// <summary>
    /// Null means that Main falls back to Program.FirstScene.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>Screenshots taken of the frame in which a log line holding the text first appears.</summary>
    public List<(string Text, string Path)> LogScreenshots { get; } = new();

    /// <summary>Quit after the frame in which a log line holding this text appears.</summary>
    public string? QuitOnLog { get; private set; }

    /// <summary>Scripted clicks: window pixel position and the frame the pointer arrives there.</summary>
    public List<(System.Numerics.Vector2 Position, int Frame)> Clicks { get; } = new();

    /// <summary>A scripted drag: pressed at <see cref="From"/> at its frame, moved to <see cref="To"/> over <see cref="Frames"/> frames, released.</summary>
    public readonly record struct DragStep(System.Numerics.Vector2 From, System.Numerics.Vector2 To, int Frame, int Frames);

    /// <summary>
    /// Both ends are non-negative whole pixels, and both the start frame and the length are at
    /// least 1, as TryParseDrag lets nothing else through.
    /// </summary>
    public List<DragStep> Drags { get; } = new();

    /// <summary>Scripted wheel turns: window pixel position, notches (positive turns away from the user) and frame.</summary>
    public List<(System.Numerics.Vector2 Position, int Notches, int Frame)> Wheels { get; } = new();

    /// <summary>Scripted key presses: the key goes down at the frame and up at the next.</summary>
    public List<(Quarl.Key Key, int Frame)> Keys { get; } = new();

    /// <summary>Screenshots taken at given frames.</summary>
    public List<(int Frame, string Path)> Shots { get; } = new();

    /// <summary>
    /// Printed to standard output for --help and to standard error after a bad argument. It is
    /// plain text that repeats facts held elsewhere, such as the drag's 10 frames in TryParseDrag
    /// and the scene name in Program.FirstScene, so change both places together.
    /// </summary>
    public const string Usage = """
        usage: vuvuzod [--frames N] [--screenshot PATH] [--screenshot-on TEXT=PATH] [--quit-on TEXT] [--data DIR] [--package DIR] [--click X,Y@F] [--drag X,Y:X2,Y2@F[+N]] [--wheel X,Y:D@F] [--key NAME@F] [--screenshot-at F:PATH] [--scene NAME] [--exit-when-started] [--frame-stats] [--frame-stats-from TEXT] [--startup-trace] [--version-server URL] [--chat-server PORT] [--help]
          --frames N         quit after N frames
          --screenshot PATH  save the last frame as a PNG
          --screenshot-on TEXT=PATH  save the frame in which a log line holding TEXT first appears (repeatable)
          --quit-on TEXT     quit after the frame in which a log line holding TEXT appears
          --data DIR         the data folder (default $XDG_DATA_HOME/vuvuzod, else ~/.local/share/vuvuzod)
          --package DIR      the application package (default StreamingAssets beside the program)
          --click X,Y@F      at frame F move the pointer to window pixel X,Y and click there (repeatable)
          --drag X,Y:X2,Y2@F[+N]  at frame F press at X,Y, move to X2,Y2 over N frames (default 10), release (repeatable)
          --wheel X,Y:D@F    at frame F point at X,Y and turn the wheel D notches, negative towards the user (repeatable)
          --key NAME@F       at frame F press the key NAME (Escape is the back key), release it the frame after (repeatable)
          --screenshot-at F:PATH  save frame F as a PNG (repeatable)
          --scene NAME       start with another scene of the package (default Start, the game's start)
          --exit-when-started  quit once the first game scene has loaded (start-up timing)
          --frame-stats      at exit, print the frame times: mean, 99th percentile and worst
          --frame-stats-from TEXT  the same, counting the frames after the one in which a log line holding TEXT appears
          --startup-trace    write a time line of the start to standard error (milliseconds since the process started)
          --version-server URL  the store-review version server (asked on iOS builds only)
          --chat-server PORT  serve the chat service on 127.0.0.1 at PORT (0: a free one) until stopped, with no window
          --help             show this text
        """;

    /// <summary>Parses the arguments; on a bad one returns null and sets <paramref name="error"/>.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // Filled step by step and returned only after the last argument passed; an early return of
        // null drops it.
        var o = new ProgramOptions();
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Null means that no value came with the option itself. TakeValue relies on this to
            // tell "--data", whose value is the next argument, from "--data=", whose value is
            // empty.
            string? value = null;
            // The cut is at the first equals sign, so later ones stay in the value:
            // "--screenshot-on=a=b.png" becomes the option "--screenshot-on" with the value
            // "a=b.png". The value has to be taken before the name is shortened, since both come
            // from the same string.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { value = a[(eq + 1)..]; a = a[..eq]; }
            switch (a)
            {
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--exit-when-started": o.ExitWhenStarted = true; break;
                case "--frame-stats": o.FrameStats = true; break;
                case "--startup-trace": o.StartupTrace = true; break;
                case "--frame-stats-from":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    // Switches the report on as well, so --frame-stats need not be given beside
                    // this option.
                    o.FrameStats = true;
                    o.FrameStatsFrom = value;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.Scene = value;
                    break;
                case "--chat-server":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    // NumberStyles.None accepts digits only, so a sign or a space fails the parse
                    // and just the upper bound is left to test. 0 passes and asks for a free port.
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port > 65535)
                    {
                        error = $"--chat-server needs a port from 0 to 65535, not '{value}'";
                        return null;
                    }
                    o.ChatServerPort = port;
                    break;
                case "--version-server":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.VersionServer = value;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    // Zero, negative numbers, and numbers too large for an int are refused here.
                    if (!int.TryParse(value, out var n) || n < 1) { error = $"--frames needs a positive whole number, not '{value}'"; return null; }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    o.ScreenshotPath = value;
                    break;
                case "--screenshot-on":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    // The last equals sign divides text from path, so the text may hold some
                    // itself: "hp=0=end.png" waits for "hp=0" and saves to "end.png". The path
                    // therefore cannot contain one. The check below refuses a missing sign (-1),
                    // an empty text (0) and an empty path (sign at the end).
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
                case "--drag":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    if (!TryParseDrag(value!, out var drag)) { error = $"--drag needs X,Y:X2,Y2@FRAME[+FRAMES] with whole numbers, not '{value}'"; return null; }
                    o.Drags.Add(drag);
                    break;
                case "--wheel":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    if (!TryParseWheel(value!, out var wheel)) { error = $"--wheel needs X,Y:NOTCHES@FRAME with whole numbers, not '{value}'"; return null; }
                    o.Wheels.Add(wheel);
                    break;
                case "--key":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    if (!TryParseKey(value!, out var key)) { error = $"--key needs NAME@FRAME with a key name such as Escape, not '{value}'"; return null; }
                    o.Keys.Add(key);
                    break;
                case "--screenshot-at":
                    if (!TakeValue(args, ref i, ref value, a, out error)) return null;
                    // The first colon divides here, because the frame is a plain number while the
                    // path may hold colons: "12:a:b.png" means frame 12 and the path "a:b.png". A
                    // result below 1 covers both a missing colon and an empty frame.
                    int colon = value!.IndexOf(':');
                    if (colon < 1 || colon == value.Length - 1 || !TryParseFrame(value[..colon], out var shotFrame))
                    { error = $"--screenshot-at needs FRAME:PATH, not '{value}'"; return null; }
                    o.Shots.Add((shotFrame, value[(colon + 1)..]));
                    break;
                default:
                    // Quotes the argument as it was typed, since the local name may have lost its
                    // part after the equals sign. Arguments that are not options end up here too.
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Makes sure that value holds a non-empty text when it returns true, which is why the callers
    /// use it without a null check. A value already cut from "--name=value" is kept; otherwise the
    /// next argument is used.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, ref string? value, string name, out string error)
    {
        error = string.Empty;
        if (value is null)
        {
            // A next argument starting with two dashes counts as another option, so "--data
            // --help" reports a missing value. A value that really starts that way can be given as
            // "--quit-on=--text". A single dash is let through.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{name} needs a value";
                return false;
            }
            // Moves the index of Parse's loop through the ref, so the value is not read again as
            // an option: for "--frames 5" at index 0 it becomes 1, and the loop goes on at 2.
            value = args[++i];
        }
        // Catches "--data=" as well as an empty argument after the name.
        if (value.Length == 0) { error = $"{name} needs a value"; return false; }
        return true;
    }

    private static readonly System.Globalization.CultureInfo s_inv = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>
    /// Frames count from 1, so 0 is refused. TryParseDrag uses the same test for a drag's length,
    /// which keeps that at 1 or more.
    /// </summary>
    private static bool TryParseFrame(string text, out int frame) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, s_inv, out frame) && frame >= 1;

    /// <summary>
    /// Reads "X,Y" as two whole numbers of 0 or more. Any other number of commas fails, and point
    /// stays at its default on failure.
    /// </summary>
    private static bool TryParsePoint(string text, out System.Numerics.Vector2 point)
    {
        point = default;
        var xy = text.Split(',');
        if (xy.Length != 2) return false;
        if (!int.TryParse(xy[0], System.Globalization.NumberStyles.Integer, s_inv, out var x) || x < 0) return false;
        if (!int.TryParse(xy[1], System.Globalization.NumberStyles.Integer, s_inv, out var y) || y < 0) return false;
        point = new System.Numerics.Vector2(x, y);
        return true;
    }

    private static bool TryParseKey(string text, out (Quarl.Key Key, int Frame) key)
    {
        key = default;
        var at = text.Split('@');
        if (at.Length != 2 || !TryParseFrame(at[1], out var frame)) return false;
        // Enum.TryParse also accepts numbers, even ones that stand for no member, so IsDefined is
        // needed to refuse those. Names match in any case: "escape" works like "Escape".
        if (!Enum.TryParse<Quarl.Key>(at[0], ignoreCase: true, out var k) || k == Quarl.Key.None || !Enum.IsDefined(k)) return false;
        key = (k, frame);
        return true;
    }

    /// <summary>
    /// Splits from the outside in: "5,6:50,60@30+4" gives the ends 5,6 and 50,60, then start frame
    /// 30 and length 4. The outer split must come first, as each inner one expects only its own
    /// part.
    /// </summary>
    private static bool TryParseDrag(string text, out DragStep drag)
    {
        drag = default;
        var at = text.Split('@');
        if (at.Length != 2) return false;
        var ends = at[0].Split(':');
        if (ends.Length != 2 || !TryParsePoint(ends[0], out var from) || !TryParsePoint(ends[1], out var to)) return false;
        var timing = at[1].Split('+');
        if (timing.Length > 2 || !TryParseFrame(timing[0], out var frame)) return false;
        int frames = 10;
        if (timing.Length == 2 && !TryParseFrame(timing[1], out frames)) return false;
        drag = new DragStep(from, to, frame, frames);
        return true;
    }

    private static bool TryParseWheel(string text, out (System.Numerics.Vector2 Position, int Notches, int Frame) wheel)
    {
        wheel = default;
        var at = text.Split('@');
        if (at.Length != 2) return false;
        var parts = at[0].Split(':');
        if (parts.Length != 2 || !TryParsePoint(parts[0], out var pos)) return false;
        // The sign gives the direction, so negative notches pass, as in "10,20:-3@5"; 0 would turn
        // nothing and is refused.
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, s_inv, out var notches) || notches == 0) return false;
        if (!TryParseFrame(at[1], out var frame)) return false;
        wheel = (pos, notches, frame);
        return true;
    }

    /// <summary>
    /// Applies the same limits as TryParsePoint and TryParseFrame, written out in place:
    /// "100,200@5" gives the position 100,200 and frame 5. A change to the limits in those helpers
    /// does not reach clicks.
    /// </summary>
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
