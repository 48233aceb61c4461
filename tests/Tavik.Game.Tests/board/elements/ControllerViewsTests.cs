/*
 * Checks the pairing of controllers and view halves from both sides. The theory goes from each
 * listed controller to its single half and compares the m_look objects of two boards loaded one
 * after the other. The fact goes the other way: it finds the halves by reflection and requires the
 * controller each one names to be in the same list, so a new half cannot escape the board test.
 */
using System.Reflection;
using static Tavik.Tests.Board.SolveTestWorld;

namespace Tavik.Tests.Board.Elements;

/// <summary>The element controllers decide and their view halves animate: each controller of a running board
/// holds a look of its own, made for it when the solve engine starts.</summary>
public class ControllerViewsTests
{
    /// <summary>
    /// Kept by hand: a controller that gains a view half must be added here, or the last test
    /// fails.
    /// </summary>
    private static readonly System.Type[] s_controllers =
    {
        typeof(BlackHoleController),
        typeof(BubbleBlockerController),
        typeof(ColorBubbleController),
        typeof(ModifiedBubbleController),
        typeof(SwitchBubbleController),
        typeof(StarCollectController),
        typeof(TimboController),
        typeof(RedudCollectController),
        typeof(CollectAttachedBubbleController),
        typeof(WheelController),
        typeof(BubbleCuttleFishController),
        typeof(BubbleBugController),
        typeof(BubbleWingController),
        typeof(BubbleSpiritController),
        typeof(BubbleSmokeController),
    };

    public static TheoryData<System.Type> Controllers => new(s_controllers);

    /// <summary>
    /// Three controllers are read from the engine's own fields, the others from its list. Single
    /// throws if the list holds the type twice or not at all, and comparing exact types leaves
    /// subclasses out.
    /// </summary>
    private static object ControllerOf(BubbleSystem engine, System.Type type) =>
        type == typeof(RedudCollectController) ? engine.m_redudCollectController
        : type == typeof(StarCollectController) ? engine.m_starCollectController
        : type == typeof(CollectAttachedBubbleController) ? engine.m_collectAttachedBubbleController
        : engine.m_bubbleControllerList.Single(c => c.GetType() == type);

    /// <summary>
    /// Needs a public instance field named m_look on the controller; if it is renamed or made
    /// private, GetField returns null and the call throws.
    /// </summary>
    private static object? LookOf(object controller) =>
        controller.GetType().GetField("m_look", BindingFlags.Public | BindingFlags.Instance)!.GetValue(controller);

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Each_controller_of_a_running_board_holds_its_own_view_half(System.Type type)
    {
        var half = Assert.Single(ControllerViews.Of(type));
        Assert.Equal("shooter", FolderOf(half));

        // Two runs in turn: each controller gets a half of its own, none is carried over.
        var looks = new List<object?>();
        for (int run = 0; run < 2; run++)
        {
            // Disposed at the end of each pass, so the first world is gone before the second is
            // made.
            using var w = new SolveTestWorld();
            w.Load(Roof(2));
            var look = LookOf(ControllerOf(w.Engine, type));
            Assert.IsType(half, look);
            // Holding on to both looks lets them be compared by reference after their worlds are
            // gone.
            looks.Add(look);
        }
        Assert.NotSame(looks[0], looks[1]);
    }

    [Fact]
    public void Every_view_half_is_checked_on_a_running_board()
    {
        // Abstract classes and interfaces are left out because each half is created below, which
        // also requires a constructor without parameters.
        var halves = typeof(ControllerViews).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(IControllerView).IsAssignableFrom(t)).ToList();
        // Without this, an empty list would skip the loop and the test would pass having checked
        // nothing.
        Assert.NotEmpty(halves);
        foreach (var half in halves)
        {
            var controller = ((IControllerView)Activator.CreateInstance(half)!).Controller;
            Assert.Contains(half, ControllerViews.Of(controller));
            // So the test above runs it on a real board.
            Assert.Contains(controller, s_controllers);
        }
    }

    private static string? FolderOf(System.Type type) => GameDependencies.Load().FolderOf(type.Name);
}
