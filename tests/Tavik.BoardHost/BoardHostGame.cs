using Tavik.Engine;

namespace Tavik;

/// <summary>The level controller as the board demos, the tests and the benchmarks run it: it holds the
/// scene's references and ticks the solve engine, and plays no level of its own. Nothing is set up at its
/// start, and the end of a round leads nowhere (the round is still counted and announced).</summary>
public class BoardHostGame : BubbleGame
{
    protected override void Start() { }

    protected override void Update()
    {
        var context = m_gameContext;
        if (m_bubbleSystem != null) m_bubbleSystem.Tick(context.gameIsStarted, context.gameIsSetup);
    }

    protected override void DecideRound() { }
}
