using Pelmora.Desktop;

namespace Pelmora.Playtest;

/// <summary>The desktop program's window, drawing the playtest's frames and writing its shots into a folder.</summary>
internal sealed class DesktopShotWindow : IShotWindow
{
    private readonly ShotWindow window = new();

    public DesktopShotWindow(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public void Open()
    {
        Directory.CreateDirectory(Folder);
        if (!window.Open())
        {
            throw new InvalidOperationException("No window could be opened for --shots (run it under xvfb-run -a -s \"-screen 0 1280x720x24\").");
        }
    }

    public void Draw() => window.Draw();

    public void Dispose() => window.Dispose();
}
