namespace Quillmere.Game.World;

/// <summary>Stored root of the loose items: one entry per bought item lying in the world, newest last.</summary>
public sealed class WorldLooseShopItemData
{
    public int schemaVersion = 1;
    public List<WorldLooseShopItemEntry> items = new();
}

/// <summary>One loose item: its 32-hex id, what was bought, its last resting pose and, for a water can, its water.</summary>
public sealed class WorldLooseShopItemEntry
{
    public string instanceId = "";
    public string productId = "";
    public float positionX;
    public float positionY;
    public float positionZ;
    public float rotationX;
    public float rotationY;
    public float rotationZ;
    public float rotationW = 1f;
    public bool hasReusableWaterState;
    public bool waterFilled;
}

/// <summary>A value copy of one loose-item entry.</summary>
public readonly record struct WorldLooseShopItemSnapshot(string InstanceId, string ProductId, Engine.Vector3 Position,
    Engine.Quaternion Rotation, bool HasReusableWaterState, bool WaterFilled);
