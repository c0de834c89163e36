/*
 * Parses the command line into an immutable set of options, or stops at the first bad argument
 * with a message for the user. Parse walks the arguments once, splits "--flag=value", handles the
 * switches without a value, then reads and checks a value for each other option. File name endings
 * are checked after the walk, and the options object is built only when everything passed. Paths
 * are not opened or looked up here.
 */
using System.Globalization;

namespace Rookery.Desktop.Startup;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null when not given; otherwise the text as typed, with no check that the folder exists.
    /// </summary>
    public string? DataDirectory { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// When Parse sets it, the name ends in .png in any letter case.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public string? InputScriptPath { get; init; }
    public string? Scene { get; init; }
    /// <summary>A rendering quality level for this run (0 = Low .. 2 = High); null keeps the game's own.</summary>
    public int? Quality { get; init; }
    /// <summary>Record the mix to this WAV file instead of playing it.</summary>
    public string? AudioOutPath { get; init; }
    /// <summary>The room server to play online through; null finds or starts one on this machine.</summary>
    public Uri? Server { get; init; }
    /// <summary>Neither look for another game's room server on the network nor announce our own.</summary>
    public bool NoLanDiscovery { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>
    /// The closing quotes set how much indentation is cut from every line, so moving them shifts
    /// the printed text. The unknown-option message sends users here, so an option added to Parse
    /// needs its line in this text.
    /// </summary>
    public const string Usage = """
        Usage: Rookery [options]

          --data-dir DIR      keep preferences, saves and credentials in DIR
          --scene NAME        open this scene instead of the default one
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame to FILE
          --input FILE        play a script of timed pointer and key events (see below)
          --quality N         rendering quality for this run: 0 low (no shadows), 1 medium, 2 high
          --audio-out FILE    write the sound to a WAV file, in step with game time, instead of playing it
          --server URL        play online through the room server at URL (also ROOKERY_SERVER)
          --no-lan-discovery  neither look for nor announce a room server on the local network
                              (also ROOKERY_LAN_DISCOVERY=off)
          --help              show this text

        Input script: one event per line, '#' starts a comment; N is the frame (1 = first):
          N click X Y [BUTTON]   press at frame N, release at frame N+1
          N down X Y [BUTTON]    press (BUTTON: left, right, middle; default left)
          N up X Y [BUTTON]      release
          N move X Y             move the pointer
          N key KEY              press at frame N, release at frame N+1
          N keydown KEY / N keyup KEY
          N type TEXT            type the rest of the line
          N scroll AMOUNT        turn the wheel (the axis value; one notch of a real wheel is 0.1)
          N resize W H           resize the window to W x H pixels
          N press LABEL          press and release the control showing LABEL (the rest of the line)
          N square SQUARE        press and release a square (a1..h8) of the running game's board
          N wait-text TEXT [limit F]
                                 hold the script until TEXT is shown (at most F frames, default 600);
                                 the lines after it move on by as many frames as it waited
          N minimize / N restore minimise or restore the window (the game pauses while minimised)
          N unfocus / N focus    take the focus from the window or give it back (it pauses unfocused)
          N quit                 close after frame N
        A press or square that finds nothing, or a wait that runs out, is an error line naming it; the
        run ends after that frame with exit code 1. --frames counts the frames the waits add too.
        """;

    /// <summary>Parses the arguments; on failure returns null and a message naming the bad argument.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null on success; each path that returns null sets it first.
        error = null;
        string? dataDir = null, screenshot = null, input = null, scene = null, audioOut = null;
        Uri? server = null;
        int? frames = null, quality = null;
        bool help = false, noLanDiscovery = false;
        // Holds only options that take a value, because a second value would silently replace the
        // first. Repeating --help or --no-lan-discovery is harmless and allowed.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string flag = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (flag is "--help" or "-h" or "-?")
            {
                // Parsing goes on after help, so a bad argument beside it still gives an error.
                help = true;
                continue;
            }
            if (flag == "--no-lan-discovery")
            {
                if (inlineValue is not null)
                {
                    error = $"Option '{flag}' takes no value.";
                    return null;
                }
                noLanDiscovery = true;
                continue;
            }
            // This list and the switch below must name the same options. One missing here is
            // refused as unknown; one missing there would take its value and do nothing with it.
            if (flag is not ("--data-dir" or "--frames" or "--screenshot" or "--input" or "--scene" or "--quality" or "--audio-out" or "--server"))
            {
                // Quotes the whole argument, including any "=value", so the user sees what was
                // typed. Text without a leading dash gets its own wording, as it is more likely a
                // stray value than a misspelt option.
                error = arg.StartsWith('-')
                    ? $"Unknown option '{arg}'. Run with --help to see the options."
                    : $"Unexpected argument '{arg}'. Run with --help to see the options.";
                return null;
            }
            if (!seen.Add(flag))
            {
                error = $"Option '{flag}' is given twice.";
                return null;
            }

            string value;
            // The next argument serves as the value unless it starts with "--", so "--scene
            // --help" reports a missing value. A single dash is let through: "--frames -5" gets
            // the more exact message about frames below. A value that starts with "--" must be
            // written with '='. Taking the next argument also advances i, so the loop does not
            // read it again as an option.
            if (inlineValue is not null) value = inlineValue;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else
            {
                error = $"Option '{flag}' needs a value.";
                return null;
            }
            // Catches "--scene=" and a quoted blank, which did supply a value but an empty one.
            if (string.IsNullOrWhiteSpace(value))
            {
                error = $"Option '{flag}' needs a value.";
                return null;
            }

            switch (flag)
            {
                case "--data-dir": dataDir = value; break;
                case "--screenshot": screenshot = value; break;
                case "--input": input = value; break;
                case "--scene": scene = value; break;
                case "--audio-out": audioOut = value; break;
                case "--server":
                    // The scheme test is needed because many things parse as absolute:
                    // "localhost:5000" is read as scheme "localhost". TryCreate writes straight
                    // into server, which is harmless on failure since the method then returns.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"Option '--server' needs an http:// or https:// address, not '{value}'.";
                        return null;
                    }
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only, so signs, spaces and separators fail,
                    // as does a number too large for an int. Zero parses and is refused by the
                    // second test; running without a limit is expressed by leaving the option out.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = $"Option '--frames' needs a whole number of frames above 0, not '{value}'.";
                        return null;
                    }
                    frames = n;
                    break;
                case "--quality":
                    // No lower bound is needed, since a minus sign already fails to parse; 0 is a
                    // valid level.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var q) || q > 2)
                    {
                        error = $"Option '--quality' needs 0, 1 or 2, not '{value}'.";
                        return null;
                    }
                    quality = q;
                    break;
            }
        }

        // Checked up front so that a wrong name is reported at once, not after the run whose last
        // frame it was to hold. Letter case is ignored, so "shot.PNG" passes.
        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"Option '--screenshot' writes a PNG; the file name must end in .png, not '{screenshot}'.";
            return null;
        }

        if (audioOut is not null && !audioOut.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            error = $"Option '--audio-out' writes a WAV file; the file name must end in .wav, not '{audioOut}'.";
            return null;
        }

        // Options not given stay null or false, which lets the reader tell "not asked for" from a
        // chosen value such as quality 0.
        return new DesktopOptions
        {
            DataDirectory = dataDir,
            Frames = frames,
            ScreenshotPath = screenshot,
            InputScriptPath = input,
            Scene = scene,
            Quality = quality,
            AudioOutPath = audioOut,
            Server = server,
            NoLanDiscovery = noLanDiscovery,
            ShowHelp = help,
        };
    }
}
