/*
 * Tracks a fitting session in the costume closet and builds the product lists the closet offers.
 * RedudSkinState starts from the worn outfit and the save; each tap then goes through ChangeSuit
 * or ChangePart, which edit its preview suits in place, copy owned choices to the matching own
 * suits and point m_currentSuitData at the preview to show. These methods change only the state,
 * so UpdateSkin must run afterwards for the skin to follow. RedudCloset_StoreState is separate:
 * Create filters the shop's products, splits off the owned ones, sorts and labels them, and Get
 * hands out one list per tab.
 */
using Tavik.Engine;

namespace Tavik.RedudSkin
{
    /// <summary>What the closet's panda shows while the player tries things on, beside what the player would
    /// keep: a mixed outfit and a complete suit for trying, and the same two made only of owned items.</summary>
    public sealed class RedudSkinState
    {
        public Skin m_skin;
        /// <summary>
        /// Refers to one of the two preview suits, never to a third object; the mixed-or-complete
        /// tests compare references, so assigning any other suit here breaks them.
        /// </summary>
        public SkinSuitData m_currentSuitData;
        public RedudSkinStore m_storeData;
        public SkinSuitData m_ownMixedSuitData;
        public SkinSuitData m_previewMixedSuitData;
        public SkinSuitData m_ownCompleteSuitData;
        public SkinSuitData m_previewCompleteSuitData;
        /// <summary>
        /// Refers to whichever own suit was last chosen with owned items. ChangeSuit reads it to
        /// decide where to return when a suit that isn't owned is taken off.
        /// </summary>
        public SkinSuitData m_lastOwnerSuit;

        public RedudSkinState(RedudSkinStore store, Skin skin, PlayerRedudState player)
        {
            m_storeData = store;
            m_skin = skin;
            var worn = player.m_curSuitData ?? player.m_baseSuit!;
            var save = player.m_saveData;
            bool showComplete = worn.IsCompleteSuit();
            if (showComplete)
            {
                // A worn complete suit says nothing about the player's mix, so the mix is rebuilt
                // from the part names in the save.
                m_previewMixedSuitData = CreateSuitFromMix(store, save);
                m_previewCompleteSuitData = worn.AsCustom(SkinSuit.kCustomName);
            }
            else
            {
                m_previewMixedSuitData = worn.AsCustom(SkinSuit.kCustomName);
                // The reverse case: the complete side comes from the saved suit name, or from the
                // base suit when the store doesn't know that name.
                var remembered = store.GetSuit(save.suit_name) ?? player.m_baseSuit!;
                m_previewCompleteSuitData = remembered.AsCustom(SkinSuit.kCustomName);
            }
            m_currentSuitData = showComplete ? m_previewCompleteSuitData : m_previewMixedSuitData;
            // The own suits start with the same parts as the previews and drift apart once
            // something not owned is tried on.
            m_ownMixedSuitData = m_previewMixedSuitData.AsCustom(SkinSuit.kCustomName);
            m_ownCompleteSuitData = m_previewCompleteSuitData.AsCustom(SkinSuit.kCustomName);
            m_lastOwnerSuit = showComplete ? m_ownCompleteSuitData : m_ownMixedSuitData;
        }

        public bool IsMixSuit() => ReferenceEquals(m_currentSuitData, m_previewMixedSuitData);

        public void SwitchSuit(bool mixed) => m_currentSuitData = mixed ? m_previewMixedSuitData : m_previewCompleteSuitData;

        /// <summary>Lays the shown outfit's part skins over the skin, head to trousers.</summary>
        public void UpdateSkin()
        {
            // Only adds, and clears nothing first: a type with no part, or a part with no skin,
            // leaves what m_skin already holds.
            foreach (var t in SkinPart.AllPartType)
            {
                var p = m_currentSuitData.GetPart(t);
                if (p?.skin != null) m_skin.AddSkin(p.skin);
            }
        }

        public static SkinSuitData CreateSuitFromMix(RedudSkinStore store, RedudSkinSaveData save)
        {
            var s = new SkinSuitData(SkinSuit.kCustomName, SkinSuit.SuitType.Custom);
            foreach (var t in SkinPart.AllPartType)
            {
                // A saved name the store doesn't know is skipped, so the suit can come back with
                // that part type empty.
                var p = store.GetPart(save.GetPartName(t));
                if (p != null) s.AddPart(p);
            }
            return s;
        }
    }
}

namespace Tavik.RedudSkin.UI.Closet
{
    /// <summary>Putting a tapped suit or part on, and taking it off again with a second tap.</summary>
    public static class RedudSkinDressUpUtility
    {
        public static void ChangeSuit(PlayerRedudState player, RedudSkinState state, SkinSuitData suit, bool toggle)
        {
            var shown = state.m_currentSuitData;
            // Counts as a second tap only while the complete preview is showing. A mix that
            // happens to have the same parts falls through and switches to the complete suit.
            if (ReferenceEquals(shown, state.m_previewCompleteSuitData) && shown.IsAllPartSame(suit))
            {
                if (!toggle) return;
                if (!suit.IsOwn())
                {
                    // Taking off a suit that isn't owned: if the last owned choice was a complete
                    // suit, its parts are copied back into the preview; otherwise the mixed
                    // preview is shown as it stands.
                    if (ReferenceEquals(state.m_lastOwnerSuit, state.m_ownCompleteSuitData))
                    {
                        state.m_previewCompleteSuitData.CopyPart(state.m_ownCompleteSuitData);
                        state.m_currentSuitData = state.m_previewCompleteSuitData;
                    }
                    else state.m_currentSuitData = state.m_previewMixedSuitData;
                }
                else
                {
                    // Taking off an owned suit goes to the mix. m_ownCompleteSuitData keeps its
                    // parts; only the last-owned marker moves.
                    state.m_currentSuitData = state.m_previewMixedSuitData;
                    state.m_lastOwnerSuit = state.m_ownMixedSuitData;
                }
                return;
            }
            // Parts are copied into the existing preview object instead of replacing it, which
            // keeps the reference comparisons valid.
            state.m_previewCompleteSuitData.CopyPart(suit);
            state.m_currentSuitData = state.m_previewCompleteSuitData;
            if (suit.IsOwn())
            {
                state.m_ownCompleteSuitData.CopyPart(suit);
                state.m_lastOwnerSuit = state.m_ownCompleteSuitData;
            }
        }

        public static void ChangePart(PlayerRedudState player, RedudSkinState state, SkinPartData part, bool toggle)
        {
            // Must be read before the mixed preview becomes current below, or it would always be
            // true. With it, a tap made while a complete suit shows puts the part on, even if the
            // mix already has it.
            bool wasMixed = ReferenceEquals(state.m_currentSuitData, state.m_previewMixedSuitData);
            var preview = state.m_previewMixedSuitData;
            state.m_currentSuitData = preview;
            var t = part.partType;
            if (wasMixed && ReferenceEquals(preview.GetPart(t), part))
            {
                if (!toggle) return;
                if (!part.IsOwn())
                {
                    // A part on trial gives way to the owned part of the same type; the own mix
                    // was never changed by the trial.
                    var own = state.m_ownMixedSuitData.GetPart(t);
                    if (own != null) preview.AddPart(own);
                }
                else
                {
                    // An owned part is replaced by the base suit's part in both mixes, so the
                    // preview and the own mix stay in step.
                    var basePart = player.m_baseSuit?.GetPart(t);
                    if (basePart != null)
                    {
                        preview.AddPart(basePart);
                        state.m_ownMixedSuitData.AddPart(basePart);
                    }
                    state.m_lastOwnerSuit = state.m_ownMixedSuitData;
                }
                return;
            }
            preview.AddPart(part);
            if (part.IsOwn())
            {
                state.m_ownMixedSuitData.AddPart(part);
                state.m_lastOwnerSuit = state.m_ownMixedSuitData;
            }
        }
    }

    /// <summary>One product as the closet lists it.</summary>
    public sealed class RedudCloset_SkinData
    {
        public RedudSkinShop.ProductInfo productInfo = null!;
        public Sprite? icon;
        public bool isLocked;
        public string? iapPriceLabel;

        public SkinDataBase skinData => productInfo.skinData;
        public SkinPartData? partData => productInfo.partData;
        public SkinSuitData? suitData => productInfo.suitData;
    }

    public static class RedudCloset_ClosetType
    {
        public enum ClosetType
        {
            Shop = 0,
            Owner = 1,
        }
    }

    /// <summary>Which products the closet lists, in which order, which are locked by level and which owned.</summary>
    public sealed class RedudCloset_StoreState
    {
        /// <summary>
        /// Indexed by the part type's integer value; an entry stays null when the shop has no list
        /// for that type.
        /// </summary>
        public readonly List<RedudCloset_SkinData>?[] allClassedParts = new List<RedudCloset_SkinData>?[SkinPart.LastPartTypeIndex + 1];
        public readonly List<RedudCloset_SkinData>?[] ownClassedParts = new List<RedudCloset_SkinData>?[SkinPart.LastPartTypeIndex + 1];
        public readonly List<RedudCloset_SkinData> allSuits = new();
        public readonly List<RedudCloset_SkinData> ownSuits = new();

        public static RedudCloset_StoreState Create(RedudSkinShop shop, int passedLevel, Func<string, Sprite?>? icons)
        {
            var s = new RedudCloset_StoreState();
            foreach (var t in SkinPart.AllPartType)
            {
                var list = shop.m_classedPartsData[(int)t];
                if (list == null) continue;
                var items = new List<RedudCloset_SkinData>();
                foreach (var p in list)
                {
                    // For parts, an inactive promotion hides even an owned one, while being
                    // disabled hides only those not owned.
                    if (p.promotionInfo != null && !p.promotionInfo.isActive) continue;
                    if (p.isDisabled && !p.IsOwn) continue;
                    if (p.IsBelongToSuit) continue;
                    items.Add(Item(p, passedLevel, icons));
                }
                s.allClassedParts[(int)t] = items;
                s.ownClassedParts[(int)t] = new List<RedudCloset_SkinData>();
            }
            foreach (var p in shop.m_suitList)
            {
                var suit = p.suitData!;
                if (suit.isBase || suit.suitType != SkinSuit.SuitType.Predefine || (p.isDisabled && !p.IsOwn)) continue;
                // An owned suit is listed regardless. Otherwise a promoted suit needs an active
                // promotion, and one without a promotion is listed only if it has no store
                // product.
                bool listed = p.IsOwn || (p.promotionInfo == null ? p.iapProduct == null : p.promotionInfo.isActive);
                if (listed) s.allSuits.Add(Item(p, passedLevel, icons));
            }
            // Order matters: the own lists are filled from the full lists, and only then sorted.
            s.UpdateOwn();
            s.Sort();
            s.UpdateIapPriceLabel();
            return s;
        }

        /// <summary>
        /// The lock is worked out once, here, from the level passed in. With unlockLevel 30, level
        /// 29 is locked and 30 is open; an unlockLevel of 0 never locks.
        /// </summary>
        private static RedudCloset_SkinData Item(RedudSkinShop.ProductInfo p, int level, Func<string, Sprite?>? icons) => new()
        {
            productInfo = p,
            isLocked = p.skinData.unlockLevel > 0 && level < p.skinData.unlockLevel,
            icon = icons?.Invoke(p.productName),
        };

        /// <summary>
        /// Refills the own lists from the full ones after ownership changes. It doesn't sort, and
        /// ownership affects the order, so call Sort afterwards.
        /// </summary>
        public void UpdateOwn()
        {
            for (int i = 0; i < allClassedParts.Length; i++)
            {
                var all = allClassedParts[i];
                if (all == null) continue;
                var own = ownClassedParts[i] ??= new List<RedudCloset_SkinData>();
                own.Clear();
                foreach (var d in all) if (d.skinData.IsOwn()) own.Add(d);
            }
            ownSuits.Clear();
            foreach (var d in allSuits) if (d.skinData.IsOwn()) ownSuits.Add(d);
        }

        /// <summary>
        /// Negative puts a first: items not owned before owned, then unlocked before locked, then
        /// higher weight. If a is owned, unlocked and weighs 50, and b is not owned, locked and
        /// weighs 10, the result is -40 + 10000 - 1000 = 8960, so a goes after b. The grouping by
        /// lock holds only while weights differ by less than 1000.
        /// </summary>
        public static int SkinSortComparison(RedudCloset_SkinData a, RedudCloset_SkinData b)
        {
            int ownA = a.skinData.IsOwn() ? 1 : 0, ownB = b.skinData.IsOwn() ? 1 : 0;
            int unA = a.isLocked ? 0 : 1, unB = b.isLocked ? 0 : 1;
            return (b.productInfo.weight - a.productInfo.weight) + 10000 * (ownA - ownB) + 1000 * (unB - unA);
        }

        public void Sort()
        {
            foreach (var l in allClassedParts) l?.Sort(SkinSortComparison);
            foreach (var l in ownClassedParts) l?.Sort(SkinSortComparison);
            allSuits.Sort(SkinSortComparison);
            ownSuits.Sort(SkinSortComparison);
        }

        public void UpdateIapPriceLabel()
        {
            foreach (var d in allSuits)
                if (!d.skinData.IsOwn() && d.productInfo.iapProduct != null)
                    d.iapPriceLabel = TavikIapUtility.GetFormatPrice(d.productInfo.iapProduct);
        }

        /// <summary>
        /// PartType.None selects the suits. The lists returned are the stored ones, so a caller's
        /// edits change this state; only a type without a list gets a fresh empty one.
        /// </summary>
        public List<RedudCloset_SkinData> Get(SkinPart.PartType type, RedudCloset_ClosetType.ClosetType closet)
        {
            if (type == SkinPart.PartType.None) return closet == RedudCloset_ClosetType.ClosetType.Owner ? ownSuits : allSuits;
            var arr = closet == RedudCloset_ClosetType.ClosetType.Owner ? ownClassedParts : allClassedParts;
            return arr[(int)type] ?? new List<RedudCloset_SkinData>();
        }
    }
}
