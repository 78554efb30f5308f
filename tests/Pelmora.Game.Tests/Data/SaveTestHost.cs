using Pelmora.Engine.Application;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Storage;
using Pelmora.Game.Data.Save;

namespace Pelmora.Game.Tests.Data;

/// <summary>A headless run with its own empty data folder, removed again at the end.</summary>
internal sealed class SaveTestHost : IDisposable
{
    public SaveTestHost(DateTime? start = null, Action? beforeStart = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "pelmora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        beforeStart?.Invoke();
        Host = new HeadlessHost(DataDir, start);
    }

    public HeadlessHost Host { get; private set; }

    public string DataDir { get; }

    /// <summary>Quits the game and launches it again on the same data folder.</summary>
    public void Restart(DateTime? start = null)
    {
        Host.Dispose();
        Host = new HeadlessHost(DataDir, start);
    }

    public string SaveDir => Path.Combine(DataDir, XMLSerializer.SaveFolder);

    public EntryStoreSettings Store => XMLSerializer.SaveConfig;

    public string FileOf(string entry) => EntryStore.GetFilePath(entry, Store);

    public byte[] BytesOf(string entry) => File.ReadAllBytes(FileOf(entry));

    /// <summary>Writes raw text as an entry's value, bypassing the serializer.</summary>
    public void WriteRaw(string entry, string text) => EntryStore.Save(entry, XMLSerializer._DefaultKey, text, Store);

    /// <summary>Uses another save password from now on.</summary>
    public static void UsePassword(string? password)
    {
        App.SetSetting(XMLSerializer.PasswordSetting, password);
        XMLSerializer.Init();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
