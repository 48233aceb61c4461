using Tavik.Engine;

namespace Tavik;

/// <summary>An observable int held by a data asset (the level panels' star bar reads one). It starts from
/// its editor-set initial value each time the asset is read; the live value is never written back.</summary>
[Serializable]
public class IntVariable : ISerializationHooks
{
    public event Action<int>? m_onValueChangedEvent;
    [Serialized] private int m_initialValue;

    public int m_value { get; private set; }

    public int InitialValue => m_initialValue;

    public void SetValue(int value)
    {
        if (value == m_value) return;
        m_value = value;
        m_onValueChangedEvent?.Invoke(value);
    }

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize() => m_value = m_initialValue;
}
