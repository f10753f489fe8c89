using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Flock;

/// <summary>Holds the open and close buttons on the game canvas that every coop door shares.</summary>
public sealed class KumesKapiUIReferansi : Behaviour
{
    /// <summary>The open button; the button on this object when not set.</summary>
    public Button? acButonu;
    public Button? kapatButonu;

    public Button? AcButonu => Exists(acButonu) ? acButonu : null;

    public Button? KapatButonu => Exists(kapatButonu) ? kapatButonu : null;

    protected override void Awake()
    {
        FillOwnButton();
        // the owning door shows the right one
        if (Exists(acButonu)) acButonu.GameObject.SetActive(false);
        if (Exists(kapatButonu)) kapatButonu.GameObject.SetActive(false);
    }

    public void FillOwnButton()
    {
        if (!Exists(acButonu) && !IsDestroyed) acButonu = GetComponent<Button>();
    }
}
