using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Pelmora.Engine.Storage;

/// <summary>
/// Where an <see cref="EntryStore"/> keeps its entries and how it protects them. The password never leaves
/// this object: it is not logged and <see cref="ToString"/> does not show it.
/// </summary>
public sealed class EntryStoreSettings
{
    // The master key is derived once per password and kept for the run; deriving it is deliberately slow.
    private static readonly ConcurrentDictionary<string, byte[]> MasterKeys = new(StringComparer.Ordinal);

    // Fixed salt of the master key derivation. Each file adds its own random salt on top (see EntryStore).
    private static readonly byte[] MasterSalt = Encoding.ASCII.GetBytes("Pelmora.EntryStore.master.v1");

    /// <summary>PBKDF2-SHA256 iterations of the master key.</summary>
    public const int KeyDerivationIterations = 100_000;

    private readonly string? password;
    private byte[]? masterKey;

    public EntryStoreSettings(string directory, bool encrypt, string? password)
    {
        if (string.IsNullOrWhiteSpace(directory))
        {
            throw new ArgumentException("The entry store needs a directory.", nameof(directory));
        }
        if (encrypt && string.IsNullOrEmpty(password))
        {
            throw new ArgumentException("An encrypted entry store needs a password.", nameof(password));
        }
        Directory = Path.GetFullPath(directory);
        Encrypt = encrypt;
        this.password = encrypt ? password : null;
    }

    /// <summary>The folder that holds one file per entry.</summary>
    public string Directory { get; }

    /// <summary>Whether entries are written encrypted (AES-GCM). Encrypted entries can only be read with a password.</summary>
    public bool Encrypt { get; }

    internal bool HasPassword => password != null;

    /// <summary>The 32-byte AES key of this password (PBKDF2-SHA256), derived on first use.</summary>
    internal byte[] MasterKey
    {
        get
        {
            if (masterKey != null)
            {
                return masterKey;
            }
            if (password == null)
            {
                throw new EntryStoreException("The entry store has no password.");
            }
            // Cache by a hash of the password, so the cache holds no password text.
            string cacheKey = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(password)));
            masterKey = MasterKeys.GetOrAdd(cacheKey, _ =>
                Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), MasterSalt, KeyDerivationIterations, HashAlgorithmName.SHA256, 32));
            return masterKey;
        }
    }

    /// <summary>Derives the master key now (it is slow), so that the first read or write does not wait for it; any thread.</summary>
    public void PrepareKey()
    {
        if (Encrypt)
        {
            _ = MasterKey;
        }
    }

    public override string ToString() => $"EntryStore({Directory}, encrypted: {Encrypt})";
}
