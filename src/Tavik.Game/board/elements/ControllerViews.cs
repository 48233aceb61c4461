namespace Tavik;

/// <summary>The view half of an element controller. The controller decides and tells its view half what to show
/// through a look interface the controller owns; the view half (in the views' folder) implements it and animates.
/// A view half is a class with a parameterless constructor deriving from <see cref="ControllerView{TController}"/>.</summary>
public interface IControllerView
{
    Type Controller { get; }

    void Attach(object controller);
}

/// <summary>A view half made for controllers of <typeparamref name="TController"/>.</summary>
public abstract class ControllerView<TController> : IControllerView where TController : class
{
    public Type Controller => typeof(TController);

    void IControllerView.Attach(object controller) => Attach((TController)controller);

    /// <summary>Sets itself as the controller's look.</summary>
    protected abstract void Attach(TController controller);
}

/// <summary>Gives each element controller the view halves declared for its class. The halves are found by reading
/// the game's code once per process, so the board names no view and a new half edits no list; each controller
/// gets halves of its own, so no state is shared between runs.</summary>
public static class ControllerViews
{
    private static readonly Lazy<Dictionary<Type, Type[]>> s_byController = new(Index);

    /// <summary>The view halves of every controller of the solve engine.</summary>
    public static void AttachAll(BubbleSystem system)
    {
        foreach (var controller in system.m_bubbleControllerList) AttachTo(controller);
        AttachTo(system.m_redudCollectController);
        AttachTo(system.m_starCollectController);
    }

    /// <summary>A new view half of each class declared for the controller's class.</summary>
    public static void AttachTo(object controller)
    {
        if (!s_byController.Value.TryGetValue(controller.GetType(), out var halves)) return;
        foreach (var type in halves) ((IControllerView)Activator.CreateInstance(type)!).Attach(controller);
    }

    /// <summary>The view half classes declared for a controller class, in name order.</summary>
    public static IReadOnlyList<Type> Of(Type controller) =>
        s_byController.Value.TryGetValue(controller, out var halves) ? halves : Array.Empty<Type>();

    private static Dictionary<Type, Type[]> Index() =>
        typeof(ControllerViews).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(IControllerView).IsAssignableFrom(t))
            .Select(t => (half: t, controller: ((IControllerView)Activator.CreateInstance(t)!).Controller))
            .GroupBy(p => p.controller)
            .ToDictionary(g => g.Key, g => g.Select(p => p.half).OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray());
}
