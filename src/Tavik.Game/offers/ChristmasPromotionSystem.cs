using Tavik.Engine;

namespace Tavik.ChristmasPromotionNS
{
    /// <summary>The packs of the Christmas promotion and the season's dates, a data asset.</summary>
    public sealed class ChristmasPromotionData : DataAsset
    {
        public const string kResourcePath = "Offers/ChristmasPromotion";

        [Serializable]
        public class PromotionData
        {
            public ChristmasPromotionName promotionName;
            public string productPath = "";
            /// <summary>Coins paid at purchase (the product's own items).</summary>
            public List<GameItemValue> items = new();

            [NonSerialized] private TavikIAPProduct? m_product;

            public TavikIAPProduct? product
            {
                get
                {
                    if (m_product == null && !string.IsNullOrEmpty(productPath)) m_product = Resources.Load<TavikIAPProduct>(productPath);
                    return m_product;
                }
            }
        }

        public PromotionData[] m_data = Array.Empty<PromotionData>();
        /// <summary>The season: from the start month and day (local midnight) to the end month and day
        /// (local midnight, not included); an end before the start falls in the next year.</summary>
        public int startMonth = 12, startDay = 15, endMonth = 1, endDay = 6;

        public PromotionData? GetByName(ChristmasPromotionName name) => m_data.FirstOrDefault(d => d != null && d.promotionName == name);

        /// <summary>The season around a moment: (start, end) of the one that contains it, else of the next.</summary>
        public (DateTime start, DateTime end) SeasonAround(DateTime now)
        {
            foreach (int year in new[] { now.Year - 1, now.Year })
            {
                var (s, e) = Season(year);
                if (now < e) return (s, e);
            }
            return Season(now.Year + 1);
        }

        private (DateTime start, DateTime end) Season(int startYear)
        {
            var start = SafeDate(startYear, startMonth, startDay);
            var end = SafeDate(startYear, endMonth, endDay);
            if (end <= start) end = SafeDate(startYear + 1, endMonth, endDay);
            return (start, end);
        }

        private static DateTime SafeDate(int year, int month, int day)
        {
            month = Math.Clamp(month, 1, 12);
            day = Math.Clamp(day, 1, DateTime.DaysInMonth(year, month));
            return new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Local);
        }
    }
}

namespace Tavik
{

    /// <summary>The Christmas promotion: up to three packs sold for real money; a bought pack pays its coins at
    /// once and a daily reward on each of seven calendar days from the day of purchase. It runs between the
    /// dates of its data asset. The record is "christmasPromotion" of the main saved record.</summary>
    [AppSystem(550)]
    public sealed class ChristmasPromotionSystem : GameSystem<ChristmasPromotionSystem>
    {
        public const int kRewardDays = 7;

        public ChristmasPromotionNS.ChristmasPromotionData? m_promotionData;
        public DateTime m_endDate = DateTime.MinValue;
        public global::Tavik.ChristmasPromotionData m_saveData = new();

        protected override void Awake()
        {
            base.Awake();
            var storage = GameStorage.GetData();
            storage.christmasPromotion ??= new global::Tavik.ChristmasPromotionData();
            m_saveData = storage.christmasPromotion;
            m_saveData.loginRewards ??= new List<global::Tavik.ChristmasPromotionData.LoginReward>();
            m_promotionData ??= Resources.Load<ChristmasPromotionNS.ChristmasPromotionData>(ChristmasPromotionNS.ChristmasPromotionData.kResourcePath);
            if (m_promotionData == null) Log.Warning("ChristmasPromotionSystem: resource \"{0}\" is missing; the promotion stays off", ChristmasPromotionNS.ChristmasPromotionData.kResourcePath);
            UpdateState();
        }

        /// <summary>On while the game's date lies in the season of the data asset.</summary>
        public void UpdateState()
        {
            if (m_promotionData == null || m_promotionData.m_data.Length == 0)
            {
                m_saveData.isActivated = false;
                return;
            }
            var now = Clock.Now;
            var (start, end) = m_promotionData.SeasonAround(now);
            m_saveData.isActivated = now >= start && now < end;
            m_endDate = end;
            m_saveData.startDate = OfferDates.ToStored(start);
            m_saveData.endDate = OfferDates.ToStored(end);
        }

        public override void OnLongTick(float deltaTime)
        {
            bool was = m_saveData.isActivated;
            if (m_promotionData != null && (Clock.Now >= m_endDate || !was)) UpdateState();
        }

        public bool IsActivate() => m_saveData.isActivated;

        public bool IsNewbiePackBought() => m_saveData.newbiePackIsBought;

        public void AddProduct(ChristmasPromotionName name)
        {
            m_saveData.loginRewards.Add(new global::Tavik.ChristmasPromotionData.LoginReward
            {
                name = name,
                lastRewardDate = 0,
                startDate = OfferDates.ToStored(Clock.Now.Date),
            });
            if (name == ChristmasPromotionName.Newbie) m_saveData.newbiePackIsBought = true;
        }

        private static int AgeDays(global::Tavik.ChristmasPromotionData.LoginReward pack, DateTime today) =>
            (int)Math.Floor((today - (OfferDates.FromStored(pack.startDate) ?? today).Date).TotalDays);

        private static bool IsDue(global::Tavik.ChristmasPromotionData.LoginReward pack, DateTime today)
        {
            var last = OfferDates.FromStored(pack.lastRewardDate);
            if (last != null && last.Value.Date >= today) return false;
            int age = AgeDays(pack, today);
            return age >= 0 && age < kRewardDays;
        }

        public bool HasDailyReward()
        {
            if (!IsActivate()) return false;
            var today = Clock.Now.Date;
            // Asked every frame by the map icon: a plain loop, no closure or enumerator box.
            foreach (var pack in m_saveData.loginRewards)
                if (IsDue(pack, today)) return true;
            return false;
        }

        /// <summary>Today's rewards of every due pack, merged by item kind, without taking them.</summary>
        public List<GameItemValue> PeekReward() => CollectReward(markTaken: false);

        /// <summary>Takes today's rewards of every due pack: each is marked rewarded today.</summary>
        public List<GameItemValue> GetReward() => CollectReward(markTaken: true);

        private List<GameItemValue> CollectReward(bool markTaken)
        {
            var today = Clock.Now.Date;
            var list = new List<GameItemValue>();
            foreach (var pack in m_saveData.loginRewards)
            {
                if (!IsDue(pack, today)) continue;
                if (markTaken) pack.lastRewardDate = OfferDates.ToStored(today);
                var def = m_promotionData?.GetByName(pack.name);
                if (def == null) continue;
                foreach (var value in def.items)
                {
                    if (value?.item == null) continue;
                    var same = list.FirstOrDefault(v => v.item == value.item && v.time == value.time);
                    if (same != null) same.value += value.value;
                    else list.Add(new GameItemValue(value.item, value.value, value.time));
                }
            }
            return list;
        }

        public void ResetData()
        {
            m_saveData.loginRewards.Clear();
            m_saveData.newbiePackIsBought = false;
            m_saveData.isActivated = false;
            UpdateState();
        }

        [DeveloperAction("Dates", "Christmas: move the date to 20 December")]
        private static void DebugDateChristmas() => DeveloperDates.MoveTo(12, 20);

        [DeveloperAction("Christmas", "Reset the promotion")]
        private static void DebugReset()
        {
            if (instanceExists) Instance.ResetData();
        }
    }
}
