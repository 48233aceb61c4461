/*
 * Decides which level buttons and backdrop tiles the map shows, by comparing the indexes found in
 * a box with those already on show. Init comes first: it stores the map, creates the shared
 * collider buffer and builds the tile views. UpdateItem then sorts the colliders it finds into
 * backdrop and level indexes and hands each group to its own update, which drops views no longer
 * found and shows the indexes left over. Level buttons move between the visible list and two
 * stacks, while tile views stay in one array and are picked by index. The remaining public methods
 * act on the level buttons on show.
 */
using Tavik.Engine;

namespace Tavik.LevelMapNS;

public sealed partial class LevelMap
{
    /// <summary>Keeps views only for what lies in view: one overlap query per frame into the map's physics
    /// scene, pooled level buttons (hidden ones stay active, parked off to the side) and a fixed cycle of
    /// backdrop tile views.</summary>
    public sealed class ItemUpdate
    {
        /// <summary>
        /// Length of the shared result buffer, so one query yields at most this many colliders,
        /// backdrop and level ones counted together.
        /// </summary>
        public const int kMaxColliders = 50;
        /// <summary>Where a hidden level button waits for its next use.</summary>
        public static readonly Vector2 kParkedPosition = new(-1000f, 0f);

        /// <summary>
        /// Null until Init; the show methods dereference it without a check.
        /// </summary>
        public LevelMap? m_levelMap;
        public readonly Stack<LevelEntryItemView> m_levelEntryItemViewsPool = new();
        /// <summary>
        /// One buffer serves every instance. Its contents only mean something between a query and
        /// the loop that reads it, up to the returned count.
        /// </summary>
        private static Collider2D[]? s_colliders { get => s_collidersSlot.Value; set => s_collidersSlot.Value = value; }
        private static readonly RuntimeStatic<Collider2D[]?> s_collidersSlot = new();
        public ContactFilter2D m_contactFilter;
        /// <summary>
        /// Holds normal and chest buttons together, in no fixed order because removal swaps
        /// entries. A view is either in here or in a pool, not both.
        /// </summary>
        public readonly List<BaseLevelEntryItemView> m_visibleLevelEntryList = new();
        public readonly List<MapItemView> m_visibleBackgroundList = new();
        /// <summary>
        /// A set, so a level found through several colliders still gets one button.
        /// </summary>
        private readonly HashSet<int> m_visibleLevelEntryIndexSet = new();
        private readonly List<int> m_visibleBackgroundIndexList = new();
        public MapItemView[] m_mapItemViews = Array.Empty<MapItemView>();
        public LevelManager? m_levelManager;
        /// <summary>Level button views made so far (the pool never destroys one).</summary>
        public int m_createdViewCount;

        public void Init(LevelMap map, int tileViews = MapArt.kTileVariants)
        {
            m_levelMap = map;
            // Read once here; if no manager exists at this moment, buttons are given a null level
            // item from then on.
            m_levelManager = LevelManager.instanceExists ? LevelManager.Instance : null;
            s_colliders ??= new Collider2D[kMaxColliders];
            LoadMaps(tileViews);
        }

        private void LoadMaps(int tileViews)
        {
            var map = m_levelMap!;
            var parent = map.m_tileRootTransform != null ? map.m_tileRootTransform : map.m_mapContentTransform;
            // Without a parent the tile array stays empty, and UpdateBackground then shows
            // nothing.
            if (parent == null) return;
            // The first tile view stands below the map; the others take turns above it, so two are needed.
            if (tileViews < 2)
            {
                Log.Error("LevelMap: {0} backdrop tile view(s); at least 2 are needed, so the backdrop stays empty", tileViews);
                // Clamps a negative count, which would make the array allocation throw.
                tileViews = Math.Max(0, tileViews);
            }
            m_mapItemViews = new MapItemView[tileViews];
            for (int i = 0; i < m_mapItemViews.Length; i++) m_mapItemViews[i] = MapItemView.Build(parent, i);
        }

        public void UpdateItem(Bounds box)
        {
            var physics = m_levelMap != null ? m_levelMap.m_levelMapPhysics : null;
            // Also covers a call before Init, when there is no map or buffer yet.
            if (physics == null || physics.physicsScene == null || s_colliders == null) return;
            int count = physics.physicsScene.OverlapBox(new Vector2(box.center.x, box.center.y), new Vector2(box.size.x, box.size.y), 0f, m_contactFilter, s_colliders);
            for (int i = 0; i < count && i < s_colliders.Length; i++)
            {
                var collider = s_colliders[i];
                var item = collider != null ? collider.GetComponent<ItemCollider>() : null;
                if (item == null) continue;
                if (item is BackgroundItemCollider) m_visibleBackgroundIndexList.Add(item.m_index);
                else if (item is LevelEntryItemCollider) m_visibleLevelEntryIndexSet.Add(item.m_index);
            }
            // When no backdrop collider is found the update is skipped, so tiles already shown
            // stay as they are. The level buttons below follow the same rule.
            if (m_visibleBackgroundIndexList.Count > 0)
            {
                UpdateBackground(m_visibleBackgroundIndexList);
                // The list is reused by the next call, so leftover indexes must not survive into
                // it.
                m_visibleBackgroundIndexList.Clear();
            }
            if (m_visibleLevelEntryIndexSet.Count > 0)
            {
                UpdateLevelEntry(m_visibleLevelEntryIndexSet);
                m_visibleLevelEntryIndexSet.Clear();
            }
        }

        private void UpdateBackground(List<int> visible)
        {
            // Runs backwards because RemoveBySwap moves the last entry into slot i, and that entry
            // has already been checked.
            for (int i = m_visibleBackgroundList.Count - 1; i >= 0; i--)
            {
                var view = m_visibleBackgroundList[i];
                // Remove both tests and consumes: a tile still in view stays untouched, and what
                // remains in the list afterwards are the places that need a view.
                if (visible.Remove(view.m_indexInMap)) continue;
                RemoveBySwap(m_visibleBackgroundList, i);
                view.GameObject.SetActive(false);
            }
            int v = m_mapItemViews.Length;
            // With a single view, v - 1 would be zero and the remainder below would divide by it.
            if (v < 2) return;
            foreach (int a in visible)
            {
                // Index -1 takes view 0; the others cycle through views 1 to v - 1. With v = 4,
                // indexes 0, 1, 2, 3 give views 1, 2, 3, 1. Adding v - 1 before the second
                // remainder keeps negatives in range: -2 gives -2 + 3 = 1, so view 2.
                var view = a == -1 ? m_mapItemViews[0] : m_mapItemViews[((a % (v - 1)) + (v - 1)) % (v - 1) + 1];
                // One view shows one place at a time: a view still shown elsewhere is not taken over.
                if (view.GameObject.ActiveSelf && m_visibleBackgroundList.Contains(view)) continue;
                if (view.m_rectTransform != null) view.m_rectTransform.AnchoredPosition = GetBackgroundPosition(a);
                view.m_indexInMap = a;
                MapChapters.ColourTile(m_levelMap!, view, a);
                m_visibleBackgroundList.Add(view);
                view.GameObject.SetActive(true);
            }
        }

        private void UpdateLevelEntry(HashSet<int> visible)
        {
            for (int i = m_visibleLevelEntryList.Count - 1; i >= 0; i--)
            {
                var view = m_visibleLevelEntryList[i];
                // Matches on m_index, and consumes the index so that the loop below shows only
                // levels without a button.
                if (visible.Remove(view.m_index)) continue;
                RemoveBySwap(m_visibleLevelEntryList, i);
                HideLevelEntry(view);
            }
            foreach (int index in visible) ShowLevelEntry(index);
        }

        /// <summary>
        /// Removes without shifting the rest, at the cost of order: removing index 0 from [4, 7, 9]
        /// leaves [9, 7].
        /// </summary>
        private static void RemoveBySwap<T>(List<T> list, int index)
        {
            int last = list.Count - 1;
            list[index] = list[last];
            list.RemoveAt(last);
        }

        /// <summary>Chest levels' views, hidden ones waiting for reuse.</summary>
        public readonly Stack<LevelTreasureLevelEntryItem> m_treasureEntryPool = new();

        private void ShowLevelEntry(int index)
        {
            if (LevelTreasureLevelEntryItem.IsTreasureLevel(index))
            {
                ShowTreasureEntry(index);
                return;
            }
            var map = m_levelMap!;
            LevelEntryItemView view;
            if (m_levelEntryItemViewsPool.Count > 0) view = m_levelEntryItemViewsPool.Pop();
            else
            {
                var parent = map.m_entryRootTransform != null ? map.m_entryRootTransform : map.m_mapContentTransform!;
                var def = map.m_levelItemViewDef != null ? map.m_levelItemViewDef : LevelItemViewDefScriptObject.CreateDefault();
                view = LevelEntryItemView.Build(parent, def);
                m_createdViewCount++;
            }
            var item = m_levelManager != null ? m_levelManager.GetLevel(new LevelName(map.m_levelGroupIndex, index)) : null;
            view.SetLevelIndex(map, index, item);
            m_visibleLevelEntryList.Add(view);
            if (view.m_rectTransform != null) view.m_rectTransform.AnchoredPosition = map.GetLevelEntryMapPosition(index);
        }

        private void ShowTreasureEntry(int index)
        {
            var map = m_levelMap!;
            LevelTreasureLevelEntryItem view;
            if (m_treasureEntryPool.Count > 0) view = m_treasureEntryPool.Pop();
            else
            {
                var parent = map.m_entryRootTransform != null ? map.m_entryRootTransform : map.m_mapContentTransform!;
                var def = map.m_levelItemViewDef != null ? map.m_levelItemViewDef : LevelItemViewDefScriptObject.CreateDefault();
                view = LevelTreasureLevelEntryItem.Build(parent, def);
                m_createdViewCount++;
            }
            var item = m_levelManager != null ? m_levelManager.GetLevel(new LevelName(map.m_levelGroupIndex, index)) : null;
            // Chest views are deactivated when hidden, unlike normal buttons, so a pooled one has
            // to be switched on again.
            view.GameObject.SetActive(true);
            view.SetLevelIndex(map, index, item);
            m_visibleLevelEntryList.Add(view);
            if (view.m_rectTransform != null) view.m_rectTransform.AnchoredPosition = map.GetLevelEntryMapPosition(index);
        }

        private void HideLevelEntry(BaseLevelEntryItemView view)
        {
            if (view.m_rectTransform != null) view.m_rectTransform.AnchoredPosition = kParkedPosition;
            if (view is LevelEntryItemView entry) m_levelEntryItemViewsPool.Push(entry);
            else
            {
                view.GameObject.SetActive(false);
                if (view is LevelTreasureLevelEntryItem treasure) m_treasureEntryPool.Push(treasure);
            }
        }

        /// <summary>
        /// Empties the visible list into the pools; backdrop tiles are not touched. A later
        /// UpdateItem shows again whatever levels it finds.
        /// </summary>
        public void HideAllLevelEntry()
        {
            for (int i = m_visibleLevelEntryList.Count - 1; i >= 0; i--)
            {
                var view = m_visibleLevelEntryList[i];
                RemoveBySwap(m_visibleLevelEntryList, i);
                HideLevelEntry(view);
            }
        }

        public void RefreshVisibleLevel()
        {
            // RefreshView must not add or remove visible buttons, since changing the list during
            // the loop would throw.
            foreach (var view in m_visibleLevelEntryList) view.RefreshView();
        }

        /// <summary>
        /// Looks up by the level item's own index, not m_index, so a button with a null item is not
        /// found.
        /// </summary>
        public BaseLevelEntryItemView? FindLevelEntryView(int levelIndex)
        {
            foreach (var view in m_visibleLevelEntryList)
                if (view.m_levelItem != null && view.m_levelItem.levelName.index == levelIndex) return view;
            return null;
        }

        /// <summary>Rebuilds one shown button from scratch.</summary>
        public void UpdateLevelEntry(int levelIndex)
        {
            var view = FindLevelEntryView(levelIndex);
            if (view == null) return;
            // Must leave the list before being shown again, or the view would be listed twice. The
            // pools are stacks, so a normal button hidden here is the very one popped next and
            // bound afresh.
            m_visibleLevelEntryList.Remove(view);
            HideLevelEntry(view);
            ShowLevelEntry(levelIndex);
        }
    }
}
