using Tavik.Engine;

namespace Tavik;

/// <summary>The icon of every item kind for reward displays. The list may name a kind twice (the later entry
/// wins) or not at all (no icon); lookups go through an array by kind, rebuilt whenever the number of kinds
/// differs from its length.</summary>
public sealed class GameItemIconManager : Behaviour
{
    /// <summary>One kind's icon.</summary>
    public sealed class GameItemIcon
    {
        public GameItemName.Name item;
        public Sprite? icon;
    }

    public List<GameItemIcon> m_icons = new();
    private GameItemIcon?[]? m_orderedIcons;

    protected override void Start() => EnsureOrdered();

    /// <summary>The icon entry of a kind; none for a kind without one or outside the known kinds.</summary>
    public GameItemIcon? GetIcon(GameItemName.Name kind)
    {
        var ordered = EnsureOrdered();
        int i = (int)kind;
        return i >= 0 && i < ordered.Length ? ordered[i] : null;
    }

    private GameItemIcon?[] EnsureOrdered()
    {
        int length = GameItemName.LastIndex + 1;
        if (m_orderedIcons != null && m_orderedIcons.Length == length) return m_orderedIcons;
        var ordered = new GameItemIcon?[length];
        foreach (var entry in m_icons)
        {
            int i = entry == null ? -1 : (int)entry.item;
            if (i >= 0 && i < length) ordered[i] = entry;
        }
        m_orderedIcons = ordered;
        return ordered;
    }

    /// <summary>Forgets the array, so the next lookup follows a changed list.</summary>
    public void Refresh() => m_orderedIcons = null;

    /// <summary>The table with every kind that has a picture drawn in code.</summary>
    public static GameItemIconManager Create(GameObject holder)
    {
        var manager = holder.AddComponent<GameItemIconManager>();
        for (int k = GameItemName.firstIndex; k <= GameItemName.LastIndex; k++)
        {
            var kind = (GameItemName.Name)k;
            var icon = PanelArt.ItemIcon(kind);
            if (icon != null) manager.m_icons.Add(new GameItemIcon { item = kind, icon = icon });
        }
        return manager;
    }
}
