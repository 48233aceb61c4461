using Tavik.Engine;

namespace Tavik;

/// <summary>Per-type scene-object singleton. A second instance logs "Singleton Duplicate" and destroys its
/// whole object; the first stays.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? s_instance { get => s_instanceSlot.Value; set => s_instanceSlot.Value = value; }
    private static readonly RuntimeStatic<T?> s_instanceSlot = new();

    public static T Instance
    {
        get => s_instance!;
        protected set => s_instance = value;
    }

    /// <summary>True when the instance is set and has not been destroyed.</summary>
    public static bool instanceExists => EngineObject.IsAlive(s_instance);

    protected override void Awake()
    {
        if (instanceExists)
        {
            Log.Error("Singleton Duplicate");
            Destroy(GameObject);
            return;
        }
        s_instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
