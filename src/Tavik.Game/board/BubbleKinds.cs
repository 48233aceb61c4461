namespace Tavik;

/// <summary>What the board asks of a bubble kind: the rule its definitions are normalised by, the class of its
/// board bubble and the booster it stands for when it is loaded as a shot.</summary>
public interface IBubbleKindRules
{
    BubblePrefab.Type Kind { get; }

    /// <summary>The kind's rule; null for a kind that is never built onto a board.</summary>
    BubbleDefBuilder.Builder? Rule { get; }

    /// <summary>A new board object of the kind's class.</summary>
    OnBoardBubble CreateBubble();

    BubbleGameBoosters.Type Booster { get; }
}

/// <summary>The one table of bubble kinds: each kind's descriptor, found by kind. A kind declares itself once, in a
/// class of its own that implements <see cref="IBubbleKindRules"/> (and the view's and the editor's halves beside
/// it); the table finds every such class by reading the game's code once per process, so a new kind edits no list
/// here. Descriptors hold no state, so one set serves every run.</summary>
public static class BubbleKinds
{
    private static readonly Lazy<IBubbleKindRules?[]> s_byKind = new(() => Index(Declared()));

    /// <summary>The descriptor of a kind; null for a value with none (outside the enumeration).</summary>
    public static IBubbleKindRules? Find(BubblePrefab.Type kind)
    {
        var table = s_byKind.Value;
        return (int)kind < table.Length ? table[(int)kind] : null;
    }

    /// <summary>Every descriptor, in the order of the kinds' values.</summary>
    public static IEnumerable<IBubbleKindRules> All
    {
        get
        {
            foreach (var d in s_byKind.Value)
                if (d != null) yield return d;
        }
    }

    /// <summary>The classes of the game that declare a kind.</summary>
    internal static IEnumerable<Type> Declared() =>
        typeof(BubbleKinds).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(IBubbleKindRules).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>One descriptor per kind; a kind declared twice, or a value outside the enumeration, is a fault
    /// of the code and stops the table.</summary>
    internal static IBubbleKindRules?[] Index(IEnumerable<Type> declared)
    {
        var table = new IBubbleKindRules?[BubblePrefab.LastIndex + 1];
        foreach (var type in declared)
        {
            var d = (IBubbleKindRules)Activator.CreateInstance(type)!;
            if (!Enum.IsDefined(d.Kind))
                throw new InvalidOperationException(type.Name + " declares the unknown bubble kind " + (int)d.Kind);
            var had = table[(int)d.Kind];
            if (had != null)
                throw new InvalidOperationException("Bubble kind " + d.Kind + " is declared twice: by " + had.GetType().Name + " and by " + type.Name);
            table[(int)d.Kind] = d;
        }
        return table;
    }
}
