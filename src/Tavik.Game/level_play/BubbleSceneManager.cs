namespace Tavik;

/// <summary>The static state of the bubble game scene that the board reads. Stand-in: the application
/// shell's issue completes this class as the scene controller of the bubble game (loading, showing and
/// unloading "BubbleGame" and "BoardPhysics", the scene events).</summary>
public partial class BubbleSceneManager
{
    /// <summary>The running level controller; set when it is created, cleared when it is destroyed.</summary>
    public static BubbleGame? s_bubbleGame;

    /// <summary>The registered board physics holder; set and cleared by that component.</summary>
    public static BoardPhysicsScene? boardPhysicsScene;

    internal static void ResetStatics()
    {
        s_bubbleGame = null;
        boardPhysicsScene = null;
    }
}
