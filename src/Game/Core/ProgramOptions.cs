namespace Game.Core;

/// <summary>The program's command-line options, parsed once and readable by scenes.</summary>
public sealed class ProgramOptions
{
    private sealed class RunState
    {
        public ProgramOptions Options = new();
    }

    /// <summary>The options of this engine run (a fresh engine starts with none given).</summary>
    public static ProgramOptions Current
    {
        get => Engine.Current.State<RunState>().Options;
        set => Engine.Current.State<RunState>().Options = value;
    }

    public string? DataDir { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Scene { get; private set; }
    public string? Level { get; private set; }
    public bool Developer { get; private set; }

    /// <summary>The cloud folder shared by the installs of this machine (the embedded cloud's database).</summary>
    public string? CloudDir { get; private set; }

    /// <summary>A cloud server to use instead of the embedded cloud.</summary>
    public string? CloudUrl { get; private set; }

    /// <summary>Developer option: run without any cloud client.</summary>
    public bool NoCloud { get; private set; }

    /// <summary>The social network's and Google's logins open the identity chooser ("--stand-in-sign-in").</summary>
    public bool StandInSignIn { get; private set; }

    /// <summary>The size the window opens at (width, height), when given.</summary>
    public (int Width, int Height)? Window { get; private set; }

    /// <summary>Options not known here, kept for scenes that read their own.</summary>
    public Dictionary<string, string> Extra { get; } = new();

    public static ProgramOptions Parse(string[] args)
    {
        var o = new ProgramOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length)
                {
                    throw new ArgumentException($"{a} needs a value");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    break;
                case "--frames":
                    o.Frames = int.TryParse(Value(), out int n) && n > 0 ? n : throw new ArgumentException("--frames takes a positive whole number");
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    break;
                case "--scene":
                    o.Scene = Value();
                    break;
                case "--level":
                    o.Level = Value();
                    break;
                case "--cloud-dir":
                    o.CloudDir = Value();
                    break;
                case "--cloud-url":
                    o.CloudUrl = Uri.TryCreate(Value(), UriKind.Absolute, out Uri? url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)
                        ? url.AbsoluteUri
                        : throw new ArgumentException("--cloud-url takes an http:// or https:// address");
                    break;
                case "--no-cloud":
                    o.NoCloud = true;
                    break;
                case "--stand-in-sign-in":
                    o.StandInSignIn = true;
                    break;
                case "--dev":
                    o.Developer = true;
                    break;
                case "--window":
                    o.Window = ParseWindowSize(Value()) ?? throw new ArgumentException("--window takes a size in pixels such as 1280x720");
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o.Extra[a[2..]] = args[++i];
                    }
                    else if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        o.Extra[a[2..]] = "";
                    }
                    else
                    {
                        throw new ArgumentException($"unknown argument {a}");
                    }
                    break;
            }
        }
        return o;
    }

    /// <summary>The largest window side taken; anything beyond is a typing slip, not a screen.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>"WxH" (such as "1280x720") as a size, or null when it is not one.</summary>
    public static (int Width, int Height)? ParseWindowSize(string text)
    {
        string[] parts = text.Trim().Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= MaxWindowSide && h is > 0 and <= MaxWindowSide)
        {
            return (w, h);
        }
        return null;
    }
}

/// <summary>A start that cannot go on because an option names something the game does not have.</summary>
public sealed class StartOptionException(string message) : Exception(message);
