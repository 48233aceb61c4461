using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>A pool of audio sources for plain clips. It warms up one source per frame to its initial size,
/// grows when every source is busy, and after each frame returns the sources that have finished.</summary>
public sealed class AudioSourcePlayer : Behaviour
{
    public const string kSourceName = "Audio";
    public const int kDefaultInitListSize = 30;

    /// <summary>A pooled source; it carries its own list node, so moving between the lists needs no search.</summary>
    public sealed class AudioState
    {
        public readonly LinkedListNode<AudioState> node;
        public readonly AudioSource audioSource;

        public AudioState(AudioSource source)
        {
            audioSource = source;
            node = new LinkedListNode<AudioState>(this);
        }
    }

    [NonSerialized] public Transform? m_thisTransform;
    public string m_audioMixerGroup = AudioSystem.kSfxGroup;
    [NonSerialized] public readonly LinkedList<AudioState> m_idleList = new();
    [NonSerialized] public readonly LinkedList<AudioState> m_playingList = new();
    public int m_initListSize = kDefaultInitListSize;

    public int SourceCount => m_idleList.Count + m_playingList.Count;

    protected override void Awake() => m_thisTransform = transform;

    protected override void Start() => StartRoutine(WarmUpCo());

    private IEnumerator WarmUpCo()
    {
        while (SourceCount < m_initListSize)
        {
            CreateSource();
            yield return null;
        }
    }

    private AudioState CreateSource()
    {
        var go = new GameObject(kSourceName);
        go.SetActive(false);
        go.Transform.SetParent(m_thisTransform != null ? m_thisTransform : transform, false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.MixerGroup = m_audioMixerGroup;
        var state = new AudioState(source);
        m_idleList.AddLast(state.node);
        return state;
    }

    /// <summary>Plays a clip on an idle source (a new one when none is idle) and returns that source.</summary>
    public AudioSource PlayClip(AudioClip clip)
    {
        if (m_idleList.First == null) CreateSource();
        var state = m_idleList.First!.Value;
        m_idleList.Remove(state.node);
        m_playingList.AddLast(state.node);
        var source = state.audioSource;
        source.gameObject.SetActive(true);
        source.Clip = clip;
        source.Play();
        return source;
    }

    protected override void LateUpdate()
    {
        var node = m_playingList.First;
        while (node != null)
        {
            var next = node.Next;
            var source = node.Value.audioSource;
            if (source == null || !source.IsPlaying)
            {
                m_playingList.Remove(node);
                if (source == null) { node = next; continue; }
                m_idleList.AddLast(node);
                source.gameObject.SetActive(false);
            }
            node = next;
        }
    }
}

/// <summary>Plays one clip through the manager's pool, never more often than a share of the clip's length.</summary>
public sealed class AudioClipPlayer : Behaviour
{
    public const float kDefaultPlayIntervalPercentage = 0.7f;

    public AudioClip? m_clip;
    [NonSerialized] public float m_lastTimePlay;
    [NonSerialized] public float m_audioPlayInterval;
    public float m_playIntervalPercentage = kDefaultPlayIntervalPercentage;

    protected override void OnEnable()
    {
        m_lastTimePlay = 0f;
        m_audioPlayInterval = m_clip != null ? m_clip.Length * m_playIntervalPercentage : 0f;
    }

    /// <summary>True when the clip was started.</summary>
    public bool Play()
    {
        if (m_clip == null) return false;
        float now = Time.UnscaledTime;
        if (now - m_lastTimePlay <= m_audioPlayInterval) return false;
        var pool = AudioManager.Instance.m_audioSourcePlayer;
        if (pool == null) return false;
        m_lastTimePlay = now;
        pool.PlayClip(m_clip);
        return true;
    }
}
