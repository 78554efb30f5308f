using Pelmora.Engine.Application;
using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Hosting;
using Pelmora.Engine.Storage;

namespace Pelmora.Game.Services.Online;

public enum ServicesInitializationState
{
    Uninitialized = 0,
    Initializing = 1,
    Initialized = 2,
}

/// <summary>
/// The online services of this build: a local stand-in that initialises asynchronously and signs the player in
/// anonymously with a player ID kept in the data folder, the same ID on every run of that folder.
/// </summary>
public static class OnlineServices
{
    public const string PlayerIdFileName = "online-player-id";

    private static readonly object Gate = new();
    private static ServicesInitializationState state;
    private static string? playerId;

    static OnlineServices()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    public static ServicesInitializationState State
    {
        get
        {
            lock (Gate)
            {
                return state;
            }
        }
    }

    public static bool IsSignedIn
    {
        get
        {
            lock (Gate)
            {
                return playerId != null;
            }
        }
    }

    /// <summary>The signed-in player's ID, or null before sign-in.</summary>
    public static string? PlayerId
    {
        get
        {
            lock (Gate)
            {
                return playerId;
            }
        }
    }

    public static string PlayerIdPath => Path.Combine(App.DataPath, PlayerIdFileName);

    /// <summary>When set, initialisation ends in <see cref="ServicesInitializationState.Uninitialized"/>.</summary>
    internal static bool FailInitialization { get; set; }

    public static async Task InitializeAsync()
    {
        lock (Gate)
        {
            if (state == ServicesInitializationState.Initialized)
            {
                return;
            }
            state = ServicesInitializationState.Initializing;
        }
        // The services answer later, never within the call.
        await Task.Yield();
        lock (Gate)
        {
            state = FailInitialization ? ServicesInitializationState.Uninitialized : ServicesInitializationState.Initialized;
        }
    }

    /// <summary>Signs in with the data folder's player ID, creating and keeping one on the first sign-in.</summary>
    public static async Task SignInAnonymouslyAsync()
    {
        await Task.Yield();
        string id = LoadOrCreatePlayerId();
        lock (Gate)
        {
            playerId = id;
        }
    }

    private static string LoadOrCreatePlayerId()
    {
        string path = PlayerIdPath;
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (IsValidId(stored))
            {
                return stored;
            }
            Log.Warning("The stored player ID is not valid; a new one is made");
        }
        string id = Guid.NewGuid().ToString("N");
        AtomicFile.WriteAllText(path, id);
        return id;
    }

    private static bool IsValidId(string id) => id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit);

    public static void Reset()
    {
        lock (Gate)
        {
            state = ServicesInitializationState.Uninitialized;
            playerId = null;
            FailInitialization = false;
        }
    }
}
