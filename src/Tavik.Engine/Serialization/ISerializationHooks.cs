namespace Tavik.Engine;

/// <summary>Lets a record prepare itself for writing (turn a dictionary into a list, say) and rebuild
/// what it derives after reading. Called for every record in the graph, the top level and nested ones.</summary>
public interface ISerializationHooks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
