using Tavik.Engine;

namespace Tavik;

/// <summary>Base of the board element controllers. The solve engine owns them in a fixed list and walks that
/// list in its order for every hook; a controller that counts running work, or reports it, holds the shot
/// open until it is done.</summary>
public abstract class BubbleController
{
    protected bool m_levelIsLoadCompleted;
    /// <summary>The controller's own running animations.</summary>
    protected int m_runningCount;
    public BubbleSystem m_bubbleSystem = null!;

    public virtual bool GetIsRunning() => false;

    protected virtual void OnInit() { }

    protected virtual void OnLevelLoadComplete() { }

    public bool IsRunning() => m_runningCount > 0 || GetIsRunning();

    public void Init(BubbleSystem bubbleSystem)
    {
        m_bubbleSystem = bubbleSystem;
        OnInit();
    }

    public void LevelLoadComplete()
    {
        m_levelIsLoadCompleted = true;
        OnLevelLoadComplete();
    }
}

/// <summary>Marks a board element controller: the solve engine makes one of each class so marked and walks them
/// for every hook in this order, lower first. The order is the solve order (bugs walk before the volcanoes erupt,
/// the smoke moves before the switches turn, ...), so a new controller picks its place here.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BoardElementAttribute : Attribute
{
    public BoardElementAttribute(int order) => Order = order;

    public int Order { get; }
}

/// <summary>The element controller classes of the game in their solve order, found by reading the game's code
/// once per process. An unmarked controller or two with one order is a fault of the code and stops the list.</summary>
public static class BoardElements
{
    private static readonly Lazy<Type[]> s_inOrder = new(() => Order(Declared()));

    public static IReadOnlyList<Type> InOrder => s_inOrder.Value;

    internal static IEnumerable<Type> Declared() =>
        typeof(BoardElements).Assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && t.IsSubclassOf(typeof(BubbleController)));

    internal static Type[] Order(IEnumerable<Type> declared)
    {
        var byOrder = new SortedDictionary<int, Type>();
        foreach (var type in declared)
        {
            var mark = type.GetCustomAttributes(typeof(BoardElementAttribute), false).Cast<BoardElementAttribute>().FirstOrDefault()
                ?? throw new InvalidOperationException(type.Name + " is an element controller without a [BoardElement] order");
            if (byOrder.TryGetValue(mark.Order, out var had))
                throw new InvalidOperationException(type.Name + " and " + had.Name + " share the element order " + mark.Order);
            byOrder[mark.Order] = type;
        }
        return byOrder.Values.ToArray();
    }
}

/// <summary>Runs the two between-shot stages: the controllers' own stage hooks, then the stage work of the
/// chameleons, blockers and black holes (stage 0) or of the wheels (stage 1) on the visible rows.</summary>
public class BubbleControllerManager
{
    public BubbleSystem m_bubbleSystem = null!;
    public ColorBubbleController? m_colorBubbleController;
    public BubbleBlockerController? m_blockerController;
    public BlackHoleController? m_blackHoleController;
    public WheelController? m_wheelController;

    public void Init(BubbleSystem bubbleSystem)
    {
        m_bubbleSystem = bubbleSystem;
        m_colorBubbleController = bubbleSystem.GetBubbleController<ColorBubbleController>();
        m_blockerController = bubbleSystem.GetBubbleController<BubbleBlockerController>();
        m_blackHoleController = bubbleSystem.GetBubbleController<BlackHoleController>();
        m_wheelController = bubbleSystem.GetBubbleController<WheelController>();
    }

    public void ChangeState(int stage, int topRow)
    {
        foreach (var controller in m_bubbleSystem.m_bubbleControllerList)
            if (controller is BubbleSystem.IChangeState hook) hook.ChangeBubbleState(stage, topRow);
        if (stage == 0) ChangeState_0(topRow);
        else if (stage == 1) ChangeState_1(topRow);
    }

    private void ChangeState_0(int topRow)
    {
        var blockers = ListPool<OnBoardBubble>.Get();
        var chameleons = ListPool<OnBoardBubble>.Get();
        var blackHoles = ListPool<OnBoardBubble>.Get();
        ForEachBubbleUpTo(topRow, bubble =>
        {
            var def = bubble.def;
            if (def.HasAnyTag(BubbleTagDef.Tag.Blocker)) blockers.Add(bubble);
            if (def.HasAnyTag(BubbleTagDef.Tag.Chameleon) && bubble is OnBoardColorBubble) chameleons.Add(bubble);
            if (def.HasAnyTag(BubbleTagDef.Tag.AutoSwitchAbsorbState)) blackHoles.Add(bubble);
        });
        // A receiving controller owns its list from then on.
        if (chameleons.Count > 0 && m_colorBubbleController != null) m_colorBubbleController.ChangeColorState(chameleons);
        else ListPool<OnBoardBubble>.Release(chameleons);
        if (blockers.Count > 0 && m_blockerController != null) m_blockerController.ChangeBubbleState(blockers);
        else ListPool<OnBoardBubble>.Release(blockers);
        if (blackHoles.Count > 0 && m_blackHoleController != null) m_blackHoleController.ChangeBubbleState(blackHoles);
        else ListPool<OnBoardBubble>.Release(blackHoles);
    }

    private void ChangeState_1(int topRow)
    {
        var wheels = ListPool<OnBoardBubble>.Get();
        ForEachBubbleUpTo(topRow, bubble =>
        {
            if (bubble.def.HasAnyTag(BubbleTagDef.Tag.MoveAround)) wheels.Add(bubble);
        });
        if (wheels.Count > 0 && m_wheelController != null) m_wheelController.ChangeBubbleState(wheels);
        else ListPool<OnBoardBubble>.Release(wheels);
    }

    /// <summary>Every bubble anchored in a row up to <paramref name="topRow"/>, once, row by row from the
    /// bottom. Only the rows in question are walked, never the rest of a tall board.</summary>
    private void ForEachBubbleUpTo(int topRow, Action<OnBoardBubble> visit)
    {
        var board = m_bubbleSystem.m_board;
        if (board == null || board.m_bottomRowY == Board.kInvalidRowY) return;
        int top = Math.Min(topRow, board.m_topRowY);
        int version = OnBoardBubble.NextVersion();
        for (long y = board.m_bottomRowY; y <= top; y++)
        {
            foreach (var cell in board.m_ringBuffer.GetRow((int)y))
            {
                var bubble = cell.bubble;
                if (bubble.searchVersion == version) continue;
                bubble.searchVersion = version;
                if (bubble.pos.y > topRow) continue;
                visit(bubble);
            }
        }
    }
}

/// <summary>The level's score: bursts and drops add to it with the combo reached before the shot; the total
/// is published at most once per frame, after the frame.</summary>
public class BubbleScoreController
{
    public const int EmitBubbleScore = 500;

    public int m_score;
    public BubbleSystem m_bubbleSystem = null!;
    private bool m_dirty;

    public void Init(BubbleSystem bubbleSystem) => m_bubbleSystem = bubbleSystem;

    public static int GetScore(int combo, bool isDrop, bool isEmit)
    {
        if (isEmit) return EmitBubbleScore;
        int score = combo * 10 + 10;
        return isDrop ? score * 2 : score;
    }

    public void AddScore(Vector3 worldPos, int combo, bool isDrop)
    {
        int points = GetScore(combo, isDrop, false);
        m_score += points;
        ShowScore(worldPos, points);
        m_dirty = true;
    }

    public void AddEmitScore(Vector3 worldPos)
    {
        m_score += EmitBubbleScore;
        ShowScore(worldPos, EmitBubbleScore);
        m_dirty = true;
    }

    public void AddEmitScore(int count)
    {
        m_score += count * EmitBubbleScore;
        m_dirty = true;
    }

    private void ShowScore(Vector3 worldPos, int points) => Effects?.EmitScoreToast(worldPos, points);

    private IBoardEffects? Effects => m_bubbleSystem != null ? m_bubbleSystem.m_effectManager : null;

    /// <summary>After each frame while the game runs: publishes a changed score.</summary>
    public void Flush()
    {
        if (!m_dirty) return;
        m_dirty = false;
        m_bubbleSystem.OnScoreChange(m_score);
    }

    public void ResetState()
    {
        m_dirty = false;
        m_score = 0;
        m_bubbleSystem.OnScoreChange(0);
        Effects?.ResetScoreToasts();
    }
}

/// <summary>The solve engine's own sounds.</summary>
public class BubbleSoundController
{
    public const string kAbsorbSound = "Absort";

    public BubbleSystem m_bubbleSystem = null!;

    public void Init(BubbleSystem bubbleSystem) => m_bubbleSystem = bubbleSystem;

    public void PlayAbsort() => Sounds.Play(kAbsorbSound);
}
