/*
 * Turns the argument array into one settings object in a single left-to-right pass that stops at
 * the first argument it can't accept. Parse gives back either a filled object with an empty error,
 * or null with the reason. Only the form of a value is checked here, not whether a path or scene
 * exists. A repeated option keeps its last value.
 */
using System.Globalization;

namespace Tavik.Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Null when the option was not given; Parse stores nothing below 1.
    /// </summary>
    public int? Frames;
    public string? ScreenshotPath;
    public string? DataDir;
    public bool Help;
    /// <summary>The automated player plays the levels.</summary>
    public bool Autoplay;
    /// <summary>A watchable scene opened alone in place of the game.</summary>
    public string? Scene;

    public const string Usage =
        "Usage: Tavik [--frames N] [--screenshot PATH] [--data-dir DIR] [--autoplay] [--scene NAME[:CHOICE]]\n" +
        "  --frames N         quit cleanly after N frames\n" +
        "  --screenshot PATH  save the last frame as a PNG before quitting\n" +
        "  --data-dir DIR     keep the player's data in DIR (created if missing)\n" +
        "  --autoplay         let the automated player play the levels\n" +
        "  --scene NAME       open one scene alone instead of the game (the names are listed below);\n" +
        "                     a scene with a choice takes it after a colon, e.g. Level:12 or Panel:WinPanel\n" +
        "  --help             show this text";

    /// <summary>Parses the arguments; null with the reason when they are not understood.</summary>
    public static CommandLine? Parse(string[] args, out string error)
    {
        error = "";
        var cl = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so a value may itself contain '='. "--frames=60"
            // becomes "--frames" and "60", while "--=x" has its '=' at index 2, stays whole and
            // ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            // Taking the next argument advances the loop's own index, so call this at most once
            // per option. An empty inline value, as in "--frames=", is returned as "" and leaves
            // the next argument alone.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad option later still returns null.
                    cl.Help = true;
                    break;
                case "--autoplay":
                    if (inline != null) { error = "--autoplay takes no value"; return null; }
                    cl.Autoplay = true;
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only: "+5", "-5" and " 5" fail, as does a
                    // number too large for int.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    cl.Frames = n;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path"; return null; }
                    cl.ScreenshotPath = v;
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder path"; return null; }
                    cl.DataDir = v;
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return null; }
                    // Kept whole, so "Level:12" still carries its choice.
                    cl.Scene = v;
                    break;
                }
                default:
                    // Quotes args[i], not the shortened name, to show the argument as typed, with
                    // any "=value".
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        return cl;
    }
}
