/*
 * Checks three services of the engine: projecting world badges to the screen, filtering links
 * before the system opens them, and choosing a font file. The badge and font tests run against a
 * HeadlessHost on a TempDir; both are using declarations, so the host is disposed before the
 * folder it works in. The link test calls SystemBrowser.IsAllowed directly and opens nothing.
 */
using System.Numerics;
using Pelmora.Engine.Application;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Rendering;
using Pelmora.Engine.Scene;

namespace Pelmora.Desktop.Tests;

public class BadgeAndLinkTests
{
    /// <summary>
    /// Clears Offset so that the projected point is exactly the given position; the expected depths
    /// and the centred point below rely on that.
    /// </summary>
    private static WorldBadge Badge(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        WorldBadge badge = go.AddComponent<WorldBadge>();
        badge.Offset = Vector3.Zero;
        return badge;
    }

    [Fact]
    public void Badges_project_farthest_first_and_skip_hidden_and_behind_camera()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f); // looking along +Z

        WorldBadge near = Badge("near", new Vector3(1f, 0f, 0f));
        WorldBadge far = Badge("far", new Vector3(0f, 0f, 30f));
        WorldBadge mid = Badge("mid", new Vector3(-1f, 0f, 10f));
        Badge("behind", new Vector3(0f, 0f, -20f));
        WorldBadge hidden = Badge("hidden", new Vector3(0f, 0f, 5f));
        hidden.IsVisible = false;

        var buffer = new BadgeProjection[1]; // too small on purpose: it grows
        // Three of the five badges qualify. Depth is measured along the view from z = -10: far 30
        // + 10 = 40, mid 20, near 10, hence the order far, mid, near.
        int n = WorldBadge.Project(cam, ref buffer);
        Assert.Equal(3, n);
        Assert.Equal(new[] { far, mid, near }, buffer.Take(n).Select(p => p.Badge));
        Assert.Equal(10f, buffer[2].Depth, 1e-3f);
        // Straight ahead lands in the middle of the screen.
        Assert.Equal(new Vector2(App.ScreenWidth / 2f, App.ScreenHeight / 2f), buffer[0].ScreenPoint);

        int clicks = 0;
        // A wrong sender adds 100, so a total of 1 proves both a single call and the right badge.
        near.Clicked += b => clicks += b == near ? 1 : 100;
        near.Click();
        Assert.Equal(1, clicks);

        near.GameObject.SetActive(false);
        Assert.Equal(2, WorldBadge.Project(cam, ref buffer));
    }

    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_handed_to_the_system(string url, bool allowed) =>
        Assert.Equal(allowed, SystemBrowser.IsAllowed(url));

    [Fact]
    public void Font_setting_wins_when_it_names_a_ttf_and_is_ignored_otherwise()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dir.Path);
        string ttf = Path.Combine(dir.Path, "Custom.ttf");
        File.WriteAllBytes(ttf, new byte[] { 0, 1, 0, 0 });
        App.SetSetting("font", ttf);
        Assert.Equal(ttf, Fonts.FindFontFile());

        string ttc = Path.Combine(dir.Path, "Collection.ttc");
        File.WriteAllBytes(ttc, new byte[] { 0 });
        App.SetSetting("font", ttc);
        // Capture starts after SetSetting, so the warning has to come from the lookup itself.
        using var cap = Engine.Diagnostics.Log.Capture();
        string? found = Fonts.FindFontFile();
        Assert.NotEqual(ttc, found);
        Assert.True(found == null || found.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(cap.Warnings, w => w.Contains("not a .ttf"));
    }
}
