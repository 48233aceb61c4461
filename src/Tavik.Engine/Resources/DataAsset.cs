namespace Tavik.Engine;

/// <summary>An asset of plain data (configuration, catalogues, definitions). Made in code with
/// <see cref="Create{T}"/> or loaded with <c>Resources.Load&lt;T&gt;(path)</c> from
/// "Resources/&lt;path&gt;.json" under the content root: the JSON is read over a fresh instance, its
/// <see cref="ISerializationHooks.OnAfterDeserialize"/> runs if it has one, then <see cref="OnEnable"/>.
/// <para>Fields that refer to sprites, templates or other assets are not saved by the serializer: keep the
/// resource path in a string field and resolve it with <c>Resources.Load</c>, typically in OnEnable.</para></summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Runs once the asset is made and, for a file-backed one, read.</summary>
    protected internal virtual void OnEnable() { }

    public static T Create<T>() where T : DataAsset => (T)Create(typeof(T));

    public static DataAsset Create(Type type)
    {
        var asset = Make(type);
        asset.RunOnEnable();
        return asset;
    }

    internal static DataAsset Make(Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete data asset type", nameof(type));
        return (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
    }

    internal void RunOnEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e, "OnEnable of " + GetType().Name); }
    }
}
