using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pelmora.Engine.Storage;

namespace Pelmora.Game.Services.Cloud;

/// <summary>One player's state for a code.</summary>
public sealed class PlayerCodeState
{
    /// <summary>Claims made (each one hands out the item once more until it is confirmed).</summary>
    public int attempts { get; set; }

    public bool confirmed { get; set; }
}

/// <summary>One minted code, known only by the SHA-256 of its text.</summary>
public sealed class CodeRecord
{
    public string hash { get; set; } = string.Empty;

    /// <summary>The item the code grants ("v_18", "diamond_10").</summary>
    public string item { get; set; } = string.Empty;

    /// <summary>A shared code can be claimed once by every player; any other by one player only.</summary>
    public bool shared { get; set; }

    public DateTime minted { get; set; }

    /// <summary>The player who holds a code that is not shared (set by the first claim).</summary>
    public string? claimedBy { get; set; }

    public Dictionary<string, PlayerCodeState> players { get; set; } = new(StringComparer.Ordinal);
}

public sealed class CodeFile
{
    public List<CodeRecord> codes { get; set; } = new();
}

/// <summary>
/// The codes of the local code service, in one JSON file ("codes.json"). A code is stored only as its SHA-256, so the
/// file gives no code away. Every change reads, changes and atomically rewrites the file under an exclusive lock
/// file, so the game's service and the minting tool can share one folder.
/// </summary>
public sealed class CodeStore
{
    public const string FileName = "codes.json";

    /// <summary>Claims one player may make of one code before it is refused for good.</summary>
    public const int MaxAttempts = 3;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    // Codes are read aloud and typed: no 0/O, 1/I/L.
    private const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    private readonly SemaphoreSlim inProcess = new(1, 1);

    public CodeStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The longest code accepted from outside.</summary>
    public const int MaxCodeLength = 64;

    /// <summary>True when <paramref name="code"/> could be a code: 1 to 64 characters of A-Z, a-z, 0-9, "_" and "-".</summary>
    public static bool IsWellFormedCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > MaxCodeLength)
        {
            return false;
        }
        foreach (char c in code)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
            {
                return false;
            }
        }
        return true;
    }

    public static string Hash(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code))).ToLowerInvariant();

    /// <summary>A new random code of <paramref name="length"/> characters.</summary>
    public static string NewCode(int length = 12)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++)
        {
            chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        }
        return new string(chars);
    }

    /// <summary>Mints <paramref name="count"/> new codes for <paramref name="item"/> and returns their texts (only shown here, once).</summary>
    public List<string> Mint(string item, bool shared, int count)
    {
        if (string.IsNullOrWhiteSpace(item))
        {
            throw new ArgumentException("A code needs an item.", nameof(item));
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var made = new List<string>();
        Change(file =>
        {
            var known = new HashSet<string>(file.codes.Select(c => c.hash), StringComparer.Ordinal);
            while (made.Count < count)
            {
                string code = NewCode();
                string hash = Hash(code);
                if (known.Add(hash))
                {
                    file.codes.Add(new CodeRecord { hash = hash, item = item.Trim(), shared = shared, minted = DateTime.UtcNow });
                    made.Add(code);
                }
            }
            return true;
        });
        return made;
    }

    /// <summary>Adds a code of a known text (tests, fixed codes for a demo); false when it exists already.</summary>
    public bool Add(string code, string item, bool shared)
    {
        string hash = Hash(code);
        bool added = false;
        Change(file =>
        {
            if (file.codes.Any(c => c.hash == hash))
            {
                return false;
            }
            file.codes.Add(new CodeRecord { hash = hash, item = item, shared = shared, minted = DateTime.UtcNow });
            added = true;
            return true;
        });
        return added;
    }

    /// <summary>Every record, as stored.</summary>
    public List<CodeRecord> ReadAll()
    {
        List<CodeRecord> list = new();
        Change(file =>
        {
            list = file.codes;
            return false;
        });
        return list;
    }

    /// <summary>
    /// Runs one of the four code functions for a player and returns its reply: {"v": item} for a granted claim,
    /// {"ok": true} for a confirmation, {"error": reason} for a refusal.
    /// </summary>
    public Dictionary<string, object?> Run(string function, string code, string uid)
    {
        string hash = Hash(code);
        Dictionary<string, object?> reply = Error("NotFound");
        Change(file =>
        {
            CodeRecord? record = file.codes.FirstOrDefault(c => c.hash == hash);
            bool sharedCall = function is "claimSharedCode" or "confirmClaimSharedCode";
            if (record == null || record.shared != sharedCall)
            {
                reply = Error("NotFound");
                return false;
            }
            record.players.TryGetValue(uid, out PlayerCodeState? state);
            switch (function)
            {
                case "claim":
                case "claimSharedCode":
                    if (!record.shared && record.claimedBy != null && record.claimedBy != uid)
                    {
                        reply = Error("RedeemedByOthers");
                        return false;
                    }
                    if (state?.confirmed == true)
                    {
                        reply = Error("RedeemConfirmed");
                        return false;
                    }
                    if (state != null && state.attempts >= MaxAttempts)
                    {
                        reply = Error("MaxRedeemRetry");
                        return false;
                    }
                    state ??= new PlayerCodeState();
                    state.attempts++;
                    record.players[uid] = state;
                    if (!record.shared)
                    {
                        record.claimedBy = uid;
                    }
                    reply = new Dictionary<string, object?> { ["v"] = record.item };
                    return true;
                default:
                    if (state == null || state.attempts == 0)
                    {
                        reply = Error("NotAttemptRedeem");
                        return false;
                    }
                    if (state.confirmed)
                    {
                        reply = Error("RedeemConfirmed");
                        return false;
                    }
                    state.confirmed = true;
                    reply = new Dictionary<string, object?> { ["ok"] = true };
                    return true;
            }
        });
        return reply;
    }

    private static Dictionary<string, object?> Error(string reason) => new() { ["error"] = reason };

    /// <summary>Reads the file under the lock, runs <paramref name="change"/>, and writes the file when it returns true.</summary>
    private void Change(Func<CodeFile, bool> change)
    {
        inProcess.Wait();
        try
        {
            using FileStream lockFile = OpenLock();
            CodeFile file = Read();
            if (change(file))
            {
                AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(file, Json));
            }
        }
        finally
        {
            inProcess.Release();
        }
    }

    private CodeFile Read()
    {
        if (!File.Exists(FilePath))
        {
            return new CodeFile();
        }
        string text = File.ReadAllText(FilePath);
        if (string.IsNullOrWhiteSpace(text))
        {
            return new CodeFile();
        }
        CodeFile file = JsonSerializer.Deserialize<CodeFile>(text, Json) ?? new CodeFile();
        file.codes ??= new List<CodeRecord>();
        foreach (CodeRecord record in file.codes)
        {
            record.players = record.players == null ? new(StringComparer.Ordinal) : new(record.players, StringComparer.Ordinal);
        }
        return file;
    }

    private FileStream OpenLock()
    {
        string path = FilePath + ".lock";
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
            }
        }
    }
}
