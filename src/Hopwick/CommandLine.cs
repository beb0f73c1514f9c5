/*
 * Turns the argument list into a LaunchOptions, or throws a CommandLineException whose message is
 * meant for the user. Parse walks the arguments once: it splits off an inline value, checks the
 * name with IsKnown, refuses repeats, then sets a switch or converts the value through helpers
 * such as Int, Size and Path. Rules between options are checked after the walk, because options
 * may come in any order. A new option needs an entry in IsKnown, a branch in Parse and a line in
 * Usage.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hopwick.Desktop;

/// <summary>A command line the program cannot run with; the message is one line for the user.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>Level number (scene index − 1), when given.</summary>
    public int? Level { get; set; }
    /// <summary>
    /// Scene index from 0 up, or null when not given. StartScene reads it only while Level is null.
    /// </summary>
    public int? Scene { get; set; }
    public string? DataDirectory { get; set; }
    public string? Language { get; set; }
    public string Platform { get; set; } = "desktop";
    public int Seed { get; set; } = 1;
    public string? ReplayPath { get; set; }
    /// <summary>Replays to play one after another in this process (<c>--replays</c>).</summary>
    public List<string> Replays { get; } = new();
    public string? RecordPath { get; set; }
    /// <summary>A level pack's folder to play instead of the game's levels.</summary>
    public string? PackPath { get; set; }
    /// <summary>
    /// Null means no limit. Parse reads the number as an int, so the command line can ask for at
    /// most 2147483647 frames.
    /// </summary>
    public long? Frames { get; set; }
    public bool Headless { get; set; }
    public bool RandomInput { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>The window's size on opening, when given.</summary>
    public (int Width, int Height)? WindowSize { get; set; }
    /// <summary>Open the plain reference window instead of the game (drawing-cost measurements).</summary>
    public bool ReferenceWindow { get; set; }
    /// <summary>A window run also says at exit how it went: the timing line on stderr, the JSON summary on stdout.</summary>
    public bool Summary { get; set; }

    /// <summary>These options for one replay of a series, started in the given scene.</summary>
    internal LaunchOptions ForRun(string replay, int scene)
    {
        // The clone is shallow: the properties set below change only the copy, but Replays is the
        // same list object in both, so adding to one would show in the other.
        var run = (LaunchOptions)MemberwiseClone();
        run.ReplayPath = replay;
        // StartScene prefers Level over Scene. With Level left at 3, a run asked to start in scene
        // 7 would start in scene 4 instead.
        run.Level = null;
        run.Scene = scene;
        return run;
    }

    /// <summary>The scene the run starts in: level n is scene n + 1; nothing given is the main menu.</summary>
    public int StartScene => Level is int n ? n + 1 : Scene ?? 0;
}

public static partial class CommandLine
{
    public const string Usage =
        """
        Usage: Hopwick [options]
          (no options)          open the window at the main menu
          --level N             start in level N (N >= 1)
          --scene I             start in scene index I
          --data-dir DIR        where saved progress and settings live
          --lang CODE           language (en, es, fr, pt, or a device code such as eu)
          --platform P          android (on-screen touch controls) or desktop
          --seed S              random seed (integer)
          --replay FILE         play the inputs recorded in FILE
          --replays FILE...     with --headless: play each replay in turn in one process, each in a fresh game
                                on an empty data folder of its own (under --data-dir, else a temporary one),
                                in --level/--scene or else the level its file is named after (levelNN.replay);
                                one summary line each
          --record FILE         record the inputs into FILE
          --pack DIR            play the level pack in DIR (its own levels, progress and records)
          --frames N            stop after N frames
          --random-input        press buttons at random (repeatable from --seed), for long unattended runs
          --headless            no window and no audio; run fixed 1/60 s frames as fast as possible
                                and print a one-line JSON summary at exit
          --summary             with the window: print the frame timing (stderr) and the same JSON
                                summary (stdout) at exit
          --screenshot FILE     save the last frame drawn as PNG before exit (window only)
          --window WxH          open the window at this size, e.g. 1920x1080
          --reference-window    open a plain window drawing 200 rectangles and a line of text instead
                                of the game: the yardstick of bench/window-cost.sh
          --version             print the version and the commit it was built from
          --help                show this text
        Keys (by default; rebind them on the options page's Controls): arrows or A/D run, Space/Up jump, X/J fire,
        Esc/P pause, F11 fullscreen, F3 frame timing, F12 screenshot (into the data folder's screenshots folder).
        Environment: HOPWICK_UNCAPPED=1 lifts the window's frame cap (for measuring); HOPWICK_TRACE=1 shows the
        graphics library's own log.
        """;

    /// <summary>
    /// Two or three letters, then any number of parts, each a dash or underscore with 2 to 8
    /// letters or digits: "pt", "en-GB" and "zh_Hant_TW" match, "e" and "en-" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z]{2,3}([-_][A-Za-z0-9]{2,8})*$")]
    private static partial Regex LanguageCode();

    /// <summary>Reads the arguments; anything unknown or malformed throws a <see cref="CommandLineException"/>.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Holds names without their values, so "--seed=1 --seed 2" counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first equals sign splits, so a value may contain more of them: "--pack=a=b"
            // gives the name "--pack" and the value "a=b". An argument such as "--=x", with its
            // sign at index 2, stays whole and is refused as unknown. "--pack=" gives an empty
            // value, which is not the same as null, the mark for no inline value.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // A stray word that no option took as its value ends up here too, since it is looked
            // up as a name.
            if (!IsKnown(name)) throw new CommandLineException($"Unknown option '{Shown(arg)}'. Run with --help to see the options.");
            if (!seen.Add(name)) throw new CommandLineException($"The option {name} is given more than once.");

            if (name is "--headless" or "--help" or "--version" or "--random-input" or "--reference-window" or "--summary")
            {
                // Tested against null rather than for length, so "--headless=" is refused as well.
                if (inline != null) throw new CommandLineException($"The option {name} takes no value.");
                if (name == "--headless") o.Headless = true;
                else if (name == "--help") o.Help = true;
                else if (name == "--version") o.Version = true;
                else if (name == "--random-input") o.RandomInput = true;
                else if (name == "--summary") o.Summary = true;
                else o.ReferenceWindow = true;
                continue;
            }

            string value;
            // Without an inline value the next argument is taken, unless it starts with two
            // dashes. A single dash is let through, so "--seed -5" works; a value that itself
            // starts with two dashes has to be written with the equals sign. Advancing i keeps the
            // value from being read as an option on the next turn.
            if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new CommandLineException($"The option {name} needs a value.");

            switch (name)
            {
                case "--level": o.Level = Int(name, value, min: 1); break;
                case "--scene": o.Scene = Int(name, value, min: 0); break;
                case "--frames": o.Frames = Int(name, value, min: 1); break;
                // The lowest int as minimum lets negative seeds through and leaves no range to
                // fail.
                case "--seed": o.Seed = Int(name, value, min: int.MinValue); break;
                case "--data-dir": o.DataDirectory = Path(name, value); break;
                case "--replay": o.ReplayPath = Path(name, value); break;
                case "--replays":
                    // The first file may be inline or separate; the loop then takes the arguments
                    // up to the next one starting with two dashes. "--replays=a b --headless"
                    // gives a and b, in that order. The files must all follow one --replays, as a
                    // second one is refused as a repeat.
                    o.Replays.Add(Path(name, value));
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.Replays.Add(Path(name, args[++i]));
                    break;
                case "--record": o.RecordPath = Path(name, value); break;
                case "--pack": o.PackPath = Path(name, value); break;
                case "--screenshot": o.ScreenshotPath = Path(name, value); break;
                case "--window": o.WindowSize = Size(name, value); break;
                case "--lang":
                    if (!LanguageCode().IsMatch(value)) throw new CommandLineException($"--lang expects a language code such as es, pt or en-GB, not '{Shown(value)}'.");
                    o.Language = value;
                    break;
                case "--platform":
                    // The match is exact, so "Android" with a capital is refused.
                    if (value is not ("android" or "desktop")) throw new CommandLineException($"--platform expects android or desktop, not '{Shown(value)}'.");
                    o.Platform = value;
                    break;
            }
        }

        if (o.Level != null && o.Scene != null) throw new CommandLineException("--level and --scene cannot be given together.");
        if (o.RandomInput && o.ReplayPath != null) throw new CommandLineException("--random-input and --replay cannot be given together.");
        // A count above zero is the same as the option having been given, because its case adds at
        // least one path or throws.
        if (o.Replays.Count > 0 && !o.Headless) throw new CommandLineException("--replays needs --headless.");
        if (o.Replays.Count > 0 && (o.ReplayPath != null || o.RecordPath != null || o.RandomInput))
            throw new CommandLineException("--replays cannot be given with --replay, --record or --random-input.");
        if (o.Headless && o.ScreenshotPath != null) throw new CommandLineException("--screenshot needs the window; it cannot be used with --headless.");
        return o;
    }

    /// <summary>A value as a message repeats it: cut short when long, so a huge argument gives one readable line.</summary>
    internal static string Shown(string value)
    {
        // Counts the characters kept before the ellipsis: a value of 50 characters is shown as 41,
        // one of exactly 40 unchanged.
        const int Longest = 40;
        string shown = value.Length > Longest ? value[..Longest] + "…" : value;
        return string.Create(shown.Length, shown, static (span, text) =>
        {
            // Line breaks and other control characters become question marks, one for one, which
            // keeps the message on a single line and its length equal to the span's.
            for (int i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? '?' : text[i];
        });
    }

    /// <summary>
    /// Names are matched whole and with case. A name listed here but not handled in Parse would be
    /// taken as an option with a value, and that value would be dropped without a message.
    /// </summary>
    private static bool IsKnown(string name) => name is "--level" or "--scene" or "--data-dir" or "--lang" or "--platform" or "--seed"
        or "--replay" or "--replays" or "--record" or "--pack" or "--frames" or "--headless" or "--screenshot" or "--help" or "--version" or "--random-input" or "--window" or "--reference-window" or "--summary";

    private static (int, int) Size(string name, string value)
    {
        // Either case of the letter separates. "1920x" gives an empty second part, which fails to
        // parse, and "1x2x3" gives three parts; both get the same message.
        var parts = value.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new CommandLineException($"{name} expects a size such as 1920x1080, not '{Shown(value)}'.");
        // Each side is checked on its own and the limits themselves are allowed: 320x180 passes,
        // 1920x100 does not.
        if (w < 320 || h < 180 || w > 16384 || h > 16384)
            throw new CommandLineException($"{name} must be between 320x180 and 16384x16384, not {w}x{h}.");
        return (w, h);
    }

    private static int Int(string name, string value, int min)
    {
        // A leading sign is accepted, but spaces, decimals and group separators are not. A number
        // too large for an int also fails here, so 3000000000 gets this message and not the one
        // about the minimum.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{name} expects a whole number, not '{Shown(value)}'.");
        if (n < min) throw new CommandLineException($"{name} must be at least {min}, not {n}.");
        return n;
    }

    /// <summary>
    /// Inside this class the name Path means this method, which is why the framework's class is
    /// written out in full below.
    /// </summary>
    private static string Path(string name, string value)
    {
        // The empty value is refused first because GetFullPath throws an ArgumentException on it,
        // not the CommandLineException that Parse promises. Which characters are invalid depends
        // on the operating system.
        if (value.Length == 0 || value.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0)
            throw new CommandLineException($"{name} expects a file or folder path, not '{Shown(value)}'.");
        // Made absolute at once, against the folder current during parsing, so the later switches
        // of the current folder in GameWindow.Run cannot change what a relative path means.
        // Whether the path exists is not checked.
        return System.IO.Path.GetFullPath(value);
    }
}
