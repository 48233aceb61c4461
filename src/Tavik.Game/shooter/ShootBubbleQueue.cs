using Tavik.Engine;

namespace Tavik;

/// <summary>Every colour the level hands out at random: the player's shots and the bubbles that appear on the
/// board during play. Both pickers share the level seed, so a level replays the same colours for the same
/// sequence of requests.</summary>
public class ShootBubbleQueue
{
    public const float kPlayerReward = 1.5f;
    public const float kOtherReward = 0.5f;
    /// <summary>The shot budget of a level with unlimited shots.</summary>
    public const int kUnlimitedShotCount = 400;

    public PseudoRandomData<byte> m_playerRandomColor = new();
    public PseudoRandomData<byte> m_otherRandomColor = new();
    /// <summary>Used as a stack: the last element is the next shot.</summary>
    public readonly List<BubbleDef> m_playerBubbleList = new();
    /// <summary>Shots beyond the predefined ones; their colours are drawn when they are taken.</summary>
    public int m_virtualPlayerBubbleCount;
    /// <summary>Raised with the shots left after each change.</summary>
    public event Action<int>? m_onPlayerBubbleCountChangeEvent;
    /// <summary>Its colour lists filter the draws; none in a bare queue (no filter then).</summary>
    public BoardManager? m_boardManager;

    private static readonly byte[] s_noIgnore = Array.Empty<byte>();

    /// <summary>Clears both pickers and adds every colour, in order, to both.</summary>
    public void SetRandomColor(IEnumerable<byte> colors)
    {
        m_playerRandomColor.Clear();
        m_otherRandomColor.Clear();
        m_playerRandomColor.m_reward = kPlayerReward;
        m_otherRandomColor.m_reward = kOtherReward;
        foreach (var c in colors)
        {
            m_playerRandomColor.AddNumber(c, 1f);
            m_otherRandomColor.AddNumber(c, 1f);
        }
    }

    public void SetRandom(uint seed)
    {
        m_playerRandomColor.SetRandom(seed);
        m_otherRandomColor.SetRandom(seed);
    }

    /// <summary>The first entry becomes the next shot.</summary>
    public void AddPredefineColor(IReadOnlyList<byte> colors)
    {
        for (int i = colors.Count - 1; i >= 0; i--) m_playerBubbleList.Add(NewColorDef(colors[i]));
    }

    /// <summary>Sets the queue up for a level: its colours, seed, predefined shots and shot budget
    /// (0 = unlimited, below 0 = only the predefined shots).</summary>
    public void Setup(uint seed, IReadOnlyList<byte>? levelColors, IReadOnlyList<byte>? predefined, int shotCount)
    {
        ResetState();
        var colors = new List<byte>();
        if (levelColors != null)
            foreach (var c in levelColors)
                if (c >= BubbleDef.kColorIndexStart && c < BubbleDef.kRandomColorIndex) colors.Add(c);
        if (colors.Count == 0) colors.Add(BubbleDef.kColorIndexStart);
        SetRandomColor(colors);
        SetRandom(seed);

        var shots = new List<byte>();
        if (predefined != null)
            foreach (var c in predefined)
                shots.Add(colors.Contains(c) ? c : m_playerRandomColor.Pick(null, s_noIgnore));
        AddPredefineColor(shots);

        if (shotCount < 0) return;
        int target = shotCount == 0 ? kUnlimitedShotCount : shotCount;
        if (target > m_playerBubbleList.Count)
        {
            m_virtualPlayerBubbleCount = target - m_playerBubbleList.Count;
            TriggerChangeEvent();
        }
    }

    /// <summary>The next shot, or none when the queue is empty.</summary>
    public BubbleDef? NextPlayerBubble(bool visibleColorOnly)
    {
        if (m_playerBubbleList.Count > 0)
        {
            var def = m_playerBubbleList[^1];
            m_playerBubbleList.RemoveAt(m_playerBubbleList.Count - 1);
            TriggerChangeEvent();
            return def;
        }
        if (m_virtualPlayerBubbleCount > 0)
        {
            m_virtualPlayerBubbleCount--;
            TriggerChangeEvent();
            return NewColorDef(NextPlayerColor(true, visibleColorOnly, s_noIgnore));
        }
        return null;
    }

    public byte NextPlayerColor(bool filter, bool visibleColorOnly, byte[]? ignore) =>
        m_playerRandomColor.Pick(AllowList(filter, visibleColorOnly), ignore ?? s_noIgnore);

    /// <summary>A colour for a bubble appearing on the board.</summary>
    public byte NextOtherColor(bool filter, bool visibleColorOnly, byte[]? ignore) =>
        m_otherRandomColor.Pick(AllowList(filter, visibleColorOnly), ignore ?? s_noIgnore);

    private List<byte>? AllowList(bool filter, bool visibleColorOnly)
    {
        if (!filter || m_boardManager == null) return null;
        if (visibleColorOnly && m_boardManager.m_visualColors.Count > 0) return m_boardManager.m_visualColors;
        return m_boardManager.m_onBoardColors;
    }

    /// <summary>The def becomes the next shot again.</summary>
    public void PushPlayerQueue(BubbleDef def, bool raiseEvent)
    {
        m_playerBubbleList.Add(def);
        if (raiseEvent) TriggerChangeEvent();
    }

    public void AddPlayerColorBubble(int count)
    {
        m_virtualPlayerBubbleCount += count;
        TriggerChangeEvent();
    }

    /// <summary>Removes shots, the virtual ones first, then the ones that would be fired last; the part of
    /// the count that could not be removed.</summary>
    public int DecreasePlayerBubble(int count, bool raiseEvent)
    {
        int n = Math.Max(0, count);
        bool removed = false;
        if (n > 0 && m_virtualPlayerBubbleCount > 0)
        {
            int take = Math.Min(n, m_virtualPlayerBubbleCount);
            m_virtualPlayerBubbleCount -= take;
            n -= take;
            removed = true;
        }
        while (n > 0 && m_playerBubbleList.Count > 0)
        {
            m_playerBubbleList.RemoveAt(0);
            n--;
            removed = true;
        }
        if (removed && raiseEvent) TriggerChangeEvent();
        return n;
    }

    public int GetPlayerBubbleCount() => m_playerBubbleList.Count + m_virtualPlayerBubbleCount;

    public void TriggerChangeEvent() => m_onPlayerBubbleCountChangeEvent?.Invoke(GetPlayerBubbleCount());

    /// <summary>Appends the level's shot colours in the order they were added.</summary>
    public void GetColors(List<byte> colors)
    {
        foreach (var c in m_playerRandomColor.GetNumbers()) colors.Add(c);
    }

    /// <summary>Queued shots of a colour that left the board get a colour still on it.</summary>
    public void OnBoardColorChanged(List<byte> allowed)
    {
        foreach (var def in m_playerBubbleList)
        {
            if (def.color == BubbleDef.kNoColorIndex || allowed.Contains(def.color)) continue;
            // The allowed list is the board's visible (else on-board) colours, the same list a filtered draw uses.
            def.color = m_playerRandomColor.Pick(allowed, s_noIgnore);
            BubbleDefBuilder.Build(def);
        }
    }

    public void ResetState()
    {
        m_playerBubbleList.Clear();
        m_virtualPlayerBubbleCount = 0;
        m_playerRandomColor.Clear();
        m_otherRandomColor.Clear();
    }

    private static BubbleDef NewColorDef(byte color)
    {
        var def = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = color };
        BubbleDefBuilder.Build(def);
        return def;
    }
}
