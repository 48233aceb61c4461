using Tavik.Engine;

namespace Tavik;

/// <summary>The shot in flight: made by the solve engine when the turret fires, filled in by the flight.</summary>
public class PlayerBubbleInfo
{
    public OnBoardBubble? onBoardBubble;
    /// <summary>The fired bubble's view; the views' side reads it as its own type (<c>bubbleView</c>).</summary>
    public IBubbleView? view;
    public BubbleDef bubbleDef = new();
    public float cellRadius;
    public float cellInnerRadius;
    public Vector2 dir;
    /// <summary>The cell where an ordinary flight ended.</summary>
    public Vector2Int gridPoint;
    public bool hasValidCellPosition;
    public OnBoardBubble? hitOnBoardBubble;
    /// <summary>The shot does not stay on the board (lightning, fireball).</summary>
    public bool cannotAttachToBoard;
}

/// <summary>What the solve engine asks of the flight that flies its shot (<c>shooter/BubbleMovement.cs</c>).</summary>
public interface IShotFlight
{
    /// <summary>Flies the shot; the flight reports back to its listener when it is over.</summary>
    void StartMove(PlayerBubbleInfo info, Vector2 direction);
    bool IsRunning();
}
