/*
 * Turns the command line into HostOptions and hands them to DesktopHost.Run, whose result becomes
 * the exit code. Main declares the options, wraps the built-in help action and sets the root
 * action, all before parsing, since Invoke then picks which action runs. The root action checks
 * size, frame count and screenshot path before the host starts; a refusal goes to standard error
 * and returns 2. HelpWithPlaces adds the program's own text after the generated option help.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Brasshold.Desktop.Host;

namespace Brasshold.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        // The Windows build has no console of its own (it would open one beside the window when
        // started from the menu); started from a terminal, --help, --version and errors go to that.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        var lang = new Option<string?>("--lang") { Description = "Language of the texts: ru or en (default: the system's)." };
        // Any other value is a parse error, so the root action doesn't run and the host never sees
        // it.
        lang.AcceptOnlyFromAmong("ru", "en");
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs, shared pictures and caches (default: the system's own folders, listed below)." };
        var testMode = new Option<bool>("--test-mode") { Description = "Short loading curtain and other test conveniences." };
        var frames = new Option<int>("--frames") { Description = "Render this many frames, then exit (with --screenshot, write the last one)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "PNG file to write the last frame to (needs --frames); pictures still loading after N frames are waited for, up to 20 s." };
        var size = new Option<string?>("--size") { Description = "Window size in pixels, WIDTHxHEIGHT (default 1280x720)." };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the main one (the scenes are listed below)." };
        var shotReel = new Option<string?>("--shot-reel") { Description = "Film one shot of every gun in the gun viewer into this folder (shot-<gun>.png each), then exit." };

        var root = new RootCommand("Brasshold: pick a gun, rack the slide, fire. F11 toggles full screen, Space fires, R reloads, Escape goes back, the mouse wheel zooms.")
        {
            lang, dataDir, testMode, frames, screenshot, size, scene, shotReel,
        };
        // RootCommand adds a help option by itself. Single throws if there isn't exactly one, so a
        // second HelpOption on the root would stop every start here.
        var help = root.Options.OfType<HelpOption>().Single();
        // The default action is handed to the wrapper, not dropped, because it still prints the
        // option list.
        help.Action = new HelpWithPlaces((SynchronousCommandLineAction)help.Action!);
        root.SetAction(parse =>
        {
            var (w, h) = ParseSize(parse.GetValue(size));
            // ParseSize signals a refusal with (0, 0), and accepted widths start at MinWidth, so
            // testing the width alone is enough.
            if (w <= 0)
            {
                Console.Error.WriteLine($"--size must look like 1280x720, from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}.");
                return 2;
            }
            // Zero when the option is not given, which is why zero passes the range check.
            var frameCount = parse.GetValue(frames);
            if (frameCount is < 0 or > MaxFrames)
            {
                Console.Error.WriteLine($"--frames must be from 0 to {MaxFrames}, found {frameCount}.");
                return 2;
            }
            // Refusal returns the reason as text, or null when the target is acceptable; it is
            // asked only when a path was given.
            if (parse.GetValue(screenshot) is { } shot && ScreenshotTarget.Refusal(shot) is { } refused)
            {
                Console.Error.WriteLine($"--screenshot {refused}.");
                return 2;
            }
            var options = new HostOptions
            {
                language = parse.GetValue(lang),
                dataDir = parse.GetValue(dataDir),
                testMode = parse.GetValue(testMode),
                frames = frameCount,
                screenshot = parse.GetValue(screenshot),
                width = w,
                height = h,
                scene = parse.GetValue(scene),
                shotReel = parse.GetValue(shotReel),
            };
            // An explicit --frames 0 is refused just like a missing one: without a frame count
            // there is no last frame to write.
            if (options.screenshot != null && options.frames == 0)
            {
                Console.Error.WriteLine("--screenshot needs --frames N.");
                return 2;
            }
            return DesktopHost.Run(options);
        });
        return root.Parse(args).Invoke();
    }

    // An 8K screen is the largest window asked for; more only takes memory (and crashed the GL driver).
    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;
    /// <summary>
    /// Inclusive, like the size limits: exactly this many frames is still accepted.
    /// </summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>
    /// Missing or empty text gives the default size, and anything malformed or out of range gives
    /// (0, 0). "1920X1080" gives (1920, 1080); "1280x720x2" splits into three parts and is refused;
    /// "300x240" is refused because 300 is below MinWidth.
    /// </summary>
    static (int, int) ParseSize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return (1280, 720);
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
               && w is >= MinWidth and <= MaxWidth && h is >= MinHeight and <= MaxHeight
            ? (w, h)
            : (0, 0);
    }

    /// <summary>The options' help, then the scenes, this system's folders and the environment.</summary>
    sealed class HelpWithPlaces(SynchronousCommandLineAction options) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Runs the wrapped action first so the extra text lands below the option list, and passes
        /// that action's exit code on unchanged.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            var code = options.Invoke(parseResult);
            Console.Out.Write(HelpText.ForThisSystem());
            return code;
        }
    }

    /// <summary>
    /// The Windows API's special process id meaning the parent of the calling process.
    /// </summary>
    const int AttachParentProcess = -1;

    /// <summary>
    /// Exists only on Windows, so the call in Main stays behind the system check; the library is
    /// looked up at the first call, not at start. It returns false when the parent has no console,
    /// as in a start from the menu, and Main ignores that and carries on.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("kernel32.dll")]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
