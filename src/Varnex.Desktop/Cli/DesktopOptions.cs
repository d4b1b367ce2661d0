/*
 * Turns the command line into a read-only options object, or into null and one error message.
 * Parse hands the arguments to a Cursor, whose Run splits off any "=value", picks the option by
 * name and lets a small reader method consume its value. The readers share the cursor's index,
 * current name and inline value, and report trouble through Fail. Once the loop has read
 * everything, Run checks the rules between options and only then builds the result.
 */
using System.Globalization;
using Varnex.Game;

namespace Varnex.Desktop;

/// <summary>The command line of the desktop program. Parsing touches neither the window nor the disk.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        """
        Usage: Varnex.Desktop [options]
          --data-dir DIR       where saves, preferences and logs live
                               (default: $XDG_DATA_HOME/varnex, else ~/.local/share/varnex)
          --frames N           run N frames with a fixed 1/60 s step, then quit
          --size WxH           open the window at W by H pixels (default 1280x720)
          --screenshot FILE    with --frames: save the last frame as a PNG
          --seed N             seed of the first scene's random numbers (default 1)
          --autoplay           let a scripted player drive the input, on scenes that bring one
          --pace full|human    with --autoplay: the scripted player pushes the stick all the way (full, the
                               default) or plays as a newcomer: 70 % stick, a pause at each pad, overshoots
                               corrected, each tutorial step's text read first (human)
          --scene NAME         open NAME instead of FirstScene (e.g. EngineDemo, Game)
          --verbose            show every log line in the terminal, not only warnings and errors
          --headless           no window: run the shop (or --scene) at fixed 1/60 s steps as fast as it can;
                               with --autoplay a scripted player keeps playing; SIGTERM or Ctrl+C quits
          --game-minutes N     with --headless: stop after N game minutes (default: until told to quit)
          --report-every N     with --headless: print the figures every N game minutes
          --check-png FILE     exit 0 if FILE is a PNG with more than one colour, 1 if blank
          -h, --help           show this text
        """;

    public string? DataDir { get; private init; }

    /// <summary>0 means run until the window closes.</summary>
    public int Frames { get; private init; }

    public string? Screenshot { get; private init; }

    /// <summary>The window's size in pixels at opening.</summary>
    public int Width { get; private init; } = DefaultWidth;

    public int Height { get; private init; } = DefaultHeight;

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // The window's own minimum; a bigger one is left to the window system to refuse or fit.
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    /// <summary>
    /// Inclusive limit for either side: 16384 passes, 16385 is refused.
    /// </summary>
    private const int MaxSide = 16384;

    /// <summary>
    /// Zero and negative seeds are accepted too.
    /// </summary>
    public int Seed { get; private init; } = 1;

    public bool Autoplay { get; private init; }

    /// <summary>How the scripted player of --autoplay handles the stick.</summary>
    public ScriptedPace Pace { get; private init; } = ScriptedPace.Full;

    /// <summary>The scene to open; null means the game's first scene.</summary>
    public string? Scene { get; private init; }

    public string? CheckPng { get; private init; }

    /// <summary>
    /// Run refuses this together with a size, a screenshot or a frame count, so those keep their
    /// defaults in a headless run.
    /// </summary>
    public bool Headless { get; private init; }

    /// <summary>Length of a headless run in game minutes; 0 means until a signal stops it.</summary>
    public double GameMinutes { get; private init; }

    /// <summary>Game minutes between a headless run's reports; 0 means only the final one.</summary>
    public double ReportEvery { get; private init; }

    /// <summary>
    /// Setting this does not end parsing: "--help --bogus" still fails on the second argument.
    /// </summary>
    public bool Help { get; private init; }

    /// <summary>Information lines go to the terminal too; without it they go to the log file only.</summary>
    public bool Verbose { get; private init; }

    /// <summary>Parses the arguments; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // The cursor holds state for one pass, so each parse gets a new one. Its Error stays null
        // when Run succeeds.
        var cursor = new Cursor(args);
        DesktopOptions? options = cursor.Run();
        error = cursor.Error;
        return options;
    }

    private sealed class Cursor(IReadOnlyList<string> args)
    {
        /// <summary>
        /// Points at the argument being read. TakeValue moves it on when it consumes the following
        /// argument, so the loop's own increment then steps past both.
        /// </summary>
        private int _index;
        /// <summary>
        /// The option without its "=value" part, as the error messages quote it.
        /// </summary>
        private string _name = "";
        /// <summary>
        /// Null means there was no "=" part; an empty string means "--name=" with nothing after it.
        /// TakeValue relies on the difference.
        /// </summary>
        private string? _inline;

        public string? Error { get; private set; }

        public DesktopOptions? Run()
        {
            // Null means the option was not given, which the checks after the loop depend on.
            string? dataDir = null, screenshot = null, checkPng = null, scene = null, pace = null;
            int frames = 0, seed = 1;
            int width = DefaultWidth, height = DefaultHeight;
            double gameMinutes = 0, reportEvery = 0;
            // sized records that --size was given, because "--size 1280x720" leaves the same
            // numbers as the defaults.
            bool autoplay = false, help = false, headless = false, verbose = false, sized = false;

            for (_index = 0; _index < args.Count; _index++)
            {
                string arg = args[_index];
                _name = arg;
                _inline = null;
                int eq = arg.IndexOf('=', StringComparison.Ordinal);
                // Only the first "=" splits, so "--data-dir=a=b" gives the value "a=b". In "--=5"
                // the sign is at index 2, so the argument stays whole and ends as an unknown
                // option.
                if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
                {
                    _name = arg[..eq];
                    _inline = arg[(eq + 1)..];
                }

                // Readers write straight into the locals, so a repeated option keeps its last
                // value: "--seed 1 --seed 2" gives 2.
                bool ok = _name switch
                {
                    "-h" or "--help" => Flag(ref help),
                    "--autoplay" => Flag(ref autoplay),
                    "--verbose" => Flag(ref verbose),
                    "--headless" => Flag(ref headless),
                    "--game-minutes" => TakeMinutes(out gameMinutes),
                    "--report-every" => TakeMinutes(out reportEvery),
                    "--data-dir" => TakeValue(out dataDir),
                    "--scene" => TakeValue(out scene),
                    "--pace" => TakeValue(out pace),
                    "--screenshot" => TakeValue(out screenshot),
                    "--check-png" => TakeValue(out checkPng),
                    "--frames" => TakeInt(out frames, mustBePositive: true),
                    "--seed" => TakeInt(out seed, mustBePositive: false),
                    "--size" => sized = TakeSize(out width, out height),
                    _ => Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'"),
                };
                // The first bad argument ends the parse, so the error names that one and later
                // arguments go unread.
                if (!ok) return null;
            }

            // Zero can only mean that --frames was not given, since its reader refuses 0.
            if (screenshot is not null && frames == 0)
            {
                Fail("--screenshot needs --frames N");
                return null;
            }
            if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                // The image writer picks the format from the extension; anything else would fail at the last frame.
                Fail("--screenshot FILE must end in .png");
                return null;
            }

            // An omitted pace becomes Full here, so the null tested below stands for a name that
            // was given but not recognised.
            ScriptedPace? paced = pace is null ? ScriptedPace.Full : ScriptedPace.Named(pace);
            if (paced is null)
            {
                Fail($"option '--pace' needs {string.Join(" or ", ScriptedPace.All.Select(p => p.Name))}, not '{pace}'");
                return null;
            }
            // Tests the text as given, not the resolved pace, so "--pace full" without --autoplay
            // is refused although Full is the default.
            if (pace is not null && !autoplay)
            {
                Fail("--pace needs --autoplay");
                return null;
            }

            // TakeMinutes accepts only values above zero, so "> 0" means the option was given.
            // With both present, the message names --game-minutes.
            if (!headless && (gameMinutes > 0 || reportEvery > 0))
            {
                Fail(gameMinutes > 0 ? "--game-minutes needs --headless" : "--report-every needs --headless");
                return null;
            }
            if (headless && sized)
            {
                Fail("--size needs a window; it cannot go with --headless");
                return null;
            }
            // A screenshot without --frames has already failed above, so the screenshot message
            // here appears only when both were given.
            if (headless && (screenshot is not null || frames > 0))
            {
                Fail(screenshot is not null ? "--screenshot needs a window; it cannot go with --headless" : "--headless runs by --game-minutes, not --frames");
                return null;
            }

            return new DesktopOptions
            {
                DataDir = dataDir,
                Frames = frames,
                Screenshot = screenshot,
                Width = width,
                Height = height,
                Seed = seed,
                Autoplay = autoplay,
                Pace = paced,
                Scene = scene,
                CheckPng = checkPng,
                Help = help,
                Verbose = verbose,
                Headless = headless,
                GameMinutes = gameMinutes,
                ReportEvery = reportEvery,
            };
        }

        /// <summary>
        /// Returns false so that a reader can record the message and report failure in one return
        /// statement.
        /// </summary>
        private bool Fail(string message)
        {
            Error = message;
            return false;
        }

        /// <summary>
        /// A switch refuses an inline value, even an empty one: "--autoplay=yes" and "--autoplay="
        /// both fail.
        /// </summary>
        private bool Flag(ref bool flag)
        {
            if (_inline is not null) return Fail($"option '{_name}' takes no value");
            flag = true;
            return true;
        }

        /// <summary>
        /// Prefers the inline value, then the next argument. A single leading dash is let through
        /// so that "--seed -5" works; a value that starts with two dashes has to be written inline,
        /// as in "--data-dir=--odd".
        /// </summary>
        private bool TakeValue(out string? value)
        {
            value = _inline;
            // "--data-dir --frames 5" means a forgotten value, not a folder named "--frames".
            if (value is null && _index + 1 < args.Count && !args[_index + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++_index];
            }
            // Catches a missing value at the end of the line, an empty argument and "--name=". The
            // last does not fall through to the next argument, because its inline value is empty,
            // not null.
            if (string.IsNullOrEmpty(value))
            {
                value = null;
                return Fail($"option '{_name}' needs a value");
            }
            return true;
        }

        private bool TakeMinutes(out double value)
        {
            value = 0;
            if (!TakeValue(out string? text)) return false;
            // The style allows digits and a point only: "1.5" passes, while "1,5", "-2" and "1e3"
            // fail. The finite check is needed because TryParse can still yield infinity or NaN,
            // and NaN would pass the "<= 0" test.
            if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
                || !double.IsFinite(value) || value <= 0)
            {
                return Fail($"option '{_name}' needs a positive number of minutes, not '{text}'");
            }
            return true;
        }

        private bool TakeSize(out int width, out int height)
        {
            // Out parameters need a value on each path; the defaults stand until both sides have
            // passed their checks.
            width = DefaultWidth;
            height = DefaultHeight;
            if (!TakeValue(out string? text)) return false;
            int x = text!.IndexOfAny(['x', 'X']);
            // An index of -1 means no separator and 0 means no width. Both sides must be plain
            // digits, so "1920x", "10x20x30" and "1920 x 1080" all fail.
            if (x <= 0
                || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            {
                return Fail($"option '{_name}' needs WIDTHxHEIGHT in pixels, such as 1920x1080, not '{text}'");
            }
            if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
            {
                return Fail($"option '{_name}' needs a size from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, not '{text}'");
            }
            width = w;
            height = h;
            return true;
        }

        private bool TakeInt(out int value, bool mustBePositive)
        {
            value = 0;
            if (!TakeValue(out string? text)) return false;
            // Text beyond the int range, such as 3000000000, fails to parse and gets the same
            // message as text that is no number.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
                || (mustBePositive && value <= 0))
            {
                return Fail($"option '{_name}' needs {(mustBePositive ? "a positive whole number" : "a whole number")}, not '{text}'");
            }
            return true;
        }
    }
}
