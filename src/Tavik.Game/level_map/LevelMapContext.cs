using Tavik.Engine;

namespace Tavik.LevelMapNS;

/// <summary>The map's shared state: the busy counter every map routine holds, and what the current visit
/// is about.</summary>
public sealed class LevelMapContext
{
    public bool hasKingLevelView;
    /// <summary>The level the play button and the indicator stand for on this visit.</summary>
    public LevelName targetLevelName = LevelName.InvalidLevelName;
    public bool targetLevelIsKingLevel;
    public bool tutorialShouldDelay;
    public int tutorialShowCount;
    public bool hasRewardVideo;
    public LevelMap? levelMap;
    /// <summary>The arrival sequence is over: the map takes input and ticks.</summary>
    public bool showCompleted;
    public int trophiesCollectCount;
    public readonly List<EngineObject> m_lockedGameObjectList = new();
    public int busyCount;

    public bool IsBusy => busyCount > 0 || m_lockedGameObjectList.Count > 0;

    public void AddLock() => busyCount++;

    public void ReleaseLock()
    {
        if (busyCount <= 0)
        {
            // A release without its lock would let a later routine run unlocked.
            Log.Warning("LevelMapContext.ReleaseLock without a lock");
            return;
        }
        busyCount--;
    }

    public void AddLock(EngineObject owner) => m_lockedGameObjectList.Add(owner);

    public void ReleaseLock(EngineObject owner)
    {
        for (int i = 0; i < m_lockedGameObjectList.Count; i++)
        {
            if (ReferenceEquals(m_lockedGameObjectList[i], owner))
            {
                m_lockedGameObjectList.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The start of a visit; locks and flying effects are left as they are.</summary>
    public void OnStart()
    {
        targetLevelName = LevelName.InvalidLevelName;
        targetLevelIsKingLevel = false;
        tutorialShouldDelay = false;
        hasRewardVideo = false;
        showCompleted = false;
        tutorialShowCount = 0;
    }
}
