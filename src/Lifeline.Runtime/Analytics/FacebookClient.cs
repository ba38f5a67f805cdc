using System.Globalization;

namespace Lifeline.Runtime;

/// <summary>
/// The access token of a logged-in user. Its token string is kept for requests only: <see cref="Summary"/>
/// and <see cref="ToString"/> describe it without it, so logging a token never leaks it.
/// </summary>
public sealed class AccessToken
{
    readonly string tokenString;

    public AccessToken(string tokenString, string userId, IReadOnlyList<string> permissions, DateTime expirationTime, DateTime lastRefresh)
    {
        this.tokenString = tokenString;
        UserId = userId;
        Permissions = permissions;
        ExpirationTime = expirationTime;
        LastRefresh = lastRefresh;
    }

    public string UserId { get; }
    public IReadOnlyList<string> Permissions { get; }
    public DateTime ExpirationTime { get; }
    public DateTime LastRefresh { get; }
    internal bool Matches(string token) => token == tokenString;

    /// <summary>Expiry, permissions, user id and last refresh; never the token string.</summary>
    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"ExpirationTime: {ExpirationTime:yyyy-MM-dd HH:mm:ss}, Permissions: {string.Join(",", Permissions)}, UserId: {UserId}, LastRefresh: {LastRefresh:yyyy-MM-dd HH:mm:ss}");

    public override string ToString() => Summary;
}

/// <summary>
/// The simulated social network's client: initialisation with an init-complete and a hide-game callback,
/// logged-in and initialised states, the current access token, and app events, which go to the engine's
/// analytics service marked with the source "facebook". Callbacks reach the game through the main-thread
/// queue, as the real library's do.
/// </summary>
public sealed class FacebookClient
{
    public const string Source = "facebook";

    readonly Engine engine;
    Action<bool>? onHideGame;

    internal FacebookClient(Engine engine) => this.engine = engine;

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken != null;
    public AccessToken? CurrentAccessToken { get; private set; }

    /// <summary>Starts the client; <paramref name="onInitComplete"/> runs on the main thread at the start of the next frame.</summary>
    public void Init(Action? onInitComplete, Action<bool>? onHideGame)
    {
        this.onHideGame = onHideGame;
        IsInitialized = true;
        if (onInitComplete != null) engine.MainThread.Post(onInitComplete);
    }

    /// <summary>The library covers or uncovers the game (its own dialogs); the game hears of it next frame.</summary>
    public void RaiseHideGame(bool isGameShown)
    {
        var hide = onHideGame;
        if (hide != null) engine.MainThread.Post(() => hide(isGameShown));
    }

    /// <summary>A user logs in on the simulated phone (tests and the debug panel).</summary>
    public void LogIn(AccessToken token) => CurrentAccessToken = token;
    public void LogOut() => CurrentAccessToken = null;

    /// <summary>An app event; dropped, as the library drops it, until the client is initialised.</summary>
    public bool LogAppEvent(string name, float? value = null, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!IsInitialized) return false;
        return engine.Analytics.Send(Source, name, value, parameters);
    }
}
