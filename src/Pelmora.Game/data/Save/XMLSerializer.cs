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

    /// <summary>Raised after a record could not be written (entry name); the failure is already logged.</summary>
    public static event Action<string>? OnWriteFailed;

    /// <summary>The store settings every save operation uses: encryption, password and the save folder of this run.</summary>
    public static EntryStoreSettings SaveConfig => _saveConfig ?? Init();

    /// <summary>Builds the store settings from the current data folder and the password setting.</summary>
    public static EntryStoreSettings Init()
    {
        string? configured = App.GetSetting(PasswordSetting);
        _EncryptionPW = string.IsNullOrEmpty(configured) ? DefaultPassword : configured;
        string folder = Path.Combine(App.DataPath, SaveFolder);
        _saveConfig = _EncryptionOn
            ? new EntryStoreSettings(folder, encrypt: true, _EncryptionPW)
            : new EntryStoreSettings(folder, encrypt: false, null);
        return _saveConfig;
    }

    /// <summary>Forgets the settings and the write-failure listeners; the next use builds the settings again (a new
    /// run, another data folder or password).</summary>
    internal static void Reset()
    {
        // A run that ends (or a new one that starts) first lets the writes it handed over reach the disk.
        ResetHeldWrites();
        _saveConfig = null;
        OnWriteFailed = null;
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
    /// Writes the record's XML text as value "MAIN" of the entry, replacing it. False when it could not be written:
    /// the failure is logged as an error, <see cref="OnWriteFailed"/> is raised and the old entry stays as it was.
    /// </summary>
    public static bool Serialize<T>(string name, T record)
    {
        try
        {
            string xml = ToXml(record);
            if (TryHold(name, xml))
            {
                return true;
            }
            EntryStore.Save(name, _DefaultKey, xml, SaveConfig);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or EntryStoreException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error("XS - Cannot Serialize {0}: {1}", name, ex);
            OnWriteFailed?.Invoke(name);
            return false;
        }
    }

    /// <summary>Value "MAIN" of the entry, typed T (used with T = string). Throws when it cannot be read.</summary>
    public static T Load<T>(string name)
    {
        object text = HeldText(name) ?? EntryStore.Load(name, _DefaultKey, SaveConfig);
        return (T)text;
    }

    /// <summary>Reads and parses the entry; null when it is missing (a warning) or cannot be read (the error is logged).</summary>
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
            return Parse<T>(Load<string>(name));
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            Log.Exception(ex);
            return null;
        }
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
    /// Keeps an unreadable entry by moving it aside under a time-stamped name, so that a new record can take its
    /// place without overwriting it. Returns the kept file, or null when there was nothing to move or it failed.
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

    /// <summary>Keeps every entry of the store by moving it aside (see <see cref="MoveAside"/>); the store is then empty.
    /// Returns how many were moved, or -1 when it failed.</summary>
    public static int MoveAllAside()
    {
        WriteHeldNow();
        try
        {
            return EntryStore.MoveAllAside(SaveConfig);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("XS - Cannot move the saves aside: {0}", ex.Message);
            return -1;
        }
    }

    private static T? Parse<T>(string xml)
        where T : class
    {
        using var reader = new StringReader(xml);
        object? result = GetSerializer(typeof(T)).Deserialize(reader);
        if (result == null)
        {
            Log.Error("XS - Cannot Deserialize");
            return null;
        }
        return (T)result;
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
