namespace Tavik;

/// <summary>A scene controller that plays a level tells which one (the video analytics name it).</summary>
public interface IGetPlayingLevel
{
    LevelName GetPlayingLevel();
}
