using Tavik.Engine;

namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the login and the cloud save in the main saved record.</summary>
    public partial class Data
    {
        public string facebookToken;
        public LoginType loginType;
        [MadeOnLoad]
        public CloudSyncData cloudSyncDataV1;
    }
}

public enum LoginType
{
    None = 0,
    Anonymous = 1,
    Facebook = 2,
    Apple = 3,
}

[Serializable]
public class CloudSyncData : ISerializationHooks
{
    public bool loginByPlayer;
    public int platformType;
    public List<string> syncIds = new();

    void ISerializationHooks.OnBeforeSerialize() { }

    // The ids are appended to without a check: a record read back always has the list.
    void ISerializationHooks.OnAfterDeserialize() => syncIds ??= new();
}
