/*
 * Takes the QR scanner from picture bytes to a granted reward. Pictures are made with the QRCoder
 * library, written to the fixture's data folder and fed to QRReader, which decodes them and raises
 * OnCodeDetected for an accepted link. GameController then claims the code against a local store
 * seeded before the game starts, and reports through its claimed or failed event. Decoding and
 * claiming finish some steps later, so the tests step the host until a condition holds. Others
 * enter through the buttons, the text field or onDecoded directly.
 */
using Pelmora.Engine.Input;
using Pelmora.Engine.UI;
using Pelmora.Game.Data;
using Pelmora.Game.Economy;
using Pelmora.Game.Features.Codes;
using Pelmora.Game.Platform;
using Pelmora.Game.Services.Cloud;
using Pelmora.Game.Tests.Economy;
using QRCoder;
using static Pelmora.Game.Tests.Codes.CodeFixtures;

namespace Pelmora.Game.Tests.Codes;

public class QRReaderTests
{
    private const string Code = "QRCODE42";

    /// <summary>
    /// Renders text as PNG bytes with error correction level M. The default of 8 pixels per module
    /// makes modules large enough for the decoder.
    /// </summary>
    private static byte[] QrPng(string text, int pixelsPerModule = 8) =>
        new PngByteQRCode(new QRCodeGenerator().CreateQrCode(text, QRCodeGenerator.ECCLevel.M)).GetGraphic(pixelsPerModule);

    private static string WriteQr(EconomyFixture fx, string name, string text)
    {
        string path = Path.Combine(fx.DataDir, name);
        File.WriteAllBytes(path, QrPng(text));
        return path;
    }

    /// <summary>
    /// Prepares the data before Start: the prefix table, and a single-player code worth diamond_10
    /// in the folder the local service uses. The caller must dispose the returned fixture. With
    /// pastTutorial false the game starts with the tutorial still to do.
    /// </summary>
    private static (EconomyFixture Fx, QRReader Reader) StartScanner(bool pastTutorial = true)
    {
        var fx = new EconomyFixture { SkipTutorial = pastTutorial };
        fx.WriteResource("profiles/deepLinks.json", PrefixTable());
        Directory.CreateDirectory(fx.DataDir);
        new CodeStore(Path.Combine(fx.DataDir, LocalCodeService.FolderName)).Add(Code, "diamond_10", shared: false);
        fx.Start();
        return (fx, QRReader.Instance!);
    }

    /// <summary>
    /// True only if the click was accepted and, two steps later, both the screen and its preview
    /// are on.
    /// </summary>
    private static bool Open(EconomyFixture fx, QRReader qr)
    {
        bool opened = qr.ui_clickedOpen();
        fx.Host!.Step(2);
        return opened && qr.isShowing && qr.isPreviewOn;
    }

    [Theory]
    [InlineData("pelmora://code/HELLO-1_x")]
    [InlineData("https://pelmora.page.link/code/ABC?x=1&y=\u00e9")]
    [InlineData("Just some words, not a link at all")]
    public void A_picture_made_by_the_qr_library_decodes_to_its_text(string text)
    {
        Assert.Equal(text, QRImageDecoder.DecodeImage(QrPng(text)));
        // These bytes start like a PNG but hold no image. The decoder answers null for them
        // instead of throwing, as it does for a blank picture.
        Assert.Null(QRImageDecoder.DecodeImage(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 }));
        // An all-zero buffer of 16 by 16 pixels, at four bytes a pixel.
        Assert.Null(QRImageDecoder.DecodeRgba(new byte[16 * 16 * 4], 16, 16));
        Assert.Null(QRImageDecoder.DecodeImage(TestPng.Solid(40, 30, 255, 255, 255)));
    }

    [Fact]
    public void A_scanned_code_link_is_claimed_and_closes_the_screen_and_the_same_picture_then_shows_nothing()
    {
        (EconomyFixture fx, QRReader qr) = StartScanner();
        using (fx)
        {
            var detected = new List<(string Text, string Prefix)>();
            QRReader.OnCodeDetected += (t, p) => detected.Add((t, p));
            int claimed = 0;
            GameController.OnDeepLinkClaimed += () => claimed++;
            string png = WriteQr(fx, "code.png", CodePrefix + Code);

            Assert.True(Open(fx, qr));
            Assert.True(qr.scanImageFile(png));
            Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => detected.Count > 0));

            Assert.Equal(new[] { (CodePrefix + Code, CodePrefix) }, detected);
            // Reader and preview stop as soon as a code is detected, while the screen stays up
            // until the claim ends. This keeps the same picture from being detected twice during a
            // claim.
            Assert.False(qr.reader!.isWorking);
            Assert.False(qr.isPreviewOn);
            Assert.True(qr.isShowing);
            Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => claimed == 1));
            // The product diamond_10 was granted once and has already reached the stored save.
            Assert.Equal(10, EconomyFixture.StoredCore().diamonds);
            Assert.False(qr.isShowing);
            Assert.False(qr.isClaiming);

            // The code is used on this device now: the same picture is no code any more, and the reader goes on.
            Assert.True(Open(fx, qr));
            // Steps past the reader's one-second rest after a read, since scanImageFile refuses
            // pictures during it.
            fx.Host!.StepSeconds(1.1);
            Assert.True(qr.scanImageFile(png));
            Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => fx.Logs.Count("Not A Valid Car Code") == 1));
            // The second scan logged a refusal and raised no event, so the count is still the one
            // from the first scan.
            Assert.Single(detected);
            Assert.True(qr.reader.isWorking);
            Assert.True(qr.isShowing);
            Assert.Equal("qr_notCode", qr.text_status!.LocalizationKey);
            // Neither the successful claim nor the refused repeat may write the code to the log.
            Assert.False(fx.Logs.Contains(Code));
        }
    }

    [Fact]
    public void A_qr_code_without_a_prefix_and_a_picture_without_a_code_keep_the_reader_scanning()
    {
        (EconomyFixture fx, QRReader qr) = StartScanner();
        using (fx)
        {
            int detected = 0;
            QRReader.OnCodeDetected += (_, _) => detected++;
            Assert.True(Open(fx, qr));

            Assert.True(qr.scanImageFile(WriteQr(fx, "other.png", "https://elsewhere.example/" + Code)));
            Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => fx.Logs.Contains("Not A Valid Car Code")));
            Assert.True(qr.reader!.isWorking);

            // The reader rests a second after each text it read.
            Assert.False(qr.scanImageFile(WriteQr(fx, "again.png", "again")));
            fx.Host!.StepSeconds(1.1);
            string blank = Path.Combine(fx.DataDir, "blank.png");
            File.WriteAllBytes(blank, TestPng.Solid(64, 48, 240, 240, 240));
            // True means only that the picture was taken for decoding. That it holds no code shows
            // up later, as the qr_noCode status.
            Assert.True(qr.scanImageFile(blank));
            Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => qr.text_status!.LocalizationKey == "qr_noCode"));

            // A missing file is refused in the call itself, with its message set at once and the
            // reader left running.
            Assert.False(qr.scanImageFile(Path.Combine(fx.DataDir, "missing.png")));
            Assert.Equal("qr_noFile", qr.text_status!.LocalizationKey);
            Assert.Equal(0, detected);
            Assert.True(qr.reader.isWorking);
            Assert.True(qr.isShowing);
        }
    }

    [Fact]
    public void The_scanner_stays_shut_until_the_tutorial_allows_saving()
    {
        (EconomyFixture fx, QRReader qr) = StartScanner(pastTutorial: false);
        using (fx)
        {
            Assert.False(Open(fx, qr));
            Assert.False(qr.reader!.isWorking);
            Assert.Equal(("notice", "qr_notYet"), qr.lastNotice);
            // Starting the reader directly must not get round the tutorial check that already
            // refused the screen.
            qr.startReader();
            Assert.False(qr.reader.isWorking);

            // With this step saved, the same opening that was refused above succeeds, without a
            // restart.
            Pelmora.Game.Features.Tutorial.TutorialController.Instance!.debug_saveStep(29);
            Assert.True(Open(fx, qr));
        }
    }

    [Fact]
    public void A_player_opens_the_screen_pastes_a_picture_path_and_redeems_it_with_the_buttons()
    {
        (EconomyFixture fx, QRReader qr) = StartScanner();
        using (fx)
        {
            int claimed = 0;
            GameController.OnDeepLinkClaimed += () => claimed++;
            string png = WriteQr(fx, "pasted.png", CodePrefix + Code);

            Assert.True(UIRoot.ClickButton("qr_open"));
            fx.Host!.Step(2);
            Assert.True(qr.isShowing);
            Assert.True(fx.Game.isUIOpened);
            UITextField field = UIRoot.FindShown<UITextField>("qr_field")!;
            Assert.True(field.IsFocused);

            // Imitates a path copied with quotes and a line break. The single-line field turns the
            // break into a space, and submitting still finds the file, so the quotes and the space
            // are tolerated.
            InputState.SetPastedText("\"" + png + "\"\n");
            fx.Host.Step();
            Assert.Equal("\"" + png + "\" ", field.Text);
            Assert.True(UIRoot.ClickButton("qr_submit"));
            Assert.True(EconomyFixture.StepUntilReal(fx.Host, () => claimed == 1));
            Assert.Null(UIRoot.FindShown<UITextField>("qr_field"));
            Assert.False(fx.Game.isUIOpened);
            Assert.Equal(10, EconomyFixture.StoredCore().diamonds);

            // A pasted link goes the same road; a used code is refused before any claim.
            Assert.True(UIRoot.ClickButton("qr_open"));
            fx.Host.Step(2);
            // The field object from the first visit is reused, as reopening shows the same one.
            field.Text = CodePrefix + Code;
            // A step with the key down and another with it up make one full press, so Enter
            // submits once.
            InputState.SetKey(KeyCode.Enter, true);
            fx.Host.Step();
            InputState.SetKey(KeyCode.Enter, false);
            fx.Host.Step();
            Assert.Equal("qr_notCode", qr.text_status!.LocalizationKey);

            // Back closes the screen and stops the reader.
            InputState.SetKey(KeyCode.Escape, true);
            fx.Host.Step();
            InputState.SetKey(KeyCode.Escape, false);
            fx.Host.Step();
            Assert.False(qr.isShowing);
            Assert.False(qr.reader!.isWorking);
        }
    }

    [Fact]
    public void A_failed_claim_leaves_its_notice_on_the_screen_and_back_is_ignored_while_claiming()
    {
        (EconomyFixture fx, QRReader qr) = StartScanner();
        using (fx)
        {
            var failures = new List<DeepLinkFailReason>();
            GameController.OnDeepLinkClaimFailed += failures.Add;
            Assert.True(Open(fx, qr));

            // Skips the picture and hands over decoded text. The prefix is accepted but the code
            // is not in the store, so the claim starts and then fails.
            qr.onDecoded(CodePrefix + "UNKNOWN1");
            Assert.True(qr.isClaiming);
            // Going back in the middle of a claim has no effect, so the result still finds its
            // screen.
            qr.ui_clickedBack();
            Assert.True(qr.isShowing);
            Assert.True(EconomyFixture.StepUntilReal(fx.Host!, () => failures.Count == 1));

            Assert.Equal(DeepLinkFailReason.Unavailable, failures[0]);
            Assert.Equal(("claimFailed", "qr_wrong"), qr.lastNotice);
            Assert.Equal("qr_wrong", qr.text_status!.LocalizationKey);
            Assert.True(qr.isShowing);
            // After a failure the reader runs again, the connecting popup is gone and back works,
            // so the player can try another code.
            Assert.True(qr.reader!.isWorking);
            Assert.False(Pelmora.Game.UI.Frame.PopupUIController.Instance!.isConnectingShown);
            qr.ui_clickedBack();
            Assert.False(qr.isShowing);
        }
    }

    /// <summary>
    /// The last row casts a number outside the enum's named values: an unknown reason gives an
    /// empty key instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(DeepLinkFailReason.ServerError, "qr_tryAgain")]
    [InlineData(DeepLinkFailReason.NoInternetConnection, "qr_connectAgain")]
    [InlineData(DeepLinkFailReason.Invalid, "qr_invalid")]
    [InlineData(DeepLinkFailReason.TimeOut, "qr_timeout")]
    [InlineData(DeepLinkFailReason.Unavailable, "qr_wrong")]
    [InlineData(DeepLinkFailReason.Used, "qr_used")]
    [InlineData((DeepLinkFailReason)42, "")]
    public void Each_failure_has_its_message(DeepLinkFailReason reason, string key) => Assert.Equal(key, QRReader.messageKey(reason));
}
