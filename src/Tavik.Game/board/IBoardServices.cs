namespace Tavik;

/// <summary>What the board needs of the app's services: its sounds, where faults are reported, and whether the
/// device can afford the extra effects. The services answer it (<c>services/GameBoardServices.cs</c>).</summary>
public interface IBoardServices
{
    void PlaySound(string soundName);
    void ReportException(Exception exception);
    bool IsHighEndDevice { get; }
}

/// <summary>The board's services: the one class of the game that implements <see cref="IBoardServices"/>, found by
/// reading the game's code once per process. It holds no state (it hands each call to the running game's own
/// services), so one serves every run.</summary>
public static class BoardServices
{
    private static readonly Lazy<IBoardServices> s_found = new(FindOne<IBoardServices>);

    public static IBoardServices Current => s_found.Value;

    /// <summary>The one class of the game implementing <typeparamref name="T"/>; none or several is a fault of
    /// the code.</summary>
    internal static T FindOne<T>() where T : class
    {
        var types = typeof(BoardServices).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(T).IsAssignableFrom(t))
            .ToList();
        if (types.Count != 1)
            throw new InvalidOperationException("The board needs exactly one " + typeof(T).Name + "; found " + types.Count);
        return (T)Activator.CreateInstance(types[0], true)!;
    }
}
