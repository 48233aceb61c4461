using Tavik.Engine;
using Tavik.RobotUser;

namespace Tavik.RobotMatch;

/// <summary>The stored weekly match, as written under "RobotMatch".</summary>
[Serializable]
public class RobotMatchData
{
    public List<RobotMatchUserData> users = new();
    /// <summary>The last six-hour tick whose robot gains were applied, 0 to 27.</summary>
    public int matchTick;
    public int version;
    public long matchJoinDateTime;
}

/// <summary>One entrant: the player (id 0) or a robot.</summary>
[Serializable]
public class RobotMatchUserData
{
    [NonSerialized] public RobotUserInfo? userInfo;
    public int id;
    public int rank;
    /// <summary>The entrant's score: king levels won in the week.</summary>
    public int level;

    public bool IsLocalUser => id == 0;
}

/// <summary>The weekly match: the player and 29 robots on one ranking from Monday 00:00 to the next Monday
/// 00:00 (local time). The player's score is the king levels won since the match began; each robot gains a
/// step of its own range every six hours of the week. Stored under the settings key "RobotMatch".</summary>
[AppSystem(330)]
public sealed class RobotMatchSystem : GameSystem<RobotMatchSystem>
{
    public const int Version = 1;
    public const int UserCountToJoin = 30;
    public const string SaveKeyName = "RobotMatch";

    public sealed class MatchContext
    {
        public RobotMatchData matchData = new();
        public DateTime matchEndTime;
        public DateTime matchStartTime;
        public bool isCompleted;
        public RobotMatchUserData? localUser;
    }

    [NonSerialized] private MatchContext? m_context;
    private bool m_loaded;

    protected override void Start() => EnsureLoaded();

    /// <summary>Reads the stored match once (on the first frame, or earlier when asked before it).</summary>
    private void EnsureLoaded()
    {
        if (m_loaded) return;
        m_loaded = true;
        m_context = Load(Settings.GetString(SaveKeyName, ""));
        UpdateMatchState();
    }

    public bool HasMatch()
    {
        EnsureLoaded();
        return m_context != null;
    }

    public bool IsMatchCompleted() => HasMatch() && m_context!.isCompleted;

    public List<RobotMatchUserData>? GetMatchUsers() => HasMatch() ? m_context!.matchData.users : null;

    public RobotMatchUserData? GetLocalUser() => HasMatch() ? m_context!.localUser : null;

    public DateTime? GetMatchEndDateTime() => HasMatch() ? m_context!.matchEndTime : null;

    /// <summary>Replaces any match by a new one joined now. Without a roster no match is made.</summary>
    public void StartMatch()
    {
        EnsureLoaded();
        var robots = RobotUserManager.Instance.GenerateUser(UserCountToJoin - 1);
        if (robots == null)
        {
            Log.Error("RobotMatchSystem: no robot roster, no match started");
            m_context = null;
            return;
        }
        var now = Clock.Now;
        var start = WeekStart(now);
        var data = new RobotMatchData { version = Version, matchJoinDateTime = now.ToBinary(), matchTick = Math.Max(Tick(now) - 1, 0) };
        foreach (var robot in robots) data.users.Add(new RobotMatchUserData { id = robot.id, userInfo = robot });
        var local = new RobotMatchUserData { id = 0 };
        data.users.Add(local);
        data.users.Shuffle();
        for (int i = 0; i < data.users.Count; i++) data.users[i].rank = i + 1;
        m_context = new MatchContext { matchData = data, matchStartTime = start, matchEndTime = start.AddDays(7), localUser = local };
        Log.Info("RobotMatchSystem: match started with {0} entrants, ends {1:yyyy-MM-dd HH:mm}", data.users.Count, m_context.matchEndTime);
    }

    /// <summary>A running match is marked completed once its week is over.</summary>
    public void UpdateMatchState()
    {
        if (m_context == null || m_context.isCompleted) return;
        if (Clock.Now >= m_context.matchEndTime) m_context.isCompleted = true;
    }

    /// <summary>Applies the robots' gains of the six-hour ticks passed since the last call.</summary>
    public bool TickMatch(bool sortRank)
    {
        if (!HasMatch() || m_context!.isCompleted) return false;
        var data = m_context.matchData;
        int current = Tick(Clock.Now);
        Log.Info("TickMatch:{0}", current);
        bool ticked = false;
        while (data.matchTick < current)
        {
            data.matchTick++;
            ticked = true;
            foreach (var user in data.users)
            {
                if (user.id == 0 || user.userInfo == null) continue;
                user.level += Rand.Range(user.userInfo.increaseRangeStart, user.userInfo.increaseRangeEnd);
            }
        }
        if (ticked && sortRank) Rerank(data);
        return true;
    }

    /// <summary>Sets the player's score and ranks the entrants again.</summary>
    public void UpdateRank(int playerLevel)
    {
        if (!HasMatch() || m_context!.isCompleted) return;
        if (m_context.localUser != null) m_context.localUser.level = playerLevel;
        Rerank(m_context.matchData);
    }

    public void ForceMatchCompleted()
    {
        if (HasMatch()) m_context!.isCompleted = true;
    }

    public void EndMatch()
    {
        EnsureLoaded();
        m_context = null;
        Settings.SetString(SaveKeyName, "");
    }

    public override void OnSave()
    {
        if (m_context != null) Settings.SetString(SaveKeyName, Json.ToJson(m_context.matchData));
    }

    private static void Rerank(RobotMatchData data)
    {
        data.users.Sort((a, b) => b.level.CompareTo(a.level));
        for (int i = 0; i < data.users.Count; i++) data.users[i].rank = i + 1;
    }

    /// <summary>Monday 00:00 of the week of <paramref name="t"/> (weeks run Monday to Sunday).</summary>
    public static DateTime WeekStart(DateTime t)
    {
        int days = ((int)t.DayOfWeek + 6) % 7;
        return t.Date.AddDays(-days);
    }

    /// <summary>The six-hour tick of the week: 0 on Monday 00:00 to 05:59, 27 on Sunday 18:00 to 23:59.</summary>
    public static int Tick(DateTime t)
    {
        int day = ((int)t.DayOfWeek + 6) % 7;
        float hours = (float)t.TimeOfDay.TotalHours;
        return day * 4 + (int)MathF.Floor(hours / 6f);
    }

    /// <summary>A stored match, checked; null when it is missing or fails a check.</summary>
    public static MatchContext? Load(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var data = Json.FromJson<RobotMatchData>(text);
            if (data?.users == null || data.users.Count == 0) return null;
            if (data.version != Version || data.users.Count != UserCountToJoin)
            {
                Log.Warning("RobotMatchSystem: stored match of version {0} with {1} entrants is ignored", data.version, data.users.Count);
                return null;
            }
            RobotMatchUserData? local = null;
            var roster = RobotUserManager.Instance;
            foreach (var user in data.users)
            {
                if (user == null) return null;
                if (user.id == 0)
                {
                    local ??= user;
                    continue;
                }
                user.userInfo = roster.GetUserWithId(user.id);
                if (user.userInfo == null)
                {
                    Log.Warning("RobotMatchSystem: stored match names robot {0}, which the roster lacks; ignored", user.id);
                    return null;
                }
            }
            // Every caller needs the player's own entry.
            if (local == null)
            {
                Log.Error("RobotMatchSystem: stored match has no entry of the player (id 0); it is invalid and ignored");
                return null;
            }
            var joined = DateTime.FromBinary(data.matchJoinDateTime);
            var start = WeekStart(joined);
            return new MatchContext { matchData = data, matchStartTime = start, matchEndTime = start.AddDays(7), localUser = local };
        }
        catch (Exception e)
        {
            Log.Exception(e, "RobotMatchSystem: stored match unreadable");
            return null;
        }
    }
}
