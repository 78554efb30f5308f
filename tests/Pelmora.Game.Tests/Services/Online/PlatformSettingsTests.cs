/*
 * Tests the platform table: which record becomes current, how products are looked up, and where
 * service keys come from. PlatformSettings.Create takes a table built in the test, while the last
 * test loads the shipped table through CreateFromResources. Results are read from static members
 * of PlatformSettings, which outlive the component that filled them. A fixture is created first in
 * each test, so that a headless engine is running when the component is made.
 */
using Pelmora.Engine.Application;
using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data;
using Pelmora.Game.Platform;

namespace Pelmora.Game.Tests.Services.Online;

public class PlatformSettingsTests
{
    /// <summary>
    /// Builds a record whose products all grant 60 PCoin. With no product names the array is empty
    /// rather than null, which the "com.b" lookups depend on.
    /// </summary>
    private static PlatformInfo Record(string bundle, string version, params string[] products) => new()
    {
        bundleID = bundle,
        version = version,
        inAppPurchaseInfo = products.Select(p => new InAppPurchaseInfo { productIdentifier = p, purchasedPointType = IAPCurrencyType.PCoin, amount = 60 }).ToArray(),
    };

    [Fact]
    public void RepeatedBundleIdIsReportedOnceAndTheFirstRecordWins()
    {
        using var fx = new OnlineFixture();
        using var cap = Log.Capture();
        PlatformSettings.Create(new PlatformTable
        {
            currentBundleID = "com.a",
            platformInfo = new[] { Record("com.a", "1.0", "p1", "p2"), Record("com.b", "2.0"), Record("com.a", "9.9") },
        });

        Assert.Equal(1, cap.Count("Same bundle ID: com.a"));
        Assert.Equal("1.0", PlatformSettings.currentPlatform!.version);
        // Three records with two distinct ids leave two entries; the later "com.a" with version
        // 9.9 is dropped.
        Assert.Equal(2, PlatformSettings.PlatformDatas.Count);
        Assert.Same(PlatformSettings.GetPlatformInfo("com.b"), PlatformSettings.PlatformDatas["com.b"]);
    }

    [Fact]
    public void ProductLookupsAnswerNullPastTheEndAndForUnknownIds()
    {
        using var fx = new OnlineFixture();
        PlatformSettings.Create(new PlatformTable { currentBundleID = "com.a", platformInfo = new[] { Record("com.a", "1.0", "p1", "p2"), Record("com.b", "1.0") } });

        Assert.Equal("p2", PlatformSettings.GetInAppPurchaseInfoByIndex(1)!.productIdentifier);
        // The current record has two products, so only indexes 0 and 1 are valid; anything outside
        // answers null instead of throwing.
        Assert.Null(PlatformSettings.GetInAppPurchaseInfoByIndex(2));
        Assert.Null(PlatformSettings.GetInAppPurchaseInfoByIndex(-1));
        Assert.Equal("p1", PlatformSettings.GetInAppPurchaseInfo("p1")!.productIdentifier);
        // Product ids are compared by case, so "P1" does not find "p1".
        Assert.Null(PlatformSettings.GetInAppPurchaseInfo("P1"));
        Assert.Equal(new[] { "p1", "p2" }, PlatformSettings.currentPlatform!.getProductIdentifiers());
        Assert.Empty(PlatformSettings.GetPlatformInfo("com.b")!.getProductIdentifiers());
        PlatformInfo copy = PlatformSettings.currentPlatform.Clone();
        // The clone shares the product array, so changing an element through the copy also changes
        // the current record.
        Assert.Same(PlatformSettings.currentPlatform.inAppPurchaseInfo, copy.inAppPurchaseInfo);
    }

    [Fact]
    public void ServiceKeysComeFromSettingsAndSurviveTheComponent()
    {
        using var fx = new OnlineFixture();
        // Has to be set before Create, so that the key is available when the current record is
        // filled.
        App.SetSetting("flurryAPIKey", "key-from-settings");
        PlatformSettings settings = PlatformSettings.Create(new PlatformTable { currentBundleID = "com.a", platformInfo = new[] { Record("com.a", "1.0") } });
        using var cap = Log.Capture();
        PlatformSettings second = PlatformSettings.Create(new PlatformTable { currentBundleID = "com.a", platformInfo = new[] { Record("com.a", "5.0") } });

        Assert.True(cap.Contains(LogLevel.Error, "Duplicated PlatformSettings."));
        // The duplicate's whole object goes at once, and its version 5.0 never replaces the first
        // table, as the last assertion shows.
        Assert.True(second.GameObject.IsDestroyed);
        Pelmora.Engine.Scene.GameObject.DestroyImmediate(settings.GameObject);
        // Destroying the component clears Instance, but the current record stays readable with its
        // key.
        Assert.Null(PlatformSettings.Instance);
        Assert.Equal("key-from-settings", PlatformSettings.currentPlatform!.flurryAPIKey);
        Assert.Equal("1.0", PlatformSettings.currentPlatform.version);
    }

    [Fact]
    public void ShippedTableHoldsTheDesktopRecordWithItsCatalogueAndNoKeys()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "resources");
        using var fx = new OnlineFixture();
        // The fixture points the engine at its own empty resources folder, so the root is
        // redirected after the fixture is built and before the table is loaded.
        Resources.Root = shipped;
        using var cap = Log.Capture();
        PlatformSettings.CreateFromResources();

        PlatformInfo current = Assert.IsType<PlatformInfo>(PlatformSettings.currentPlatform);
        Assert.Empty(cap.Errors);
        Assert.Equal(PlatformType.Universal, current.platformType);
        Assert.NotEmpty(current.inAppPurchaseInfo);
        // Coin and diamond packs grant an amount; offer packages are granted by the offers themselves.
        Assert.All(current.inAppPurchaseInfo, p => Assert.True(p.productIdentifier.Length > 0 && (p.amount > 0 || p.purchasedPointType == IAPCurrencyType.Package)));
        // Equal counts mean that no product id occurs twice in the catalogue.
        Assert.Equal(current.inAppPurchaseInfo.Length, current.getProductIdentifiers().Distinct().Count());
        // A key may be filled only where a setting supplies it; without a setting the shipped
        // record must hold an empty string.
        Assert.All(PlatformSettings.KeySettings, k => Assert.True(string.IsNullOrEmpty(App.GetSetting(k)) ? KeyOf(current, k).Length == 0 : true));
    }

    /// <summary>
    /// Any name without an arm of its own reads flurryAPIKey, so a new entry in KeySettings needs
    /// an arm here to have its own field checked.
    /// </summary>
    private static string KeyOf(PlatformInfo p, string key) => key switch
    {
        "appPublicKey" => p.appPublicKey,
        "ironsourceID" => p.ironsourceID,
        "facebookAppID" => p.facebookAppID,
        "oneSignalAppID" => p.oneSignalAppID,
        _ => p.flurryAPIKey,
    };
}
