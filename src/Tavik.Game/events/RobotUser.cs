/*
 * Turns the robot roster text into lookup tables and draws the weekly match's opponents from them.
 * RobotUserLoader parses the CSV rows into RobotUserData, and RobotUserManager keeps that data
 * only if its groups are exactly 1 to 6. A refused or missing roster leaves the manager in place
 * with no data, and its queries then return null, which RobotMatchSystem checks before it starts
 * or restores a match. The shared manager is made at the first use of Instance, unless SetInstance
 * has put one there before.
 */
using System.Globalization;
using Tavik.Engine;

namespace Tavik.RobotUser;

/// <summary>One simulated opponent of the weekly match.</summary>
public sealed class RobotUserInfo
{
    public readonly int id;
    public readonly string name;
    /// <summary>Its group, 1 to 6.</summary>
    public readonly int type;
    /// <summary>A tick adds a value from start (inclusive) to end (exclusive).</summary>
    public readonly int increaseRangeStart;
    public readonly int increaseRangeEnd;

    public RobotUserInfo(int id, string name, int type, int increaseRangeStart, int increaseRangeEnd)
    {
        this.id = id;
        this.name = name;
        this.type = type;
        this.increaseRangeStart = increaseRangeStart;
        this.increaseRangeEnd = increaseRangeEnd;
    }
}

public sealed class RobotUserGroupInfo
{
    public readonly List<RobotUserInfo> userInfos = new();
    public int type;
}

/// <summary>
/// The same RobotUserInfo objects are held twice: by group for the weighted draw, and by id for
/// restoring a stored match. A robot must be added to both.
/// </summary>
public sealed class RobotUserData
{
    public readonly List<RobotUserGroupInfo> userGroupInfos = new();
    public readonly Dictionary<int, RobotUserInfo> userInfoMap = new();
}

/// <summary>Reads the roster: a CSV text, a header line, then "id,name,group,start_end" per robot.</summary>
public static class RobotUserLoader
{
    public const int kMaxGroups = 20;

    /// <summary>
    /// Rows that fail a check are skipped and the rest are still read. Null comes back only for too
    /// many groups; null or empty text gives an empty roster, which the manager then refuses for
    /// its group count.
    /// </summary>
    public static RobotUserData? Load(string? text)
    {
        var data = new RobotUserData();
        if (string.IsNullOrEmpty(text)) return data;
        var lines = text.Split('\n');
        // Starts at 1 to pass over the header line.
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            var fields = line.Split(',');
            // Short rows are dropped without a log entry, so a blank line at the end of the text
            // is no error. Fields after the fourth are ignored.
            if (fields.Length < 4) continue;
            if (fields[0].Length == 0 || fields[1].Length == 0 || fields[2].Length == 0 || fields[3].Length == 0)
            {
                Log.Error("RobotUserLoader, line has error: " + line);
                continue;
            }
            // Id 0 marks the player in a match, so no robot may have it. TryParse also leaves 0 in
            // id when it fails, so the log below shows 0 for unreadable text.
            if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id == 0)
            {
                Log.Error("RobotUserLoader, id is invalid: {0}", id);
                continue;
            }
            if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int type))
            {
                Log.Error("RobotUserLoader, type is invalid: " + fields[2]);
                continue;
            }
            var range = ParseIncreaseRange(fields[3]);
            if (range == null)
            {
                Log.Error("RobotUserLoader, invalid range: " + fields[3]);
                continue;
            }
            // The first row with an id wins. The test comes before the group lookup, so a
            // duplicate row can't create a group that stays empty.
            if (data.userInfoMap.ContainsKey(id))
            {
                Log.Error("RobotUserLoader, duplicate id: {0}", id);
                continue;
            }
            var group = data.userGroupInfos.Find(g => g.type == type);
            if (group == null)
            {
                group = new RobotUserGroupInfo { type = type };
                data.userGroupInfos.Add(group);
                // Counted after the add: the twentieth distinct group still passes, the
                // twenty-first gives up the whole roster.
                if (data.userGroupInfos.Count > kMaxGroups) return null;
            }
            var info = new RobotUserInfo(id, fields[1], type, range.Value.start, range.Value.end);
            group.userInfos.Add(info);
            data.userInfoMap[id] = info;
        }
        return data;
    }

    /// <summary>
    /// Splits "3_8" into (3, 8). Text without exactly one underscore, such as "5" or "1_2_3", or
    /// with a part that is no integer, gives null, and the loader then skips the row.
    /// </summary>
    public static (int start, int end)? ParseIncreaseRange(string text)
    {
        var parts = (text ?? "").Split('_');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int start)) return null;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int end)) return null;
        return (start, end);
    }
}

/// <summary>The roster of robots, loaded once from the text resource "RobotUser", and the draw of a match's
/// robots from its six groups by fixed weights.</summary>
public sealed class RobotUserManager
{
    public const string kResourcePath = "RobotUser";
    public const int kGroupCount = 6;

    private static RobotUserManager? _instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<RobotUserManager?> s_instanceSlot = new();

    /// <summary>Weights of groups 1 to 6.</summary>
    public static readonly float[] sProbabilityList = { 0.021f, 0.135f, 0.341f, 0.341f, 0.135f, 0.021f };

    /// <summary>
    /// Null when the roster was missing or refused. It is set only in the constructor, so a manager
    /// never gains or loses its roster later.
    /// </summary>
    private readonly RobotUserData? m_robotUserData;

    /// <summary>
    /// A manager built without a roster is kept too, so a missing resource is not looked for again
    /// until SetInstance(null) clears the slot.
    /// </summary>
    public static RobotUserManager Instance => _instance ??= new RobotUserManager(Resources.Load<TextAsset>(kResourcePath)?.Text);

    /// <summary>A manager over the given roster text (null: no roster); tests use their own.</summary>
    public RobotUserManager(string? rosterText)
    {
        if (rosterText == null) return;
        var data = RobotUserLoader.Load(rosterText);
        if (data == null || data.userGroupInfos.Count != kGroupCount) return;
        // Sorting puts group g at index g - 1, which Draw relies on. The loop below then refuses
        // gaps: types 1, 2, 3, 4, 5 and 7 have the right count but fail at the last index.
        data.userGroupInfos.Sort((a, b) => a.type.CompareTo(b.type));
        for (int i = 0; i < kGroupCount; i++)
            if (data.userGroupInfos[i].type != i + 1) return;
        // Assigned only after the checks have passed, so a refused roster is never partly visible.
        m_robotUserData = data;
    }

    /// <summary>Replaces the run's manager (tests and the developer options).</summary>
    public static void SetInstance(RobotUserManager? manager) => _instance = manager;

    public bool HasRoster => m_robotUserData != null;

    /// <summary>
    /// An unknown id and a missing roster both give null; loading a stored match rejects the match
    /// in either case.
    /// </summary>
    public RobotUserInfo? GetUserWithId(int id) =>
        m_robotUserData != null && m_robotUserData.userInfoMap.TryGetValue(id, out var info) ? info : null;

    /// <summary>
    /// Unknown ids are left out, so the list can be shorter than the ids given. Order and repeated
    /// ids are kept.
    /// </summary>
    public List<RobotUserInfo>? GetUserWithIds(List<int> ids)
    {
        if (m_robotUserData == null) return null;
        var list = new List<RobotUserInfo>();
        foreach (int id in ids)
            if (m_robotUserData.userInfoMap.TryGetValue(id, out var info)) list.Add(info);
        return list;
    }

    /// <summary>Draws <paramref name="count"/> robots: each group's share of the weights (group 5 last, filling
    /// what the others lacked), shuffled within the group.</summary>
    public List<RobotUserInfo>? GenerateUser(int count)
    {
        if (m_robotUserData == null) return null;
        var result = new List<RobotUserInfo>(count);
        var scratch = new List<RobotUserInfo>();
        // For a count of 29, groups 1, 2, 3, 4 and 6 round to 1, 4, 10, 10 and 1 robots, 26 in
        // all, which leaves 3 for group 5. Giving group 5 the remainder keeps rounding from
        // changing the total.
        foreach (int group in new[] { 1, 2, 3, 4, 6 })
        {
            int n = (int)MathF.Round(sProbabilityList[group - 1] * count, MidpointRounding.ToEven);
            Draw(group, n, scratch, result);
        }
        // Must come last, because it counts what the other groups really supplied. If group 5 is
        // itself too small, the result stays shorter than count.
        Draw(5, count - result.Count, scratch, result);
        return result;
    }

    /// <summary>
    /// Shuffles a copy, so the roster's own order stays untouched, and takes the first n, so no
    /// robot is drawn twice. A group smaller than n gives all it has; n of zero or less gives none.
    /// Needs a loaded roster and a group from 1 to 6.
    /// </summary>
    private void Draw(int group, int n, List<RobotUserInfo> scratch, List<RobotUserInfo> result)
    {
        scratch.Clear();
        scratch.AddRange(m_robotUserData!.userGroupInfos[group - 1].userInfos);
        scratch.Shuffle();
        for (int i = 0; i < n && i < scratch.Count; i++) result.Add(scratch[i]);
        scratch.Clear();
    }
}
