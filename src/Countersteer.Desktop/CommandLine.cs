/*
 * Turns the program's arguments into validated option values, driven by one table that also
 * produces the help text. Parse looks each name up in the table, takes its value from the same or
 * the next argument, and lets Validate check it by kind before storing the raw string. The typed
 * getters convert that string again on each call and rely on the earlier check. The first bad
 * argument ends parsing with a null result and a one-line error, so no partly filled object gets
 * out.
 */
using System.Globalization;
using Countersteer.Game.Race;

namespace Countersteer.Desktop;

/// <summary>
/// The parsed command line. Every option is one row of <see cref="Options"/>: add a row to add an option.
/// Values of options the desktop does not act on itself stay readable through <see cref="Get"/>.
/// </summary>
public sealed class CommandLine
{
    /// <summary>How an option reads its value.</summary>
    public enum Kind { Flag, Text, Path, Int, PositiveInt, NonNegativeInt, PositiveFloat, HostPort, Url }

    /// <param name="Name">Without the leading dashes.</param>
    /// <param name="Range">Inclusive bounds for <see cref="Kind.Int"/>.</param>
    /// <param name="Arg">What the value is called in the help; by default it follows the kind.</param>
    public sealed record Option(string Name, Kind Kind, string Help, (int Min, int Max)? Range = null, string? Arg = null);

    /// <summary>
    /// The order of rows is the order in the help. The kind decides whether a value is expected,
    /// how it is checked and its default label; a Range has effect only on Kind.Int.
    /// </summary>
    public static readonly IReadOnlyList<Option> Options =
    [
        new("help", Kind.Flag, "print this list and exit"),
        new("data-dir", Kind.Path, "folder for settings, saves and the log", Arg: "DIR"),
        new("scene", Kind.NonNegativeInt, "build index of the first scene (default 0)"),
        new("frames", Kind.PositiveInt, "quit after this many frames"),
        new("screenshot", Kind.Path, "save the last frame as a PNG file", Arg: "PATH"),
        new("record-audio", Kind.Path, "write the mixed sound of the run to a WAV file", Arg: "FILE"),
        new("fixed-dt", Kind.PositiveFloat, "every frame advances exactly this many seconds"),
        new("headless", Kind.Flag, "run the same loop without a window"),
        new("quality", Kind.Int, "graphics quality 0 (fastest) to 3", (0, 3)),
        new("bench-render", Kind.NonNegativeInt, "measure frame rate and draw calls of a scene at quality 0 and 3 (with --quality, that one only; on a track with --mode Race or Drift, that view only)"),
        new("check-screenshot", Kind.Path, "exit 0 if the PNG shows a picture, 1 if it is missing or nearly uniform", Arg: "PATH"),
        new("test-scene", Kind.Text, "show a renderer check scene: day or night", Arg: "day|night"),
        new("mode", Kind.Text, "game mode to start in (the town scenes play FreeStyle, the tracks the others)", Arg: string.Join("|", LevelLaunch.Modes)),
        new("car", Kind.NonNegativeInt, "car model to drive"),
        new("autopilot", Kind.Flag, "let the computer drive the player's car"),
        new("show-fps", Kind.Flag, "show the frame rate along the top edge"),
        new("grant-coins", Kind.NonNegativeInt, "add coins to the player's account"),
        new("language", Kind.Int, "store the language of the texts: 1 Persian, 2 English, 0 the original texts", (0, 2)),
        new("stage", Kind.Text, "free roam starts with a set piece: police (a chase), dance or junction", Arg: "NAME"),
        new("no-adverts", Kind.Flag, "no advert plays by itself in the menu (the reward button still works)"),
        new("gallery", Kind.Path, "render every car, part and scene to PNG files in this folder", Arg: "DIR"),
        new("backend", Kind.Url, "address of the account service"),
        new("rooms", Kind.HostPort, "address of the room server"),
        new("export-save", Kind.Path, "write the saved game (coins, stars, cars, levels, looks) to FILE as readable JSON and exit", Arg: "FILE"),
        new("replay", Kind.Path, "play a saved run (with --headless as fast as it can, else in the window) and print its lap times, place and coins", Arg: "FILE"),
        new("import-save", Kind.Path, "check FILE whole, keep the current save aside, replace it with FILE and exit", Arg: "FILE"),
    ];

    /// <summary>
    /// Holds options that were given and passed their check. A flag is stored with a null value, so
    /// its presence must be asked with Has, not Get. Names are case-sensitive.
    /// </summary>
    readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public bool Has(string name) => values.ContainsKey(name);

    /// <summary>The raw value of an option, null when absent (or for a flag).</summary>
    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// Cannot fail for the integer kinds, whose text Validate has already parsed; calling it for a
    /// text or path option may throw.
    /// </summary>
    public int? GetInt(string name) => Get(name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : null;

    public float? GetFloat(string name) => Get(name) is { } s ? float.Parse(s, CultureInfo.InvariantCulture) : null;

    public string? DataDir => Get("data-dir");
    public int Scene => GetInt("scene") ?? 0;
    public int? Frames => GetInt("frames");
    public string? Screenshot => Get("screenshot");
    public float? FixedDt => GetFloat("fixed-dt");
    public bool Headless => Has("headless");

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> is one line naming the option.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var cl = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name;
            string? inline = null;
            // A bare "--" is refused too, as it names no option; there are no positional
            // arguments.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument '{arg}'";
                return null;
            }
            name = arg[2..];
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            var opt = Options.FirstOrDefault(o => o.Name == name);
            if (opt is null)
            {
                error = $"unknown option --{name}";
                return null;
            }
            string? value = null;
            if (opt.Kind == Kind.Flag)
            {
                // Even an empty value is refused: "--headless=" gives "" here, not null.
                if (inline is not null)
                {
                    error = $"option --{name} takes no value";
                    return null;
                }
            }
            else
            {
                // The next argument is taken whatever it looks like, so "--scene -1" is reported
                // as a bad number and not as a missing value. The ++i keeps the loop from reading
                // the value as an option.
                value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                if (value is null)
                {
                    error = $"option --{name} needs a value";
                    return null;
                }
                if (Validate(opt, value) is { } why)
                {
                    error = $"option --{name}: {why}";
                    return null;
                }
            }
            // A repeated option overwrites the earlier one, so the last wins.
            cl.values[name] = value;
        }
        return cl;
    }

    /// <summary>
    /// Returns null for an acceptable value, else the reason, which Parse puts after the option's
    /// name.
    /// </summary>
    static string? Validate(Option opt, string v)
    {
        // Allows a sign but no blanks or thousands separators; the invariant culture keeps the
        // result independent of the machine's locale.
        const NumberStyles IntStyle = NumberStyles.AllowLeadingSign;
        var inv = CultureInfo.InvariantCulture;
        switch (opt.Kind)
        {
            case Kind.Text:
                return v.Length == 0 ? "value is empty" : null;
            case Kind.Path:
                // Catches a forgotten value: in "--screenshot --headless" the second option would
                // otherwise become the file name.
                if (v.StartsWith("--", StringComparison.Ordinal)) return $"'{v}' is an option, not a path (write ./{v} for a file of that name)";
                return v.Length == 0 || v.IndexOf('\0') >= 0 ? $"'{v}' is not a path" : null;
            case Kind.Int:
                // TryParse also fails on overflow, so IsWhole tells the two cases apart: for
                // quality, "99999999999" is outside 0..3, while "abc" is not a whole number.
                if (!int.TryParse(v, IntStyle, inv, out int n))
                    return IsWhole(v) && opt.Range is { } big ? $"{v} is outside {big.Min}..{big.Max}" : NotInt(v, "a whole number");
                if (opt.Range is { } r && (n < r.Min || n > r.Max)) return $"{n} is outside {r.Min}..{r.Max}";
                return null;
            case Kind.PositiveInt:
                // "3000000000" is whole but overflows, so it is too large. "0" parses yet is not
                // positive; trimming its zeros leaves nothing, which steers it to the "not a
                // positive whole number" message, as the minus sign does for "-5".
                return int.TryParse(v, IntStyle, inv, out int p) && p > 0 ? null
                    : IsWhole(v) && v[0] != '-' && v.Trim('0').Length > 0 ? $"{v} is too large (at most {int.MaxValue})" : NotInt(v, "a positive whole number");
            case Kind.NonNegativeInt:
                // Zero is accepted here, so a whole number without a minus sign can fail only by
                // overflow.
                return int.TryParse(v, IntStyle, inv, out int z) && z >= 0 ? null
                    : IsWhole(v) && v[0] != '-' ? $"{v} is too large (at most {int.MaxValue})" : NotInt(v, "a whole number of 0 or more");
            case Kind.PositiveFloat:
                // NaN fails the f > 0 comparison and infinity the finite check; 10 itself is
                // allowed.
                return float.TryParse(v, NumberStyles.Float, inv, out float f) && f > 0 && float.IsFinite(f) && f <= 10f
                    ? null : $"'{v}' is not a number of seconds in (0, 10]";
            case Kind.HostPort:
            {
                // The last colon separates the port, so a bracketed IPv6 host such as [::1]:5080
                // keeps its own colons. An index above 0 demands a non-empty host, and
                // NumberStyles.None refuses signs and blanks in the port.
                int colon = v.LastIndexOf(':');
                return colon > 0 && int.TryParse(v[(colon + 1)..], NumberStyles.None, inv, out int port) && port is > 0 and < 65536
                    ? null : $"'{v}' is not HOST:PORT";
            }
            case Kind.Url:
                // The scheme is checked as well, because other absolute addresses, such as file:
                // ones, also parse.
                return Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
                    ? null : $"'{v}' is not an http(s) address";
            default:
                return null;
        }
    }

    /// <summary>Digits with an optional sign: a whole number, however large.</summary>
    static bool IsWhole(string v)
    {
        // Skips one leading sign; an empty string or a lone sign leaves no digits and is not a
        // number.
        var digits = v.AsSpan(v.Length > 0 && v[0] is '-' or '+' ? 1 : 0);
        return digits.Length > 0 && !digits.ContainsAnyExcept("0123456789");
    }

    static string NotInt(string v, string what) => $"'{v}' is not {what}";

    /// <summary>
    /// Built from the same table as the parser, so a new row appears in the help without further
    /// work.
    /// </summary>
    public static string Usage()
    {
        var w = new System.Text.StringBuilder("usage: countersteer [options]\n");
        foreach (var o in Options)
        {
            // A row's own Arg wins over the label of its kind; the three integer kinds share " N".
            string arg = o.Arg is { } named ? " " + named : o.Kind switch
            {
                Kind.Flag => "",
                Kind.Path => " PATH",
                Kind.PositiveFloat => " S",
                Kind.HostPort => " HOST:PORT",
                Kind.Url => " URL",
                Kind.Text => " NAME",
                _ => " N",
            };
            string head = $"  --{o.Name}{arg}";
            // A long value list gets its own line rather than pushing the help out of its column.
            w.Append(head.Length < 28 ? head.PadRight(28) : head + "\n" + new string(' ', 28)).Append(o.Help).Append('\n');
        }
        return w.ToString();
    }
}
