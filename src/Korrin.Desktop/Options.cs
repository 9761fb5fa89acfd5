/*
 * Turns the command-line arguments into one checked settings object, or into a single error
 * message for the user. Parse starts from an object that holds the defaults, walks the arguments
 * once from left to right and overwrites the property that each option names; checks that involve
 * two options wait until the walk is over. Main in Program calls it first and chooses what to run
 * from Mode. The setters are private, so callers can only read the result. TryParseAddress splits
 * the HOST:PORT text for --connect and keeps no state.
 */
using System.Globalization;

namespace Korrin.Desktop;

/// <summary>
/// Main handles Help, Bench and Bots before it opens the store. Server goes to RunServer, while
/// Window and Smoke both go on to DesktopApp.Run.
/// </summary>
internal enum RunMode { Window, Server, Smoke, Bench, Bots, Help }

/// <summary>The command line, parsed and checked.</summary>
internal sealed class Options
{
    /// <summary>The scene the program opens with no arguments.</summary>
    public const string StartScene = "splash";

    /// <summary>
    /// Window stays when no option picks a mode. Each option that picks one overwrites this, so
    /// with "--server --bench" the last one wins and Bench runs.
    /// </summary>
    public RunMode Mode { get; private set; } = RunMode.Window;
    public string Scene { get; private set; } = StartScene;
    /// <summary>
    /// Null when --data is absent; Main then leaves the KORRIN_DATA_DIR variable as it found it.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? SmokeDir { get; private set; }
    /// <summary>
    /// Set together with ConnectPort by --connect. While this is null the port is 0 and means
    /// nothing.
    /// </summary>
    public string? ConnectHost { get; private set; }
    public int ConnectPort { get; private set; }

    /// <summary>The port a dedicated server listens on.</summary>
    public int ServerPort { get; private set; } = DefaultPort;

    /// <summary>The level a dedicated server plays once its lobby is ready.</summary>
    public string ServerLevel { get; private set; } = DefaultLevel;

    /// <summary>Seconds a dedicated server lets a lobby player stay unready before it closes the connection; 0: no limit.</summary>
    public int LobbyIdleSeconds { get; private set; } = DefaultLobbyIdleSeconds;

    /// <summary>Headless bot clients to run (with --connect).</summary>
    public int Bots { get; private set; }

    /// <summary>A dedicated server's player limit, and how many ready players start its game.</summary>
    public int MaxPlayers { get; private set; } = DefaultMaxPlayers;
    public int MinPlayers { get; private set; } = 1;

    /// <summary>A dedicated server sends every client only what is near it; --no-interest sends everything.</summary>
    public bool Interest { get; private set; } = true;

    /// <summary>Seconds between a dedicated server's lines of tick figures; 0: none.</summary>
    public double TickStatsSeconds { get; private set; }

    /// <summary>
    /// The Help text spells these defaults out as plain numbers and names, so a change here must be
    /// repeated there.
    /// </summary>
    public const int DefaultMaxPlayers = 4;
    public const int DefaultLobbyIdleSeconds = 300;
    public const int DefaultPort = 7777;
    public const string DefaultLevel = "zombieland";
    /// <summary>
    /// 0 means no time limit: --seconds accepts only values above 0, and RunServer passes a null
    /// limit to the loop for 0.
    /// </summary>
    public double Seconds { get; private set; }
    /// <summary>
    /// Null in Width, Height, Fullscreen and VSync means the option was not given, which keeps "not
    /// asked for" apart from an explicit choice. Width and Height are set as a pair, and VSync only
    /// ever becomes false.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public bool? Fullscreen { get; private set; }
    public bool? VSync { get; private set; }
    public int BenchObjects { get; private set; } = 2000;
    /// <summary>
    /// No option changes this; --bench only takes the number of objects.
    /// </summary>
    public int BenchFrames { get; private set; } = 300;

    /// <summary>The time of day the scenes' lighting is held at (0 midnight, 0.5 noon), or null to leave it to the scene.</summary>
    public float? TimeOfDay { get; private set; }

    public const string Help = """
        korrin — a networked 3D survival shooter

        usage: Korrin.Desktop [options]

          (no options)         open the window on the main menu
          --server             run a dedicated server headless (no window, no GPU): a lobby on
                               --port that starts --level once every player is ready
          --port N             the server's port (default 7777)
          --level NAME         the level the server plays (default zombieland)
          --lobby-idle N       close the connection of a lobby player still unready after N
                               seconds (default 300; 0: never)
          --max-players N      the server's player limit (default 4)
          --min-players N      ready players the server waits for before it starts (default 1)
          --no-interest        the server sends every object to every client, near or far
          --tick-stats N       the server prints its tick times (mean, 99th percentile, worst)
                               and memory every N seconds
          --connect HOST:PORT  join the game at that address as soon as the main menu is up
          --bots N             with --connect: run N headless bot clients that join, get ready
                               and play (walk, loot, shoot, jump from the plane); exit 0 when
                               every bot got into the game
          --data DIR           keep saves and settings in DIR (default: $KORRIN_DATA_DIR,
                               else $XDG_DATA_HOME/korrin, else ~/.local/share/korrin)
          --scene NAME         open that scene instead of the main menu
          --seconds N          stop after N seconds (window or server)
          --size WxH           window size in pixels (default: the last size used, else 1280x720)
          --fullscreen         start in full screen (F11 switches at any time)
          --windowed           start in a window
          --no-vsync           do not wait for the screen's refresh
          --time-of-day T      hold every scene's light at time of day T, 0 to 1 (0 midnight,
                               0.25 sunrise, 0.5 noon): to look at the game by night
          --smoke DIR          play a short scripted session (main menu, then a test scene: walking
                               and looking around), save screenshots to DIR, and exit 0 only when
                               frames were drawn and are not blank
          --bench [N]          draw a scene of N objects (default 2000) for 300 frames and print the
                               frame time
          --help               show this text

        in the window: F3 shows the performance overlay, F11 switches full screen, Escape frees the pointer.
        """;

    /// <summary>The options, or null with a message for the user.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        // Holds the defaults until options overwrite them. The first bad option ends parsing with
        // null and a message, so a half-filled object never reaches the caller.
        var o = new Options();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the next argument as the current option's value and moves the loop's own index
            // past it, so the loop does not read it again as an option. For "--port 8000
            // --server", i goes from 0 to 1 here and the loop's step takes it to 2. An argument
            // that starts with "--" is left in place and null comes back; the number parsers below
            // turn null into a failure, so a missing value and a malformed one give the same
            // message.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                // Returns at once, so arguments after --help are not checked, but a bad option
                // before it still ends in an error.
                case "--help" or "-h":
                    o.Mode = RunMode.Help;
                    return o;
                case "--server":
                    o.Mode = RunMode.Server;
                    break;
                case "--connect":
                    var address = Value();
                    if (address is null || !TryParseAddress(address, out var host, out var port))
                    {
                        error = $"--connect needs HOST:PORT with a port from 1 to 65535 (got '{address ?? ""}')";
                        return null;
                    }
                    o.ConnectHost = host;
                    o.ConnectPort = port;
                    break;
                case "--bots":
                    // NumberStyles.None allows digits only: no sign, space or separator. "-5" does
                    // get through Value, which stops only at "--", and is refused here.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var bots) || bots is < 1 or > 1000)
                    {
                        error = "--bots needs a number from 1 to 1000";
                        return null;
                    }
                    o.Bots = bots;
                    o.Mode = RunMode.Bots;
                    break;
                case "--max-players" or "--min-players":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var players) || players is < 1 or > 1000)
                    {
                        error = $"{a} needs a number from 1 to 1000";
                        return null;
                    }
                    if (a == "--max-players") o.MaxPlayers = players;
                    else o.MinPlayers = players;
                    break;
                case "--tick-stats":
                    // The float style also reads forms such as "1e2" and "NaN", so IsFinite is
                    // needed: NaN <= 0 is false and would pass the last test. The invariant
                    // culture keeps the point as decimal separator on every machine.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var every) || !double.IsFinite(every) || every <= 0)
                    {
                        error = "--tick-stats needs a positive number of seconds";
                        return null;
                    }
                    o.TickStatsSeconds = every;
                    break;
                case "--no-interest":
                    o.Interest = false;
                    break;
                case "--data":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data needs a folder"; return null; }
                    break;
                case "--port":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var serverPort) || serverPort is < 1 or > 65535)
                    {
                        error = "--port needs a port from 1 to 65535";
                        return null;
                    }
                    o.ServerPort = serverPort;
                    break;
                case "--lobby-idle":
                    // 0 is accepted here because it means no limit; a negative number already
                    // fails to parse.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var idle))
                    {
                        error = "--lobby-idle needs a number of seconds";
                        return null;
                    }
                    o.LobbyIdleSeconds = idle;
                    break;
                case "--level":
                    // A missing value becomes an empty string, so one length test covers both that
                    // and an empty argument.
                    o.ServerLevel = Value() ?? "";
                    if (o.ServerLevel.Length == 0) { error = "--level needs a scene name"; return null; }
                    break;
                case "--scene":
                    o.Scene = Value() ?? "";
                    if (o.Scene.Length == 0) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--smoke":
                    o.SmokeDir = Value();
                    if (string.IsNullOrWhiteSpace(o.SmokeDir)) { error = "--smoke needs a folder for the screenshots"; return null; }
                    o.Mode = RunMode.Smoke;
                    break;
                case "--bench":
                    o.Mode = RunMode.Bench;
                    // The count is optional, so this looks ahead without Value and steps over the
                    // argument only when it is a whole number. In "--bench --seconds 5" the next
                    // argument stays for the next pass and 2000 objects remain. A number outside
                    // the range, such as 0, is consumed and reported rather than ignored.
                    if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    {
                        i++;
                        if (n is < 1 or > 100_000) { error = "--bench takes 1 to 100000 objects"; return null; }
                        o.BenchObjects = n;
                    }
                    break;
                case "--seconds":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0)
                    {
                        error = "--seconds needs a positive number";
                        return null;
                    }
                    o.Seconds = s;
                    break;
                case "--size":
                    var size = Value() ?? "";
                    // The split must give exactly two parts, so "1280x720" works while "1280" and
                    // "1280x720x2" fail. The separator is a lower-case x only.
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w is < 160 or > 16384 || h is < 120 or > 16384)
                    {
                        error = $"--size needs WIDTHxHEIGHT, at least 160x120 (got '{size}')";
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--time-of-day":
                    // Written as a negated range because comparisons with NaN are false: "NaN"
                    // parses, fails t >= 0 and is refused. The ends 0 and 1 are both allowed.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0 && t <= 1))
                    {
                        error = "--time-of-day needs a number from 0 to 1";
                        return null;
                    }
                    o.TimeOfDay = t;
                    break;
                // --fullscreen and --windowed write the same property, so the later one wins.
                case "--fullscreen": o.Fullscreen = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--no-vsync": o.VSync = false; break;
                // Also reached by stray values: in "--port 1 2" the 2 is read as an option and
                // refused.
                default:
                    error = $"unknown option '{a}' (--help lists them)";
                    return null;
            }
        }
        // Checked after the loop so that --connect may come before or after --bots. Only the final
        // mode counts.
        if (o.Mode == RunMode.Bots && o.ConnectHost is null)
        {
            error = "--bots needs --connect HOST:PORT";
            return null;
        }
        // Compared only once both values are final, so "--min-players 6 --max-players 8" passes in
        // either order. "--min-players 5" alone fails against the default limit of 4.
        if (o.MinPlayers > o.MaxPlayers)
        {
            error = $"--min-players {o.MinPlayers} is more than --max-players {o.MaxPlayers}";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Splits HOST:PORT; host and port are meaningful only when it returns true, as a failure can
    /// leave either one partly filled.
    /// </summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        // The last colon is the separator, so an IPv6 host may hold colons of its own:
        // "[::1]:7777" gives host "::1" and port 7777 once the brackets are trimmed.
        var colon = text.LastIndexOf(':');
        // Refuses text with no colon (-1), with nothing before it (":7777") or with nothing after
        // it ("localhost:").
        if (colon <= 0 || colon == text.Length - 1) return false;
        host = text[..colon].Trim('[', ']');
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return false;
        return int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
    }
}
