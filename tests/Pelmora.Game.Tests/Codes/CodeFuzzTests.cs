/*
 * Throws seeded random links, scanned texts and pictures at the code feature and checks that
 * nothing crashes and nothing is granted without a valid code. Texts feeds the first two tests:
 * one sends its output through the link controller alone and then through the scanner and the
 * claim, the other turns it into QR pictures, whole and damaged. The last test claims 150 shared
 * links in turn and compares the stored diamonds with the replies its server counted. Fixed seeds
 * make a failure repeatable, so adding or reordering random draws changes the inputs of a test.
 */
using System.Text;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Cloud;
using Pelmora.Game.Tests.Economy;
using Pelmora.Game.Tests.Services.Online;
using QRCoder;

namespace Pelmora.Game.Tests.Codes;

public class CodeFuzzTests
{
    private const string Valid = "VALID0001";
    private const string Plain = "pelmora://code/";
    private const string Shared = "pelmora://shared/";

    // App links only: a fuzzed web link must never reach out of the machine.
    private static readonly string Table = $$"""
        { "acceptDeepLinkPrefixes": [ "{{Plain}}", "{{Shared}}" ],
          "deepLinkPrefixProfiles": [ { "linkPrefix": "{{Plain}}" }, { "linkPrefix": "{{Shared}}", "isShared": true } ] }
        """;

    /// <summary>Random and malformed texts; about one in thirty is a well-formed code under a prefix (never the valid one).</summary>
    private static List<string> Texts(int count, int seed)
    {
        // The local functions draw from this same generator, so one seed fixes the whole list.
        var random = new Random(seed);
        const string codeChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-";
        string[] near = { "pelmora://code", "pelmora:/code/", "PELMORA://code/", "pelmora://code//", " pelmora://code/", "pelmora://codes/", "https://pelmora.page.link/code/", "pelmora://shared", "file:///", "javascript:", "%70elmora://code/" };
        string Chars(int n, string alphabet) => new(Enumerable.Range(0, n).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
        string AnyChars(int n)
        {
            var b = new StringBuilder(n);
            for (int i = 0; i < n; i++)
            {
                // Characters up to U+2FFF: control characters and many scripts, but no surrogates,
                // which begin at U+D800.
                b.Append((char)random.Next(0, 0x3000));
            }
            return b.ToString();
        }
        var texts = new List<string>(count);
        while (texts.Count < count)
        {
            // Thirty equally likely kinds. Kind 0 makes the well-formed codes, 1 to 64 characters
            // long; kinds 4 and 5 use the same alphabet but start at 65 characters. The sixteen
            // kinds from 14 up fall to the last case, plain noise without a prefix.
            int kind = random.Next(30);
            string prefix = random.Next(2) == 0 ? Plain : Shared;
            string text = kind switch
            {
                0 => prefix + Chars(random.Next(1, 65), codeChars),
                1 or 2 or 3 => prefix + AnyChars(random.Next(0, 90)),
                4 or 5 => prefix + Chars(random.Next(65, 300), codeChars),
                6 or 7 or 8 => near[random.Next(near.Length)] + Chars(random.Next(0, 70), codeChars),
                9 => prefix + Chars(random.Next(1, 20), codeChars) + "\0" + Chars(3, codeChars),
                10 => prefix + Chars(5, codeChars) + "/../" + Chars(5, codeChars),
                11 => prefix + Chars(5, codeChars) + "?code=" + Valid,
                12 => new string('/', random.Next(0, 5000)),
                13 => string.Empty,
                _ => AnyChars(random.Next(0, 200)),
            };
            // A text that ends with the valid code is dropped and another one drawn, so the loop
            // goes on until the full count is reached and the later zero-grant checks hold.
            if (!text.EndsWith(Valid, StringComparison.Ordinal))
            {
                texts.Add(text);
            }
        }
        return texts;
    }

    [Fact]
    public void Ten_thousand_random_links_and_scanned_texts_crash_nothing_and_grant_nothing_without_a_valid_code()
    {
        using var fx = new EconomyFixture();
        fx.WriteResource("profiles/deepLinks.json", Table);
        Directory.CreateDirectory(fx.DataDir);
        // Stored before the game starts, and the one code the service knows, so a grant in the
        // random passes could not be put down to a lucky guess.
        new CodeStore(Path.Combine(fx.DataDir, LocalCodeService.FolderName)).Add(Valid, "diamond_10", shared: false);
        GameController game = fx.Start();
        DeepLinkController links = DeepLinkController.Instance!;
        List<string> texts = Texts(10_000, seed: 2026);

        // The link controller alone: only well-formed codes under a prefix ever reach the claim handler.
        var handed = new List<(string Prefix, string Code)>();
        // Swaps the game's own handlers for an open gate and a recorder, so this pass tests the
        // link check without starting a claim.
        links.init(() => true, (p, c) => handed.Add((p, c)));
        int valid = 0;
        foreach (string text in texts)
        {
            DeepLinkInvalidReason reason = DeepLinkInvalidReason.None;
            string? prefix = links.isDeepLinkValid(text, ref reason);
            if (prefix != null)
            {
                valid++;
                Assert.StartsWith(prefix, text, StringComparison.Ordinal);
                Assert.True(DeepLinkController.isWellFormedCode(text[prefix.Length..]));
            }
            DeepLinkController.DeepLink = text;
            // Resolving must agree with the check: true for exactly the links that matched a
            // prefix.
            Assert.Equal(prefix != null, links.resolveDeepLink(out _));
        }
        Assert.Equal(valid, handed.Count);
        Assert.All(handed, h => Assert.True(DeepLinkController.isWellFormedCode(h.Code)));
        // One text in thirty is well formed, so about 333 of 10,000 are expected. The bounds catch
        // a check that refuses everything or lets far too much through.
        Assert.InRange(valid, 100, 1000);

        // The whole road, as scanned texts: each code link is claimed from the code service, which knows none of them.
        links.init(game.canResolveDeepLink, game.resolveLinkContent);
        QRReader qr = QRReader.Instance!;
        int started = 0, ended = 0, claimed = 0;
        GameController.OnDeepLinkClaimStarted += () => started++;
        GameController.OnDeepLinkClaimFailed += _ => ended++;
        GameController.OnDeepLinkClaimed += () => claimed++;
        foreach (string text in texts)
        {
            qr.onDecoded(text);
            // A refused text starts no claim, so there is nothing to wait for. After a start the
            // claim must end before the next scan, because a link that arrives during a running
            // claim is refused.
            if (started > ended + claimed)
            {
                Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => started == ended + claimed));
            }
        }
        fx.Host!.Step(5);
        Assert.Equal(0, claimed);
        // The scanner must start as many claims as the controller alone accepted links.
        Assert.Equal(valid, started);
        Assert.Equal(0, EconomyFixture.StoredCore().diamonds);
        Assert.False(game.isResolvingDeepLink);
        Assert.DoesNotContain(fx.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal));

        // The valid code still works after all that.
        qr.onDecoded(Plain + Valid);
        // Shows that the earlier zero was due to the codes and not to a claim path that had
        // stopped working.
        Assert.True(EconomyFixture.StepUntilReal(fx.Host, () => claimed == 1));
        Assert.Equal(10, EconomyFixture.StoredCore().diamonds);
    }

    [Fact]
    public void Scanned_pictures_of_random_texts_decode_to_those_texts_and_broken_pictures_to_nothing()
    {
        var random = new Random(7);
        var generator = new QRCodeGenerator();
        // Leaves out empty texts, long ones of 300 characters or more, and those with surrogates
        // or a null character, so the rest can be compared exactly after decoding.
        foreach (string text in Texts(120, seed: 99).Where(t => t.Length is > 0 and < 300 && !t.Any(char.IsSurrogate) && !t.Contains('\0')))
        {
            byte[] png = new PngByteQRCode(generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.L, forceUtf8: true)).GetGraphic(4);
            Assert.Equal(text, QRImageDecoder.DecodeImage(png));
            byte[] broken = (byte[])png.Clone();
            for (int i = 0; i < 40; i++)
            {
                // Index 8 is the first byte after the PNG signature, so the picture still looks
                // like a PNG and the damage reaches the decoder's inner steps. The mask is at
                // least 1, so each hit alters its byte.
                broken[random.Next(8, broken.Length)] ^= (byte)random.Next(1, 256);
            }
            // The result is ignored, as light damage may still decode; what counts is that no
            // exception escapes.
            _ = QRImageDecoder.DecodeImage(broken);
            // Cuts the damaged picture at a random length, which may be 0.
            _ = QRImageDecoder.DecodeImage(broken[..random.Next(0, broken.Length)]);
        }
        // A 100 x 100 RGBA picture needs 40,000 bytes, so ten must give null and not a read past
        // the end.
        Assert.Null(QRImageDecoder.DecodeRgba(new byte[10], 100, 100));
        Assert.Null(QRImageDecoder.DecodeRgba(Array.Empty<byte>(), 0, 0));
    }

    [Fact]
    public void Random_claim_replies_grant_only_a_known_item_and_never_crash()
    {
        var random = new Random(11);
        string[] items = { "diamond_10", "v_18", "diamond_5", "diamond_", "_10", "v_", "diamond_10 ", "DIAMOND_10", "x_y_z", "" };
        string Reply()
        {
            return random.Next(8) switch
            {
                0 => """{ "result": { "v": "diamond_10" } }""",
                1 => $$"""{ "result": { "v": "{{items[random.Next(items.Length)]}}" } }""",
                2 => $$"""{ "result": { "error": "{{items[random.Next(items.Length)]}}" } }""",
                3 => """{ "result": { "v": [ "diamond_10" ] } }""",
                4 => """{ "result": [ 1, 2 ] }""",
                5 => """{ "result": "diamond_10" }""",
                6 => "not json at all",
                _ => """{ "result": { "v": null, "error": null } }""",
            };
        }
        int sent10 = 0;
        using var server = new LoopbackFunctionsServer((path, _) =>
        {
            if (!path.EndsWith("/claim", StringComparison.Ordinal))
            {
                return (200, """{ "result": null }""");
            }
            string reply = Reply();
            if (reply.Contains("\"v\": \"diamond_10\" }", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref sent10);
            }
            return (200, reply);
        });
        using var fx = new EconomyFixture();
        fx.WriteResource("profiles/deepLinks.json", Table);
        GameController game = fx.Start();
        App.SetSetting(CloudFunctionsClient.EndpointSetting, server.Endpoint);
        int ended = 0;
        GameController.OnDeepLinkClaimFailed += _ => ended++;
        GameController.OnDeepLinkClaimed += () => ended++;

        for (int i = 0; i < 150; i++)
        {
            // The running number gives each round a code of its own.
            DeepLinkController.DeepLink = Shared + "FUZZ" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            game.resolveDeepLink();
            // Success and failure share one counter, so round i ends when it reaches i + 1. A
            // claim that ended twice would push it past that value and fail a wait.
            Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => ended == i + 1));
        }
        Assert.Equal(10 * sent10, EconomyFixture.StoredCore().diamonds);
        Assert.False(game.isResolvingDeepLink);
    }
}
