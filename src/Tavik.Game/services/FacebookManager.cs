namespace Tavik;

/// <summary>An inert stand-in for a social login that the game does not perform itself; nothing calls it.</summary>
public sealed class FacebookManager : Singleton<FacebookManager>
{
    public bool m_isLogging;
    public bool m_isInitializing;
    public bool m_isLoggedIn;
    public bool m_isInitialized;

    public void Init() { }

    public void Login() { }

    public void OnHideUnity(bool isGameShown) { }

    public string? GetToken() => null;

    public string? GetUserId() => null;

    public bool IsInitialized() => m_isInitialized;

    public bool IsLoggedIn() => m_isLoggedIn;

    public void Logout() => m_isLoggedIn = false;
}
