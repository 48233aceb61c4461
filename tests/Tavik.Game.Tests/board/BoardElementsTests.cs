/*
 * Compares the engine's list of bubble controllers with one worked out by reflection, then checks
 * that BoardElements.Order throws when a type carries no order or two types share one. The first
 * test reads the list from a loaded SolveTestWorld. The second needs no world: it appends the
 * private controller types below to the declared ones and passes them as types, without
 * constructing them.
 */
using static Tavik.Tests.Board.SolveTestWorld;

namespace Tavik.Tests.Board;

/// <summary>The element controllers declare themselves and their solve order; the engine makes one of each.</summary>
public sealed class BoardElementsTests
{
    [Fact]
    public void The_engine_walks_one_of_every_element_controller_in_the_declared_order()
    {
        using var w = new SolveTestWorld();
        w.Load(Roof(1));
        var walked = w.Engine.m_bubbleControllerList;
        // Built without BoardElements, so a controller missing from the walk, walked twice or out
        // of order fails the comparison. The private controllers below belong to the test assembly
        // and stay out of this list.
        var declared = typeof(BubbleController).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && t.IsSubclassOf(typeof(BubbleController)))
            .OrderBy(t => ((BoardElementAttribute)Attribute.GetCustomAttribute(t, typeof(BoardElementAttribute))!).Order)
            .ToList();
        Assert.Equal(declared, walked.Select(c => c.GetType()));
        // The controllers other parts reach by field are the ones walked, so they are set up and ticked.
        Assert.Same(w.Engine.m_wingController, walked.OfType<BubbleWingController>().Single());
        Assert.Same(w.Engine.m_cuttleFishController, walked.OfType<BubbleCuttleFishController>().Single());
        Assert.Same(w.Engine.m_wheelController, walked.OfType<WheelController>().Single());
        Assert.Same(w.Engine.m_timboController, walked.OfType<TimboController>().Single());
        Assert.All(walked, c => Assert.Same(w.Engine, c.m_bubbleSystem));
    }

    private sealed class Unmarked : BubbleController { }

    /// <summary>
    /// The 10 has to match the order of a declared controller; with no such match there is no clash
    /// and nothing is thrown.
    /// </summary>
    [BoardElement(10)]
    private sealed class SameOrderAsTheBugs : BubbleController { }

    [Fact]
    public void An_unmarked_controller_or_a_shared_order_is_refused_by_name()
    {
        var unmarked = Assert.Throws<InvalidOperationException>(() => BoardElements.Order(BoardElements.Declared().Append(typeof(Unmarked))));
        Assert.Contains("Unmarked", unmarked.Message);
        var shared = Assert.Throws<InvalidOperationException>(() => BoardElements.Order(BoardElements.Declared().Append(typeof(SameOrderAsTheBugs))));
        Assert.Contains("share the element order 10", shared.Message);
    }
}
