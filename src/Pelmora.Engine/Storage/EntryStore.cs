using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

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
/// leaves the previous entry intact; each entry also keeps the copy its last write replaced (".prev"), to fall back
/// on when its file is found damaged. Encrypted entries use AES-GCM: a wrong password or any damaged byte makes a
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

    /// <summary>Added to an entry's file name for its previous generation.</summary>
    public const string PreviousSuffix = ".prev";

    /// <summary>Added to an entry's file name while its new copy is being written.</summary>
    public const string TempSuffix = ".tmp";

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

    /// <summary>The file that holds an entry's previous generation: the copy its last write replaced.</summary>
    public static string GetPreviousFilePath(string entryName, EntryStoreSettings settings) => GetFilePath(entryName, settings) + PreviousSuffix;

    /// <summary>The names of every entry in the store (also one left with only its previous copy), in ordinal order.</summary>
    public static IReadOnlyList<string> GetEntryNames(EntryStoreSettings settings)
    {
        if (!System.IO.Directory.Exists(settings.Directory))
        {
            return Array.Empty<string>();
        }
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in System.IO.Directory.EnumerateFiles(settings.Directory, "*" + FileExtension + "*"))
        {
            string? stem = EntryStem(Path.GetFileName(file));
            string? name = stem == null ? null : UnescapeName(stem);
            if (name != null)
            {
                names.Add(name);
            }
        }
        return names.ToList();
    }

    // The escaped name of an entry file or of its previous copy; null for any other file.
    private static string? EntryStem(string fileName)
    {
        if (fileName.EndsWith(FileExtension, StringComparison.Ordinal))
        {
            return fileName[..^FileExtension.Length];
        }
        if (fileName.EndsWith(FileExtension + PreviousSuffix, StringComparison.Ordinal))
        {
            return fileName[..^(FileExtension.Length + PreviousSuffix.Length)];
        }
        return null;
    }

    // ---- operations ----

    /// <summary>Whether the entry exists: its file, or its previous copy alone (the file lost, the copy to fall back on).</summary>
    public static bool Exists(string entryName, EntryStoreSettings settings) =>
        File.Exists(GetFilePath(entryName, settings)) || File.Exists(GetPreviousFilePath(entryName, settings));

    /// <summary>Whether the entry has a previous generation.</summary>
    public static bool HasPrevious(string entryName, EntryStoreSettings settings) => File.Exists(GetPreviousFilePath(entryName, settings));

    /// <summary>
    /// Test seam: called with the entry file's path once the new copy is written and flushed as the temp file,
    /// before the copy it replaces becomes the previous generation. A test throws here to stand for a kill.
    /// </summary>
    internal static Action<string>? AfterNewCopyWritten { get; set; }

    /// <summary>Test seam: called with the entry file's path once the replaced copy has become the previous generation,
    /// before the new copy takes its place.</summary>
    internal static Action<string>? AfterOldCopyRenamed { get; set; }

    /// <summary>
    /// Writes the entry with one value, replacing the whole entry. The new copy is written and flushed as a temp
    /// file first; then the copy it replaces is renamed to be the entry's previous generation (the generation
    /// before goes) and the new copy is renamed into its place. The first write of an entry also keeps its copy as
    /// the previous generation. Nothing is rewritten in place, so a kill at any
    /// point leaves a readable generation: the old file, or (between the two renames) the previous copy and the
    /// finished new copy, which the next start puts in place (<see cref="RemoveTempFiles"/>). Throws (IO, access or
    /// <see cref="EntryStoreException"/>) when it could not be written; the entry is then left as it was.
    /// </summary>
    public static void Save(string entryName, string valueName, string value, EntryStoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(valueName);
        ArgumentNullException.ThrowIfNull(value);
        string path = GetFilePath(entryName, settings);
        byte[] file = Encode(entryName, valueName, value, settings);
        System.IO.Directory.CreateDirectory(settings.Directory);
        string temp = path + TempSuffix;
        string previous = path + PreviousSuffix;
        bool renamed = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(file);
                stream.Flush(flushToDisk: true);
            }
            AfterNewCopyWritten?.Invoke(path);
            if (File.Exists(path))
            {
                File.Move(path, previous, overwrite: true);
                renamed = true;
                AfterOldCopyRenamed?.Invoke(path);
            }
            else if (!File.Exists(previous))
            {
                // A new entry has no older copy: its first copy is kept twice, so that damage to the file of an entry
                // that is seldom written again costs nothing. The spare is not flushed to the disk (a new game writes
                // every record at once); the file it stands beside is.
                using var twin = new FileStream(previous, FileMode.Create, FileAccess.Write, FileShare.None);
                twin.Write(file);
            }
            File.Move(temp, path, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Put the old copy back if it was renamed already, so a failed write leaves the entry as it was.
            if (renamed && !File.Exists(path))
            {
                TryMove(previous, path);
            }
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads the value of an entry. Throws <see cref="EntryStoreException"/> when the entry is missing, damaged,
    /// written with another password or holds no value of that name.</summary>
    public static string Load(string entryName, string valueName, EntryStoreSettings settings) =>
        LoadFile(entryName, valueName, GetFilePath(entryName, settings), settings);

    /// <summary>Reads the value of an entry's previous generation; throws as <see cref="Load"/> does.</summary>
    public static string LoadPrevious(string entryName, string valueName, EntryStoreSettings settings) =>
        LoadFile(entryName, valueName, GetPreviousFilePath(entryName, settings), settings);

    private static string LoadFile(string entryName, string valueName, string path, EntryStoreSettings settings)
    {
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

    /// <summary>When the entry's file was last written, or null when it has none.</summary>
    public static DateTime? LastWriteTime(string entryName, EntryStoreSettings settings)
    {
        string path = GetFilePath(entryName, settings);
        return File.Exists(path) ? File.GetLastWriteTime(path) : null;
    }

    /// <summary>
    /// Makes the previous generation the entry again, after its file was found damaged or missing: the damaged
    /// file is moved into a new set-aside folder (see <see cref="SetAside"/>) and a copy of the previous generation
    /// takes its place (written as a temp file, flushed, renamed). The previous copy itself stays, so the entry
    /// still has two good copies until its next write makes a fresh pair. Returns the set-aside folder, or null
    /// when there was no damaged file to keep.
    /// </summary>
    public static string? RestorePrevious(string entryName, EntryStoreSettings settings)
    {
        string path = GetFilePath(entryName, settings);
        string previous = path + PreviousSuffix;
        if (!File.Exists(previous))
        {
            throw new EntryStoreException($"Entry {entryName} has no previous copy.");
        }
        // The copy is finished before the damaged file goes, so a kill at any point leaves what a kill in a write
        // leaves (see RemoveTempFiles).
        string temp = path + TempSuffix;
        string? folder;
        try
        {
            using (var source = new FileStream(previous, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                source.CopyTo(target);
                target.Flush(flushToDisk: true);
            }
            folder = SetAside.Move(settings.Directory, new[] { path });
            File.Move(temp, path, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
        return folder;
    }

    /// <summary>Deletes an entry with its previous generation; nothing happens when it does not exist.</summary>
    public static void Delete(string entryName, EntryStoreSettings settings)
    {
        string path = GetFilePath(entryName, settings);
        foreach (string file in new[] { path, path + PreviousSuffix, path + TempSuffix })
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// Moves an entry's file and its previous copy into a new set-aside folder (see <see cref="SetAside"/>); the
    /// entry then no longer exists. Returns the folder, or null when there was no such entry.
    /// </summary>
    public static string? MoveAside(string entryName, EntryStoreSettings settings)
    {
        string path = GetFilePath(entryName, settings);
        return SetAside.Move(settings.Directory, new[] { path, path + PreviousSuffix });
    }

    /// <summary>
    /// Moves every entry, with its previous copy, into one new set-aside folder, leaving an empty store.
    /// Returns how many entries were moved; <paramref name="folder"/> is the set-aside folder (null when none).
    /// </summary>
    public static int MoveAllAside(EntryStoreSettings settings, out string? folder)
    {
        folder = null;
        if (!System.IO.Directory.Exists(settings.Directory))
        {
            return 0;
        }
        var files = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in System.IO.Directory.GetFiles(settings.Directory))
        {
            string? stem = EntryStem(Path.GetFileName(file));
            if (stem != null)
            {
                files.Add(file);
                names.Add(stem);
            }
        }
        folder = SetAside.Move(settings.Directory, files);
        return names.Count;
    }

    /// <summary>
    /// Clears what writes cut short by a kill left behind: a temp file beside its entry's file is an unfinished copy
    /// and is removed; a temp file of an entry that has no file but a previous copy was finished (the old copy is
    /// renamed only after the new one is flushed) and becomes the entry's file. Returns how many were removed and
    /// how many put in place.
    /// </summary>
    public static (int Removed, int Finished) RemoveTempFiles(EntryStoreSettings settings)
    {
        if (!System.IO.Directory.Exists(settings.Directory))
        {
            return (0, 0);
        }
        int removed = 0, finished = 0;
        foreach (string temp in System.IO.Directory.GetFiles(settings.Directory, "*" + FileExtension + TempSuffix))
        {
            if (!temp.EndsWith(FileExtension + TempSuffix, StringComparison.Ordinal))
            {
                continue;
            }
            string path = temp[..^TempSuffix.Length];
            if (!File.Exists(path) && File.Exists(path + PreviousSuffix) && TryMove(temp, path))
            {
                finished++;
            }
            else if (TryDelete(temp))
            {
                removed++;
            }
        }
        return (removed, finished);
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
