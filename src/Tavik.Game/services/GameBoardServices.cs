namespace Tavik;

/// <summary>The board's sounds, fault reports and device class, handed to the running game's services.</summary>
internal sealed class GameBoardServices : IBoardServices
{
    public void PlaySound(string soundName) => AudioManager.Instance.PlaySound(soundName);

    public void ReportException(Exception exception) => TavikAnalytics.Instance.ReportException(exception);

    public bool IsHighEndDevice => App.IsHighEndDevice();
}
