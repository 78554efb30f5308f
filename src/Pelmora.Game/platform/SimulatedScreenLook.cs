using Pelmora.Engine.Rendering;

namespace Pelmora.Game.Platform;

/// <summary>
/// The colours and sizes the simulated ad network and store draw their screens with. The defaults stand on their
/// own; the game hands in its own theme when it makes them, so their screens read as part of the window.
/// </summary>
public sealed record SimulatedScreenLook
{
    public Color Dim { get; init; } = new(0, 0, 0, 115);
    public Color PanelFill { get; init; } = new(245, 246, 250);
    public Color PanelBorder { get; init; } = new(60, 120, 200);
    public Color Title { get; init; } = new(40, 90, 170);
    public Color Text { get; init; } = new(40, 40, 50);
    public Color TextMuted { get; init; } = new(110, 110, 120);
    public Color Positive { get; init; } = new(40, 160, 80);
    public Color Neutral { get; init; } = new(150, 150, 160);
    public Color Price { get; init; } = new(30, 140, 70);
    public float TitleSize { get; init; } = 28f;
    public float BodySize { get; init; } = 24f;
    public float SmallSize { get; init; } = 16f;
    public float ButtonTextSize { get; init; } = 22f;
    public float Radius { get; init; } = 12f;
    public float ButtonHeight { get; init; } = 64f;

    public static SimulatedScreenLook Default { get; } = new();
}
