namespace Tavik.Engine;

/// <summary>A timeline asset reduced to what panels use of it: a duration and an optional clip to sample.</summary>
public sealed class TimelineAsset
{
    public string Name = "";
    public double Duration = 1.0;
    public AnimationClip? Clip;
}

/// <summary>Plays a timeline asset on its object: time runs (scaled) up to the duration and holds there.</summary>
public sealed class TimelinePlayer : Behaviour
{
    public TimelineAsset? Asset;
    public bool PlayOnAwake;
    public bool IsPlaying { get; private set; }
    public double Time { get; set; }
    public double Duration => Asset?.Duration ?? 0;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play(TimelineAsset asset) { Asset = asset; Play(); }

    public void Play()
    {
        if (Asset == null) return;
        Time = 0;
        IsPlaying = true;
        Asset.Clip?.SampleAnimation(GameObject, 0f);
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (!IsPlaying || Asset == null) return;
        Time = System.Math.Min(Asset.Duration, Time + Engine.Time.DeltaTime);
        Asset.Clip?.SampleAnimation(GameObject, (float)Time);
        if (Time >= Asset.Duration) IsPlaying = false;
    }
}
