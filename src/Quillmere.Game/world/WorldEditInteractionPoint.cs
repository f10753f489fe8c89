using Quillmere.Engine;

namespace Quillmere.Game.World;

/// <summary>A handle on a placed object from which edit mode can pick it, with an optional highlight shown while it is the target.</summary>
public sealed class WorldEditInteractionPoint : Behaviour
{
    public bool editEnabled = true;
    public GameObject? nearObject;

    public Vector3 Position => Transform.Position;

    public GameObject? NearObject => nearObject;

    public bool EditEnabled => editEnabled;

    public bool IsUsable => editEnabled && IsActiveAndEnabled && Enabled && GameObject.ActiveInHierarchy;

    protected override void Awake()
    {
        if (Exists(nearObject) && nearObject.ActiveSelf) SetNearObjectVisible(false);
    }

    public void SetEditEnabled(bool enabled)
    {
        editEnabled = enabled;
        if (!enabled) SetNearObjectVisible(false);
    }

    public void SetNearObjectVisible(bool visible)
    {
        if (!Exists(nearObject) || nearObject == GameObject) return;
        // hiding a highlight that holds the point would hide the point with it
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject == nearObject) return;
        if (nearObject.ActiveSelf != visible) nearObject.SetActive(visible);
    }
}
