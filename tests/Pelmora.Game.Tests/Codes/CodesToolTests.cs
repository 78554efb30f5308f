/*
 * Runs the code-minting command line in-process and checks what it leaves behind: printed links,
 * QR pictures and a store that holds hashes in place of the codes. Each test works in its own
 * temporary data folder, which Dispose removes.
 */
using Pelmora.Codes;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Cloud;

namespace Pelmora.Game.Tests.Codes;

public sealed class CodesToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each data row, so no two runs share this
    /// folder.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pelmora-codestool-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A refused command line may leave no folder behind; the resulting
            // DirectoryNotFoundException is an IOException and is swallowed below.
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Mint_stores_hashed_codes_and_writes_a_qr_picture_of_each_link()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "mint", "--item", "diamond_10", "--count", "2", "--data-dir", dataDir }, output));
        Assert.Equal(0, Program.Run(new[] { "mint", "--item", "v_cargo_sr", "--shared", "--data-dir", dataDir }, output));

        // Lines with a tab hold a link and its picture's path; other output is skipped. Two codes
        // and one shared code make three.
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains('\t')).ToArray();
        Assert.Equal(3, lines.Length);
        var store = new CodeStore(Path.Combine(dataDir, LocalCodeService.FolderName));
        foreach (string line in lines)
        {
            string[] parts = line.Split('\t');
            Assert.Equal(parts[0], QRImageDecoder.DecodeFile(parts[1]));
            string code = parts[0][(parts[0].LastIndexOf('/') + 1)..];
            Assert.Contains(store.ReadAll(), r => r.hash == CodeStore.Hash(code));
            Assert.DoesNotContain(code, File.ReadAllText(store.FilePath), StringComparison.Ordinal);
        }
        Assert.StartsWith("pelmora://shared/", lines[2]);
        Assert.Single(store.ReadAll(), r => r.shared && r.item == "v_cargo_sr");
    }

    [Theory]
    [InlineData("mint")]
    [InlineData("mint", "--item")]
    [InlineData("mint", "--item", "diamond_10", "--count", "0")]
    [InlineData("mint", "--item", "diamond_10", "--bogus")]
    [InlineData("burn")]
    public void A_bad_command_line_is_refused(params string[] args)
    {
        // The data folder is appended to each row, so a command accepted by mistake would still
        // write inside the test's own folder.
        Assert.Throws<UsageException>(() => Program.Run(args.Append("--data-dir").Append(dataDir).ToArray(), TextWriter.Null));
    }
}
