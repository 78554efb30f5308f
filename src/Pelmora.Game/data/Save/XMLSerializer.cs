using System.Collections.Concurrent;
using System.Xml;
using System.Xml.Serialization;
using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Storage;

namespace Pelmora.Game.Data.Save;

/// <summary>
/// The one way records reach the save store: a record becomes the standard XML text of its declared type
/// (public fields in declaration order, no namespaces, enums by name, invariant numbers, local dates with offset)
/// stored as the value "MAIN" of the entry named by its save key. Reading never throws: a missing or unreadable
/// entry gives null and a log line. Main thread only.
/// </summary>
public static partial class XMLSerializer
{
    /// <summary>
    /// The default save password (20 characters): "Pm7-Lorva_Qx2Ksd9TwE". It is used unless the setting
    /// "savePassword" (env PELMORA_SAVEPASSWORD or settings.json) gives another. Never change this value:
    /// every save written with it would stop reading.
    /// </summary>
    internal const string DefaultPassword = "Pm7-Lorva_Qx2Ksd9TwE";

    /// <summary>The setting that holds the save password.</summary>
    public const string PasswordSetting = "savePassword";

    /// <summary>Folder of the save entries inside the data folder.</summary>
    public const string SaveFolder = "saves";

    private static readonly ConcurrentDictionary<Type, XmlSerializer> Serializers = new();
    private static readonly XmlSerializerNamespaces EmptyNamespaces = CreateNamespaces();
    private static EntryStoreSettings? _saveConfig;

    internal static bool _EncryptionOn = true;

    private static string _EncryptionPW = DefaultPassword;

    public const string _DefaultKey = "MAIN";

    static XMLSerializer()
    {
        SaveLayerRuntime.EnsureRegistered();
    }

    /// <summary>Raised after a record could not be written (entry name).</summary>
    public static event Action<string>? OnWriteFailed;

    /// <summary>
    /// Raised once when saving stops working (the first failed write after every entry was written: a full disk, a
    /// save folder that is not writable), with the reason. The game plays on; the entries that were not written stay
    /// marked and are written again at each later save. The main screen shows it as a notice.
    /// </summary>
    public static event Action<string>? OnSavingFailed;

    /// <summary>Raised once every entry that a failed write left unsaved has been written again.</summary>
    public static event Action? OnSavingResumed;

    /// <summary>Raised when an entry's file could not be read and its previous copy was used (entry name).</summary>
    public static event Action<string>? OnPreviousCopyUsed;

    // Entries whose last write failed, with how to write them again (their live record), in the order they failed.
    private static readonly Dictionary<string, Func<bool>> Unsaved = new(StringComparer.Ordinal);
    private static readonly List<string> UnsavedOrder = new();
    private static bool writingAgain;
    private static int failedWrites;

    // Entries that this run read from their previous copy.
    private static readonly HashSet<string> ReadFromPrevious = new(StringComparer.Ordinal);

    /// <summary>True when this run found the entry's file unreadable and read its previous copy instead: what it
    /// holds may be one write old.</summary>
    public static bool WasReadFromPreviousCopy(string name) => ReadFromPrevious.Contains(name);

    /// <summary>The entries that are not written yet because their write failed, oldest first.</summary>
    public static IReadOnlyList<string> UnsavedEntries => UnsavedOrder.ToArray();

    /// <summary>True while some entry's last write failed and it is not written yet.</summary>
    public static bool IsSavingFailing => UnsavedOrder.Count > 0;

    /// <summary>The store settings every save operation uses: encryption, password and the save folder of this run.</summary>
    public static EntryStoreSettings SaveConfig => _saveConfig ?? Init();

    /// <summary>Builds the store settings from the current data folder and the password setting.</summary>
    public static EntryStoreSettings Init()
    {
        _EncryptionPW = ConfiguredPassword();
        string folder = Path.Combine(App.DataPath, SaveFolder);
        _saveConfig = _EncryptionOn
            ? new EntryStoreSettings(folder, encrypt: true, _EncryptionPW)
            : new EntryStoreSettings(folder, encrypt: false, null);
        return _saveConfig;
    }

    // The password setting must be a text of at least one character. Anything else (null or a number in
    // settings.json, an empty text) would quietly become another password and leave every entry unreadable,
    // so it is refused with an error and the default is used.
    private static string ConfiguredPassword()
    {
        string? configured = App.GetSetting(PasswordSetting);
        if (configured == null)
        {
            return DefaultPassword;
        }
        System.Text.Json.JsonValueKind? kind = App.GetFileSettingKind(PasswordSetting);
        if (kind is not null and not System.Text.Json.JsonValueKind.String)
        {
            string what = kind.Value switch
            {
                System.Text.Json.JsonValueKind.Number => "a number",
                System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False => "a boolean",
                System.Text.Json.JsonValueKind.Object => "an object",
                System.Text.Json.JsonValueKind.Array => "a list",
                _ => "null",
            };
            Log.Error("XS - The setting {0} is not a text (it is {1} in settings.json); the default password is used.", PasswordSetting, what);
            return DefaultPassword;
        }
        if (configured.Length == 0)
        {
            Log.Error("XS - The setting {0} is empty; the default password is used.", PasswordSetting);
            return DefaultPassword;
        }
        return configured;
    }

    /// <summary>Forgets the settings and the write-failure listeners; the next use builds the settings again (a new
    /// run, another data folder or password).</summary>
    internal static void Reset()
    {
        // A run that ends (or a new one that starts) first lets the writes it handed over reach the disk.
        ResetHeldWrites();
        _saveConfig = null;
        OnWriteFailed = null;
        OnSavingFailed = null;
        OnSavingResumed = null;
        OnPreviousCopyUsed = null;
        Unsaved.Clear();
        UnsavedOrder.Clear();
        ReadFromPrevious.Clear();
        writingAgain = false;
        failedWrites = 0;
    }

    /// <summary>
    /// Makes the serializers of these record types ahead, each tried once on a new record so its generated code is
    /// ready, and derives the key of the save folder under <paramref name="dataPath"/>. Safe on any thread; the first
    /// save and load of a run then do not wait for either. A type that cannot be serialized is skipped (its first use
    /// reports it).
    /// </summary>
    public static void Prepare(IEnumerable<Type> recordTypes, string dataPath, string? password)
    {
        string pw = string.IsNullOrEmpty(password) ? DefaultPassword : password;
        if (_EncryptionOn)
        {
            new EntryStoreSettings(Path.Combine(dataPath, SaveFolder), encrypt: true, pw).PrepareKey();
        }
        foreach (Type type in recordTypes)
        {
            try
            {
                XmlSerializer serializer = GetSerializer(type);
                object? sample = type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : null;
                if (sample == null)
                {
                    continue;
                }
                using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
                serializer.Serialize(writer, sample, EmptyNamespaces);
                using var reader = new StringReader(writer.ToString());
                serializer.Deserialize(reader);
            }
            catch (Exception ex) when (ex is InvalidOperationException or XmlException or MissingMethodException or System.Reflection.TargetInvocationException)
            {
                // Left to the first real use, which logs what is wrong.
            }
        }
    }

    /// <summary>Whether the store has an entry of that name.</summary>
    public static bool Exists(string name) => HeldExists(name) ?? EntryStore.Exists(name, SaveConfig);

    /// <summary>The XML text of a record, as it is stored.</summary>
    public static string ToXml<T>(T record)
    {
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        GetSerializer(typeof(T)).Serialize(writer, record, EmptyNamespaces);
        return writer.ToString();
    }

    /// <summary>
    /// Writes the record's XML text as value "MAIN" of the entry, replacing it (the replaced copy stays as the
    /// entry's previous generation). Entries left unsaved by earlier failed writes are written again first.
    /// False when it could not be written: the old entry stays as it was, the entry stays marked unsaved and is
    /// written again (from the same record object) at the next save; the first failure of a spell is logged and
    /// raises <see cref="OnSavingFailed"/>.
    /// </summary>
    public static bool Serialize<T>(string name, T record) => Serialize(name, record, null);

    /// <summary>
    /// As <see cref="Serialize{T}(string, T)"/>; <paramref name="writeAgain"/> is how the entry is written again
    /// after a failure (the owner's own save, which may do more than the write); true when it needs no more writing.
    /// </summary>
    internal static bool Serialize<T>(string name, T record, Func<bool>? writeAgain)
    {
        WriteUnsavedAgain(name);
        Exception? failure = Write(name, record);
        if (failure == null)
        {
            MarkSaved(name);
            return true;
        }
        Failed(name, failure, writeAgain ?? (() => Write(name, record) == null));
        return false;
    }

    // A write failed: the entry stays marked until it is written again; the first failure of a spell is logged and
    // told to the main screen.
    private static void Failed(string name, Exception failure, Func<bool> writeAgain)
    {
        bool first = !IsSavingFailing;
        failedWrites++;
        MarkUnsaved(name, writeAgain);
        if (first)
        {
            // Once per spell: while the disk stays full every save fails the same way.
            Log.Error("XS - Cannot Serialize {0}: {1}", name, failure);
        }
        OnWriteFailed?.Invoke(name);
        if (first)
        {
            OnSavingFailed?.Invoke(failure.Message);
        }
    }

    // A held write that failed on the worker, taken over on the main thread before any later save: written again
    // from the text that was held.
    private static void HeldWriteFailed(string name, string xml, Exception failure) =>
        Failed(name, failure, () => WriteText(name, xml) == null);

    private static Exception? WriteText(string name, string xml)
    {
        try
        {
            EntryStore.Save(name, _DefaultKey, xml, SaveConfig);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryStoreException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            return ex;
        }
    }

    private static Exception? Write<T>(string name, T record)
    {
        try
        {
            string xml = ToXml(record);
            if (TryHold(name, xml))
            {
                return null;
            }
            EntryStore.Save(name, _DefaultKey, xml, SaveConfig);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or EntryStoreException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            return ex;
        }
    }

    private static void MarkUnsaved(string name, Func<bool> writeAgain)
    {
        if (!Unsaved.ContainsKey(name))
        {
            UnsavedOrder.Add(name);
        }
        Unsaved[name] = writeAgain;
    }

    private static void MarkSaved(string name)
    {
        if (!Unsaved.Remove(name))
        {
            return;
        }
        UnsavedOrder.Remove(name);
        if (UnsavedOrder.Count == 0 && !writingAgain)
        {
            Resumed();
        }
    }

    private static void Resumed()
    {
        Log.Warning("XS - Saving works again: every unsaved entry is written ({0} writes had failed).", failedWrites);
        failedWrites = 0;
        OnSavingResumed?.Invoke();
    }

    /// <summary>Writes the entries that failed before, oldest first, stopping at the first one that fails again.</summary>
    public static void WriteUnsavedAgain() => WriteUnsavedAgain(null);

    private static void WriteUnsavedAgain(string? skip)
    {
        if (writingAgain || UnsavedOrder.Count == 0)
        {
            return;
        }
        writingAgain = true;
        try
        {
            foreach (string name in UnsavedOrder.ToArray())
            {
                if (name == skip || !Unsaved.TryGetValue(name, out Func<bool>? again))
                {
                    continue;
                }
                if (!again())
                {
                    return;
                }
                if (Unsaved.TryGetValue(name, out Func<bool>? now) && now == again)
                {
                    Unsaved.Remove(name);
                    UnsavedOrder.Remove(name);
                }
            }
        }
        finally
        {
            writingAgain = false;
        }
        if (UnsavedOrder.Count == 0)
        {
            Resumed();
        }
    }

    /// <summary>Forgets every unsaved entry without writing it (the game they belong to was wiped).</summary>
    internal static void ForgetUnsaved()
    {
        Unsaved.Clear();
        UnsavedOrder.Clear();
        failedWrites = 0;
    }

    /// <summary>Value "MAIN" of the entry, typed T (used with T = string). Throws when it cannot be read.</summary>
    public static T Load<T>(string name)
    {
        object text = HeldText(name) ?? EntryStore.Load(name, _DefaultKey, SaveConfig);
        return (T)text;
    }

    /// <summary>
    /// Reads and parses the entry; null when it is missing (a warning) or cannot be read (the error is logged).
    /// When its file cannot be read (damaged, cut short, empty, missing) but its previous generation can, the
    /// previous copy is used: one warning names the entry and the write that is lost, the damaged file is kept in a
    /// set-aside folder and the previous copy becomes the entry again.
    /// </summary>
    public static T? Deserialize<T>(string name)
        where T : class
    {
        Log.Info("XS - Deserialize " + name);
        try
        {
            if (!Exists(name))
            {
                Log.Warning("Deserialize - Do not have the file: " + name);
                return null;
            }
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            Log.Exception(ex);
            return null;
        }
        Exception? failure = null;
        T? record = null;
        try
        {
            record = ParseQuiet<T>(Load<string>(name));
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            failure = ex;
        }
        if (record != null)
        {
            return record;
        }
        T? previous = ReadPrevious<T>(name, failure);
        if (previous != null)
        {
            return previous;
        }
        if (failure != null)
        {
            Log.Exception(failure);
        }
        else
        {
            Log.Error("XS - Cannot Deserialize");
        }
        return null;
    }

    private static T? ReadPrevious<T>(string name, Exception? failure)
        where T : class
    {
        T? record;
        try
        {
            if (!EntryStore.HasPrevious(name, SaveConfig))
            {
                return null;
            }
            record = ParseQuiet<T>(EntryStore.LoadPrevious(name, _DefaultKey, SaveConfig));
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            return null;
        }
        if (record == null)
        {
            return null;
        }
        DateTime? lost = EntryStore.LastWriteTime(name, SaveConfig);
        string? kept = null;
        try
        {
            kept = EntryStore.RestorePrevious(name, SaveConfig);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryStoreException)
        {
            Log.Error("XS - The previous copy of {0} could not be put back in place: {1}", name, ex.Message);
        }
        string why = failure?.Message ?? "it holds no record";
        string lostText = lost.HasValue
            ? "its last write, at " + lost.Value.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + ", is lost"
            : "its last write is lost";
        Log.Warning("XS - {0} could not be read ({1}); its previous copy is used and {2}{3}.", name, why, lostText, kept != null ? "; the damaged file is kept in " + kept : string.Empty);
        ReadFromPrevious.Add(name);
        OnPreviousCopyUsed?.Invoke(name);
        return record;
    }

    /// <summary>Parses a record from XML text; null (and the error logged) when the text is not a record of type T.</summary>
    public static T? Deserialize2<T>(string xml)
        where T : class
    {
        try
        {
            return Parse<T>(xml);
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            Log.Exception(ex);
            return null;
        }
    }

    /// <summary>Deletes the whole entry; deleting a missing entry does nothing. False (and an error) when it could not be deleted.</summary>
    public static bool DeleteFile(string name)
    {
        // A deleted entry is not written back by a later retry.
        if (Unsaved.Remove(name))
        {
            UnsavedOrder.Remove(name);
        }
        DropHeld(name);
        try
        {
            EntryStore.Delete(name, SaveConfig);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryStoreException)
        {
            Log.Error("XS - Cannot delete {0}: {1}", name, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Keeps an unreadable entry (with its previous copy) by moving it into a new set-aside folder, so that a new
    /// record can take its place without overwriting it. Returns the folder, or null when there was nothing to move
    /// or it failed.
    /// </summary>
    public static string? MoveAside(string name)
    {
        WriteHeldNow();
        try
        {
            return EntryStore.MoveAside(name, SaveConfig);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryStoreException)
        {
            Log.Error("XS - Cannot move aside {0}: {1}", name, ex.Message);
            return null;
        }
    }

    /// <summary>Keeps every entry of the store by moving it into one new set-aside folder (<paramref name="folder"/>);
    /// the store is then empty. Returns how many were moved, or -1 when it failed.</summary>
    public static int MoveAllAside(out string? folder)
    {
        folder = null;
        WriteHeldNow();
        try
        {
            return EntryStore.MoveAllAside(SaveConfig, out folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("XS - Cannot move the saves aside: {0}", ex.Message);
            return -1;
        }
    }

    /// <summary>Clears the temp files of writes that a kill cut short: unfinished ones are removed, finished ones put in
    /// place (see <see cref="EntryStore.RemoveTempFiles"/>).</summary>
    public static (int Removed, int Finished) RemoveTempFiles()
    {
        // Never while handed-over writes are in flight: their temp files are not leftovers.
        WaitForWrites();
        try
        {
            return EntryStore.RemoveTempFiles(SaveConfig);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("XS - Cannot remove leftover temp files: {0}", ex.Message);
            return (0, 0);
        }
    }

    private static T? Parse<T>(string xml)
        where T : class
    {
        T? result = ParseQuiet<T>(xml);
        if (result == null)
        {
            Log.Error("XS - Cannot Deserialize");
        }
        return result;
    }

    private static T? ParseQuiet<T>(string xml)
        where T : class
    {
        using var reader = new StringReader(xml);
        object? result = GetSerializer(typeof(T)).Deserialize(reader);
        return (T?)result;
    }

    private static bool IsReadFailure(Exception ex) =>
        ex is EntryStoreException or InvalidOperationException or XmlException or InvalidCastException or IOException
            or UnauthorizedAccessException or FormatException or System.Security.Cryptography.CryptographicException;

    private static XmlSerializer GetSerializer(Type type) => Serializers.GetOrAdd(type, t => new XmlSerializer(t));

    private static XmlSerializerNamespaces CreateNamespaces()
    {
        var ns = new XmlSerializerNamespaces();
        ns.Add(string.Empty, string.Empty);
        return ns;
    }
}
