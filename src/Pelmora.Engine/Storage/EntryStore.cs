using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pelmora.Engine.Timing;

namespace Pelmora.Engine.Storage;

/// <summary>A store entry could not be read (missing, damaged, wrong password) or named.</summary>
public sealed class EntryStoreException : Exception
{
    public EntryStoreException(string message)
        : base(message)
    {
    }

    public EntryStoreException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// An encrypted key-value store of named entries, one file per entry in the settings' directory. Each entry
/// holds one named text value. Files are written atomically (temp file, flush, rename), so an interrupted write
/// leaves the previous entry intact. Encrypted entries use AES-GCM: a wrong password or any damaged byte makes a
/// read fail with <see cref="EntryStoreException"/>; it never yields altered text.
/// </summary>
/// <remarks>
/// File layout: "PLSE", format byte 1, flags byte (bit 0: encrypted); then, encrypted: salt (16), nonce (12),
/// tag (16), cipher text; plain: SHA-256 (32) of header, entry name and payload, then the payload. The payload is
/// the value name's UTF-8 length (int32, little endian), the value name and the value, both UTF-8. The header and
/// the entry name are authenticated too, so a file copied under another entry's name does not read.
/// The file key is HKDF-SHA256 of the password's PBKDF2 master key with the file's own random salt.
/// </remarks>
public static class EntryStore
{
    public const string FileExtension = ".entry";

    private const int HeaderSize = 6;
    private const int SaltSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HashSize = 32;
    private const byte FormatVersion = 1;
    private const byte FlagEncrypted = 1;
    private const int MaxFileStemLength = 160;

    private static readonly byte[] Magic = "PLSE"u8.ToArray();
    private static readonly byte[] FileKeyInfo = "Pelmora.EntryStore.file.v1"u8.ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---- names ----

    /// <summary>
    /// The file name stem of an entry: letters, digits, '_' and '-' stay, every other character becomes '%' and the
    /// hex of its UTF-8 bytes, so no name can reach outside the store's directory ("..", "/" and "\" are escaped).
    /// Very long names are cut and completed by a hash of the whole name.
    /// </summary>
    public static string EscapeName(string entryName)
    {
        if (string.IsNullOrEmpty(entryName))
        {
            throw new EntryStoreException("An entry needs a name.");
        }
        var sb = new StringBuilder(entryName.Length + 8);
        Span<byte> bytes = stackalloc byte[4];
        for (int i = 0; i < entryName.Length; i++)
        {
            char c = entryName[i];
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-')
            {
                sb.Append(c);
                continue;
            }
            int length = char.IsHighSurrogate(c) && i + 1 < entryName.Length && char.IsLowSurrogate(entryName[i + 1])
                ? StrictUtf8.GetBytes(entryName.AsSpan(i++, 2), bytes)
                : Encoding.UTF8.GetBytes(entryName.AsSpan(i, 1), bytes);
            for (int b = 0; b < length; b++)
            {
                sb.Append('%').Append(bytes[b].ToString("X2", CultureInfo.InvariantCulture));
            }
        }
        if (sb.Length <= MaxFileStemLength)
        {
            return sb.ToString();
        }
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(entryName)))[..32];
        return sb.ToString(0, MaxFileStemLength - 33) + "~" + hash;
    }

    /// <summary>The entry name of an escaped file stem, or null when the stem is not one that <see cref="EscapeName"/> makes reversibly.</summary>
    public static string? UnescapeName(string stem)
    {
        if (stem.Length == 0 || stem.Contains('~'))
        {
            return null;
        }
        var bytes = new List<byte>(stem.Length);
        for (int i = 0; i < stem.Length; i++)
        {
            char c = stem[i];
            if (c == '%')
            {
                if (i + 2 >= stem.Length)
                {
                    return null;
                }
                if (!byte.TryParse(stem.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte b))
                {
                    return null;
                }
                bytes.Add(b);
                i += 2;
            }
            else if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-')
            {
                bytes.Add((byte)c);
            }
            else
            {
                return null;
            }
        }
        try
        {
            return StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The file that holds an entry.</summary>
    public static string GetFilePath(string entryName, EntryStoreSettings settings) =>
        Path.Combine(settings.Directory, EscapeName(entryName) + FileExtension);

    /// <summary>The names of every entry in the store, in ordinal order.</summary>
    public static IReadOnlyList<string> GetEntryNames(EntryStoreSettings settings)
    {
        if (!System.IO.Directory.Exists(settings.Directory))
        {
            return Array.Empty<string>();
        }
        var names = new List<string>();
        foreach (string file in System.IO.Directory.EnumerateFiles(settings.Directory, "*" + FileExtension))
        {
            if (!file.EndsWith(FileExtension, StringComparison.Ordinal))
            {
                continue;
            }
            string? name = UnescapeName(Path.GetFileNameWithoutExtension(file));
            if (name != null)
            {
                names.Add(name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    // ---- operations ----

    public static bool Exists(string entryName, EntryStoreSettings settings) => File.Exists(GetFilePath(entryName, settings));

    /// <summary>
    /// Writes the entry with one value, replacing the whole entry. Throws (IO, access or <see cref="EntryStoreException"/>)
    /// when it could not be written; the previous entry is then left as it was.
    /// </summary>
    public static void Save(string entryName, string valueName, string value, EntryStoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(valueName);
        ArgumentNullException.ThrowIfNull(value);
        string path = GetFilePath(entryName, settings);
        byte[] file = Encode(entryName, valueName, value, settings);
        AtomicFile.WriteAllBytes(path, file);
    }

    /// <summary>Reads the value of an entry. Throws <see cref="EntryStoreException"/> when the entry is missing, damaged,
    /// written with another password or holds no value of that name.</summary>
    public static string Load(string entryName, string valueName, EntryStoreSettings settings)
    {
        string path = GetFilePath(entryName, settings);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException ex)
        {
            throw new EntryStoreException($"Entry {entryName} does not exist.", ex);
        }
        catch (DirectoryNotFoundException ex)
        {
            throw new EntryStoreException($"Entry {entryName} does not exist.", ex);
        }
        return Decode(entryName, valueName, file, settings);
    }

    /// <summary>Deletes an entry; nothing happens when it does not exist.</summary>
    public static void Delete(string entryName, EntryStoreSettings settings)
    {
        string path = GetFilePath(entryName, settings);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Moves an entry's file aside, keeping it under a name stamped with the local time
    /// (entry file + ".unreadable-yyyyMMdd-HHmmss"); the entry then no longer exists. Returns the new file path,
    /// or null when there was no such entry.
    /// </summary>
    public static string? MoveAside(string entryName, EntryStoreSettings settings)
    {
        string path = GetFilePath(entryName, settings);
        if (!File.Exists(path))
        {
            return null;
        }
        string stamp = GameTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".unreadable-" + stamp;
        for (int n = 2; File.Exists(target); n++)
        {
            target = path + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        File.Move(path, target);
        return target;
    }

    /// <summary>
    /// Moves every entry aside as <see cref="MoveAside"/> does (one stamp for all), leaving an empty store.
    /// Returns how many entries were moved.
    /// </summary>
    public static int MoveAllAside(EntryStoreSettings settings)
    {
        if (!System.IO.Directory.Exists(settings.Directory))
        {
            return 0;
        }
        string stamp = GameTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        int moved = 0;
        foreach (string file in System.IO.Directory.GetFiles(settings.Directory, "*" + FileExtension))
        {
            if (!file.EndsWith(FileExtension, StringComparison.Ordinal))
            {
                continue;
            }
            string target = file + ".unreadable-" + stamp;
            for (int n = 2; File.Exists(target); n++)
            {
                target = file + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
            File.Move(file, target);
            moved++;
        }
        return moved;
    }

    // ---- file format ----

    private static byte[] Encode(string entryName, string valueName, string value, EntryStoreSettings settings)
    {
        byte[] name = StrictUtf8.GetBytes(valueName);
        int valueLength = StrictUtf8.GetByteCount(value);
        byte[] payload = new byte[4 + name.Length + valueLength];
        BinaryPrimitives.WriteInt32LittleEndian(payload, name.Length);
        name.CopyTo(payload, 4);
        StrictUtf8.GetBytes(value, payload.AsSpan(4 + name.Length));

        byte flags = settings.Encrypt ? FlagEncrypted : (byte)0;
        byte[] aad = AssociatedData(flags, entryName);
        if (!settings.Encrypt)
        {
            byte[] plain = new byte[HeaderSize + HashSize + payload.Length];
            WriteHeader(plain, flags);
            Hash(aad, payload).CopyTo(plain, HeaderSize);
            payload.CopyTo(plain, HeaderSize + HashSize);
            return plain;
        }

        byte[] file = new byte[HeaderSize + SaltSize + NonceSize + TagSize + payload.Length];
        WriteHeader(file, flags);
        Span<byte> salt = file.AsSpan(HeaderSize, SaltSize);
        Span<byte> nonce = file.AsSpan(HeaderSize + SaltSize, NonceSize);
        Span<byte> tag = file.AsSpan(HeaderSize + SaltSize + NonceSize, TagSize);
        Span<byte> cipher = file.AsSpan(HeaderSize + SaltSize + NonceSize + TagSize);
        RandomNumberGenerator.Fill(salt);
        RandomNumberGenerator.Fill(nonce);
        byte[] key = FileKey(settings, salt);
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Encrypt(nonce, payload, cipher, tag, aad);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
        return file;
    }

    private static string Decode(string entryName, string valueName, byte[] file, EntryStoreSettings settings)
    {
        if (file.Length < HeaderSize || !file.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new EntryStoreException($"Entry {entryName} is damaged: not an entry file.");
        }
        if (file[4] != FormatVersion)
        {
            throw new EntryStoreException($"Entry {entryName} has an unknown format {file[4]}.");
        }
        byte flags = file[5];
        byte[] aad = AssociatedData(flags, entryName);
        byte[] payload;
        if ((flags & FlagEncrypted) != 0)
        {
            if (!settings.HasPassword)
            {
                throw new EntryStoreException($"Entry {entryName} is encrypted, but the store has no password.");
            }
            int cipherStart = HeaderSize + SaltSize + NonceSize + TagSize;
            if (file.Length < cipherStart + 4)
            {
                throw new EntryStoreException($"Entry {entryName} is damaged: the file is cut short.");
            }
            ReadOnlySpan<byte> salt = file.AsSpan(HeaderSize, SaltSize);
            ReadOnlySpan<byte> nonce = file.AsSpan(HeaderSize + SaltSize, NonceSize);
            ReadOnlySpan<byte> tag = file.AsSpan(HeaderSize + SaltSize + NonceSize, TagSize);
            ReadOnlySpan<byte> cipher = file.AsSpan(cipherStart);
            payload = new byte[cipher.Length];
            byte[] key = FileKey(settings, salt);
            try
            {
                using var aes = new AesGcm(key, TagSize);
                aes.Decrypt(nonce, cipher, tag, payload, aad);
            }
            catch (CryptographicException ex)
            {
                throw new EntryStoreException($"Entry {entryName} could not be decrypted: wrong password or damaged data.", ex);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(key);
            }
        }
        else
        {
            if (file.Length < HeaderSize + HashSize + 4)
            {
                throw new EntryStoreException($"Entry {entryName} is damaged: the file is cut short.");
            }
            payload = file.AsSpan(HeaderSize + HashSize).ToArray();
            if (!CryptographicOperations.FixedTimeEquals(Hash(aad, payload), file.AsSpan(HeaderSize, HashSize)))
            {
                throw new EntryStoreException($"Entry {entryName} is damaged: its checksum does not match.");
            }
        }

        int nameLength = BinaryPrimitives.ReadInt32LittleEndian(payload);
        if (nameLength < 0 || nameLength > payload.Length - 4)
        {
            throw new EntryStoreException($"Entry {entryName} is damaged: bad value name.");
        }
        try
        {
            string storedName = StrictUtf8.GetString(payload, 4, nameLength);
            if (!string.Equals(storedName, valueName, StringComparison.Ordinal))
            {
                throw new EntryStoreException($"Entry {entryName} has no value {valueName}.");
            }
            return StrictUtf8.GetString(payload, 4 + nameLength, payload.Length - 4 - nameLength);
        }
        catch (DecoderFallbackException ex)
        {
            throw new EntryStoreException($"Entry {entryName} is damaged: its text is not UTF-8.", ex);
        }
    }

    private static void WriteHeader(Span<byte> file, byte flags)
    {
        Magic.CopyTo(file);
        file[4] = FormatVersion;
        file[5] = flags;
    }

    private static byte[] AssociatedData(byte flags, string entryName)
    {
        byte[] name = Encoding.UTF8.GetBytes(entryName);
        byte[] aad = new byte[HeaderSize + name.Length];
        WriteHeader(aad, flags);
        name.CopyTo(aad, HeaderSize);
        return aad;
    }

    private static byte[] Hash(byte[] aad, byte[] payload)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(aad);
        sha.AppendData(payload);
        return sha.GetHashAndReset();
    }

    private static byte[] FileKey(EntryStoreSettings settings, ReadOnlySpan<byte> salt)
    {
        byte[] key = new byte[32];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, settings.MasterKey, key, salt, FileKeyInfo);
        return key;
    }
}
