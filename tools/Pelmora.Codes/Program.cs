/*
 * Command-line tool for promotional codes with two commands working on one store folder. Main
 * calls Run and turns usage and file errors into exit codes, while Run parses the options, builds
 * a CodeStore under the data folder and hands it to Mint or Serve. Mint asks the store for new
 * codes and writes a QR picture and a printed line for each, and Serve keeps a LocalCodeService
 * running on the same store until Ctrl+C. Bad input at any step is thrown as a UsageException, so
 * only Main has to print the usage text.
 */
using System.Globalization;
using Pelmora.Game.Services.Cloud;
using QRCoder;

namespace Pelmora.Codes;

/// <summary>Mints codes into a game's code service folder (with their QR pictures) and serves that folder on its own.</summary>
public static class Program
{
    public const string Usage =
        """
        Usage:
          pelmora-codes mint --item ITEM [--count N] [--shared] [--prefix TEXT] [--data-dir DIR] [--qr-dir DIR]
              mints N codes (default 1) for ITEM ("diamond_10" or a vehicle ID such as "v_18"), stores their hashes in
              DIR/codes/codes.json and writes one QR picture per code (default DIR/codes/qr/); prints each link.
              The link is TEXT + code; TEXT defaults to pelmora://code/ (pelmora://shared/ with --shared).
          pelmora-codes serve [--data-dir DIR] [--port N]
              serves DIR/codes on 127.0.0.1 (any free port unless N) until Ctrl+C; set the game's setting
              cloudFunctionsEndpoint (or PELMORA_CLOUDFUNCTIONSENDPOINT) to the printed endpoint.
          DIR defaults to the game's data folder: $XDG_DATA_HOME/pelmora or ~/.local/share/pelmora.
        """;

    /// <summary>
    /// Returns 2 for a usage error, 1 for a file or access error, and otherwise what Run returns;
    /// other exception types are not caught. Messages go to standard error, apart from the links
    /// that Mint prints.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out);
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine("pelmora-codes: " + ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("pelmora-codes: " + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Writes normal output to the given writer, so a caller can capture it. No arguments prints
    /// the usage with exit code 2, while asking for help as the first argument returns 0.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--shared")
            {
                flags.Add(a);
            }
            else if (a is "--item" or "--count" or "--prefix" or "--data-dir" or "--qr-dir" or "--port")
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException(a + " needs a value.");
                }
                // Steps over the value so that the loop does not read it as an option. The value
                // is taken as it stands: "--item --shared" makes "--shared" the item. A repeated
                // option keeps its last value.
                options[a] = args[++i];
            }
            else
            {
                throw new UsageException("Unknown option \"" + a + "\".");
            }
        }
        string dataDir = options.TryGetValue("--data-dir", out string? d) ? Path.GetFullPath(d) : DefaultDataDir();
        var store = new CodeStore(Path.Combine(dataDir, LocalCodeService.FolderName));
        return args[0] switch
        {
            "mint" => Mint(store, options, flags.Contains("--shared"), output),
            "serve" => Serve(store, options, output),
            _ => throw new UsageException("Unknown command \"" + args[0] + "\"."),
        };
    }

    private static int Mint(CodeStore store, Dictionary<string, string> options, bool shared, TextWriter output)
    {
        if (!options.TryGetValue("--item", out string? item) || string.IsNullOrWhiteSpace(item))
        {
            throw new UsageException("mint needs --item.");
        }
        int count = 1;
        // Without --count the test stops early and count stays 1. NumberStyles.None admits digits
        // only, so "+5", "-5" and "1,000" are rejected.
        if (options.TryGetValue("--count", out string? c) && (!int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > 10_000))
        {
            throw new UsageException("--count needs a whole number from 1 to 10000.");
        }
        // Only a warning: the codes are still minted.
        if (item != "diamond_10" && !item.StartsWith("v_", StringComparison.Ordinal))
        {
            output.WriteLine("warning: the game grants only \"diamond_10\" and vehicle IDs (\"v_...\"); a claim of \"" + item + "\" will fail.");
        }
        // An explicit prefix replaces either default, but --shared still reaches the store.
        string prefix = options.TryGetValue("--prefix", out string? p) ? p : shared ? "pelmora://shared/" : "pelmora://code/";
        string qrDir = options.TryGetValue("--qr-dir", out string? q) ? Path.GetFullPath(q) : Path.Combine(store.Folder, "qr");
        Directory.CreateDirectory(qrDir);
        var generator = new QRCodeGenerator();
        foreach (string code in store.Mint(item, shared, count))
        {
            string link = prefix + code;
            string png = Path.Combine(qrDir, code + ".png");
            // Level M lets a reader recover about 15 percent of a damaged symbol, and each module
            // is drawn 10 pixels wide. An existing picture of the same name is overwritten.
            File.WriteAllBytes(png, new PngByteQRCode(generator.CreateQrCode(link, QRCodeGenerator.ECCLevel.M)).GetGraphic(10));
            output.WriteLine(link + "\t" + png);
        }
        output.WriteLine("codes: " + store.FilePath);
        return 0;
    }

    private static int Serve(CodeStore store, Dictionary<string, string> options, TextWriter output)
    {
        int port = 0;
        // Port 0, the default, asks for any free port. Digits-only parsing already excludes
        // negative numbers, so only the upper bound needs a test.
        if (options.TryGetValue("--port", out string? p) && (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            throw new UsageException("--port needs a port number.");
        }
        using var service = new LocalCodeService(store, port);
        using var stop = new ManualResetEventSlim();
        // Cancelling the default handling keeps the process alive, so the wait below ends and the
        // service is disposed on the way out.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        output.WriteLine("endpoint: " + service.Endpoint);
        output.WriteLine("codes: " + store.FilePath);
        // Flushed before blocking, so a script reading the output through a pipe gets the endpoint
        // at once.
        output.Flush();
        stop.Wait();
        return 0;
    }

    private static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored. With HOME=/home/u the fallback gives
        // /home/u/.local/share/pelmora.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "pelmora");
        }
        string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "pelmora");
    }
}

public sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}
