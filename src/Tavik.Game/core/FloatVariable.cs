using Tavik.Engine;

namespace Tavik;

/// <summary>An observable float held by a data asset. It starts from its editor-set initial value each
/// time the asset is read; the live value is never written back.</summary>
[Serializable]
public class FloatVariable : ISerializationHooks
{
    public event Action<float>? m_onValueChangeEvent;
    [Serialized] private float m_initialValue;

    public float m_value { get; private set; }

    public float InitialValue => m_initialValue;

    public void SetValue(float value)
    {
        if (value == m_value) return;
        m_value = value;
        m_onValueChangeEvent?.Invoke(value);
    }

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize() => m_value = m_initialValue;
}
