using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.World;

namespace Quillmere.Game.Flock;

/// <summary>
/// A coop's pair of hinged doors. The player opens and closes them with two on-screen buttons that all
/// doors share (the nearest door within reach owns them); the leaves swing with an eased motion and
/// the open state is kept between runs. For the birds the door also describes the coop: a box volume
/// for the interior and the passage points on each side. Birds pass only while the doors are open
/// and at rest.
/// </summary>
public sealed class KumesKapiKontrolu : Behaviour
{
    public const string KeyPrefix = "KumesKapi_v3_";
    public const string PlacedIdPrefix = "placed_";
    public const string DefaultDoorId = "starter_coop";
    public const float MinimumInteractionDistance = 0.25f;
    public const float MinimumCheckInterval = 0.03f;
    public const float MinimumSwingTime = 0.05f;

    // player and buttons
    public Transform? oyuncu;
    public Transform? etkilesimNoktasi;
    public float etkilesimMesafesi = 2.5f;
    public float mesafeKontrolAraligi = 0.1f;
    public Button? acButonu;
    public Button? kapatButonu;

    // leaves
    public Transform? sagKapi;
    public Vector3 sagKapiKapaliRotation = Vector3.Zero;
    public Vector3 sagKapiAcikRotation = new(0f, 100f, 0f);
    public float sagKapiGecisSuresi = 1.2f;
    public Transform? solKapi;
    public Vector3 solKapiKapaliRotation = Vector3.Zero;
    public Vector3 solKapiAcikRotation = new(0f, -100f, 0f);
    public float solKapiGecisSuresi = 1.2f;
    public bool hareketSirasindaColliderlariKapat = true;
    public Collider?[] sagKapiColliderlari = [];
    public Collider?[] solKapiColliderlari = [];

    // state and saving
    public bool baslangictaAcik;
    public bool baslangicRotationunuUygula = true;
    public bool kapiDurumunuKaydet = true;
    public string kaliciKapiId = DefaultDoorId;

    // bird passage
    public bool kusGecisSistemiAktif = true;
    public Transform? kusKapiMerkezNoktasi;
    public Transform? kusIceriBeklemeMerkezi;
    public Transform? kusDisariBeklemeMerkezi;
    /// <summary>The coop interior: a box in its own object's space (position, rotation and scale apply).</summary>
    public BoxCollider? kusKumesIciHacmi;
    public Transform? kusIceriTemizlenmeNoktasi;
    public Transform? kusDisariTemizlenmeNoktasi;
    public int kusGecisSeridiSayisi = 3;
    public float kusGecisKoridorGenisligi = 1.5f;

    // run-time state
    private bool hazir;
    private bool oyuncuYakinda;
    private bool kapilarAcik;
    private bool hareketEdiyor;
    private bool hedefAcik;
    private bool kaliciDurumYuklendi;
    private bool stateLoaded;
    private string runtimeKapiSaveKey = "";
    private float mesafeKontrolSayaci;
    private float hareketSayaci;
    private Quaternion sagBaslangicRotation = Quaternion.Identity, solBaslangicRotation = Quaternion.Identity;
    private Quaternion sagHedefRotation = Quaternion.Identity, solHedefRotation = Quaternion.Identity;
    private bool[] sagColliderBaslangicDurumlari = [];
    private bool[] solColliderBaslangicDurumlari = [];
    private bool handlersAttached;
    private Button? attachedAc, attachedKapat;

    private readonly Action onOpenPressed;
    private readonly Action onClosePressed;

    /// <summary>The door that owns the shared buttons now.</summary>
    private static KumesKapiKontrolu? aktifUISahibi;

    public KumesKapiKontrolu()
    {
        onOpenPressed = HandleOpenPressed;
        onClosePressed = HandleClosePressed;
    }

    public static KumesKapiKontrolu? ActiveUiOwner => Exists(aktifUISahibi) ? aktifUISahibi : null;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    public static void ResetStatic() => aktifUISahibi = null;

    // ---- read-only state ----

    public bool Hazir => hazir;
    public bool OyuncuYakinda => oyuncuYakinda;
    public bool KapilarAcik => kapilarAcik;
    public bool HareketEdiyor => hareketEdiyor;
    public bool HedefAcik => hedefAcik;
    public bool KaliciDurumYuklendi => kaliciDurumYuklendi;
    /// <summary>The stored state has been read (or there is nothing to read); saves wait for it.</summary>
    public bool StateLoaded => stateLoaded;
    public string RuntimeSaveKey => runtimeKapiSaveKey;
    public float HareketSayaci => hareketSayaci;

    private bool OnActiveObject => IsActiveAndEnabled && GameObject.ActiveInHierarchy;

    /// <summary>Birds may pass: ready, open and at rest.</summary>
    public bool KapilarKusGecisineAcik => OnActiveObject && hazir && kapilarAcik && !hareketEdiyor;

    public bool KusGecisSistemiHazir => kusGecisSistemiAktif && Exists(sagKapi) && Exists(solKapi) && Exists(kusKapiMerkezNoktasi)
                                        && Exists(kusIceriBeklemeMerkezi) && Exists(kusDisariBeklemeMerkezi) && Exists(kusKumesIciHacmi)
                                        && Exists(kusIceriTemizlenmeNoktasi) && Exists(kusDisariTemizlenmeNoktasi);

    public Vector3 InteractionCenter => Exists(etkilesimNoktasi) ? etkilesimNoktasi.Position : Transform.Position;

    // ---- lifecycle ----

    protected override void Awake()
    {
        FindPlayerIfMissing();
        FindButtonsIfMissing();
        bool leaves = Exists(sagKapi) && Exists(solKapi);
        bool buttons = Exists(acButonu) && Exists(kapatButonu);
        if (!Exists(oyuncu))
            Logger.LogError("KumesKapiKontrolu: Player otomatik bulunamadi. Oyuncu objesinin Tag'ini Player yap veya adini Player olarak kullan.");
        if (!leaves)
            Logger.LogError("KumesKapiKontrolu: Sag ve sol kapi Transform referanslarini atayin.");
        if (!buttons)
            Logger.LogError("KumesKapiKontrolu: AC ve KAPAT buton referanslari bulunamadi. Canvas'taki KumesKapiUIReferansi uzerinde iki butonu da bagla.");
        hazir = Exists(oyuncu) && leaves && buttons;
        kapilarAcik = hedefAcik = baslangictaAcik;
        if (leaves) PrepareColliders();
        if (hazir && baslangicRotationunuUygula) SnapLeaves(kapilarAcik);
        RefreshButtons();
    }

    protected override void OnEnable()
    {
        FindPlayerIfMissing();
        FindButtonsIfMissing();
        AttachHandlers();
        mesafeKontrolSayaci = 0f;
        CheckProximity();
        RefreshButtons();
    }

    protected override void Update()
    {
        if (!stateLoaded) TryLoadPersistentState();

        mesafeKontrolSayaci -= Time.UnscaledDeltaTime;
        if (mesafeKontrolSayaci <= 0f)
        {
            mesafeKontrolSayaci = MathF.Max(mesafeKontrolAraligi, MinimumCheckInterval);
            CheckProximity();
        }

        if (hareketEdiyor) StepMotion(Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        SavePersistentState();
        bool wasOwner = aktifUISahibi == this;
        if (wasOwner) aktifUISahibi = null;
        DetachHandlers();
        if (wasOwner) HideButtons();
        RestoreColliders();
    }

    protected override void OnDestroy()
    {
        if (aktifUISahibi == this) aktifUISahibi = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SavePersistentState();
    }

    protected override void OnApplicationQuit() => SavePersistentState();

    // ---- flock commands ----

    /// <summary>Opens (or turns a closing motion back) whatever the player's position; false when not ready.</summary>
    public bool OpenForFlockCommand()
    {
        if (!hazir || !OnActiveObject) return false;
        if (!hedefAcik) StartMotion(true);
        return true;
    }

    public bool CloseForFlockCommand()
    {
        if (!hazir || !OnActiveObject) return false;
        if (hedefAcik) StartMotion(false);
        return true;
    }

    // ---- buttons and proximity ----

    private void HandleOpenPressed()
    {
        if (aktifUISahibi != this) return;
        if (hazir && oyuncuYakinda && !hareketEdiyor && !kapilarAcik) StartMotion(true);
    }

    private void HandleClosePressed()
    {
        if (aktifUISahibi != this) return;
        if (hazir && oyuncuYakinda && !hareketEdiyor && kapilarAcik) StartMotion(false);
    }

    /// <summary>Runs the proximity check now (it also runs on its own timer).</summary>
    public void CheckProximity()
    {
        FindPlayerIfMissing();
        bool wasNear = oyuncuYakinda;
        var previousOwner = aktifUISahibi;
        oyuncuYakinda = hazir && Exists(oyuncu) && SqrHorizontalDistanceToPlayer() <= Sqr(MathF.Max(etkilesimMesafesi, MinimumInteractionDistance));

        if (oyuncuYakinda)
        {
            var owner = ActiveUiOwner;
            if (owner is null || !owner.OnActiveObject || !owner.oyuncuYakinda) aktifUISahibi = this;
            else if (owner != this && SqrHorizontalDistanceToPlayer() < owner.SqrHorizontalDistanceToPlayer()) aktifUISahibi = this;
        }
        else if (aktifUISahibi == this)
        {
            aktifUISahibi = null;
            HideButtons();
        }

        if (wasNear != oyuncuYakinda || previousOwner != aktifUISahibi || aktifUISahibi == this) RefreshButtons();
    }

    private float SqrHorizontalDistanceToPlayer()
    {
        if (!Exists(oyuncu)) return float.PositiveInfinity;
        var c = InteractionCenter;
        var p = oyuncu.Position;
        float dx = p.x - c.x, dz = p.z - c.z;
        return dx * dx + dz * dz;
    }

    /// <summary>Only the owning door touches the buttons.</summary>
    public void RefreshButtons()
    {
        if (aktifUISahibi != this) return;
        bool shown = OnActiveObject && hazir && oyuncuYakinda && !hareketEdiyor;
        SetButton(acButonu, shown && !kapilarAcik);
        SetButton(kapatButonu, shown && kapilarAcik);
    }

    private void HideButtons()
    {
        SetButton(acButonu, false);
        SetButton(kapatButonu, false);
    }

    private static void SetButton(Button? button, bool visible)
    {
        if (!Exists(button)) return;
        if (button.GameObject.ActiveSelf != visible) button.GameObject.SetActive(visible);
        if (button.Interactable != visible) button.Interactable = visible;
    }

    private void AttachHandlers()
    {
        DetachHandlers();
        if (Exists(acButonu)) { acButonu.OnClick.AddListener(onOpenPressed); attachedAc = acButonu; }
        if (Exists(kapatButonu)) { kapatButonu.OnClick.AddListener(onClosePressed); attachedKapat = kapatButonu; }
        handlersAttached = true;
    }

    private void DetachHandlers()
    {
        if (!handlersAttached) return;
        attachedAc?.OnClick.RemoveListener(onOpenPressed);
        attachedKapat?.OnClick.RemoveListener(onClosePressed);
        attachedAc = attachedKapat = null;
        handlersAttached = false;
    }

    private void FindPlayerIfMissing()
    {
        if (Exists(oyuncu)) return;
        var go = GameObject.FindWithTag("Player") ?? GameObject.Find("Player");
        if (go is not null) oyuncu = go.Transform;
    }

    private void FindButtonsIfMissing()
    {
        if (Exists(acButonu) && Exists(kapatButonu)) return;
        var holder = FindFirstObjectByType<KumesKapiUIReferansi>(includeInactive: true);
        if (holder is null) return;
        holder.FillOwnButton();
        if (!Exists(acButonu)) acButonu = holder.AcButonu;
        if (!Exists(kapatButonu)) kapatButonu = holder.KapatButonu;
    }

    // ---- motion ----

    private void StartMotion(bool open)
    {
        hedefAcik = open;
        hareketEdiyor = true;
        SavePersistentState();
        hareketSayaci = 0f;
        if (Exists(sagKapi)) { sagBaslangicRotation = sagKapi.LocalRotation; sagHedefRotation = Quaternion.Euler(open ? sagKapiAcikRotation : sagKapiKapaliRotation); }
        if (Exists(solKapi)) { solBaslangicRotation = solKapi.LocalRotation; solHedefRotation = Quaternion.Euler(open ? solKapiAcikRotation : solKapiKapaliRotation); }
        if (hareketSirasindaColliderlariKapat)
        {
            SetSolidColliders(sagKapiColliderlari, false);
            SetSolidColliders(solKapiColliderlari, false);
        }
        RefreshButtons();
    }

    /// <summary>One step of the swing with the eased curve t²(3 - 2t); a step of 0 or less changes nothing.</summary>
    public void StepMotion(float deltaTime)
    {
        if (!hareketEdiyor || !(deltaTime > 0f)) return;
        hareketSayaci += deltaTime;
        float sagTime = MathF.Max(sagKapiGecisSuresi, MinimumSwingTime);
        float solTime = MathF.Max(solKapiGecisSuresi, MinimumSwingTime);
        if (Exists(sagKapi)) sagKapi.LocalRotation = Quaternion.Slerp(sagBaslangicRotation, sagHedefRotation, Ease(hareketSayaci / sagTime));
        if (Exists(solKapi)) solKapi.LocalRotation = Quaternion.Slerp(solBaslangicRotation, solHedefRotation, Ease(hareketSayaci / solTime));
        if (hareketSayaci < MathF.Max(sagTime, solTime)) return;

        if (Exists(sagKapi)) sagKapi.LocalRotation = sagHedefRotation;
        if (Exists(solKapi)) solKapi.LocalRotation = solHedefRotation;
        hareketEdiyor = false;
        kapilarAcik = hedefAcik;
        hareketSayaci = 0f;
        RestoreColliders();
        SavePersistentState();
        RefreshButtons();
    }

    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private void SnapLeaves(bool open)
    {
        if (Exists(sagKapi)) sagKapi.LocalRotation = Quaternion.Euler(open ? sagKapiAcikRotation : sagKapiKapaliRotation);
        if (Exists(solKapi)) solKapi.LocalRotation = Quaternion.Euler(open ? solKapiAcikRotation : solKapiKapaliRotation);
    }

    // ---- colliders ----

    private void PrepareColliders()
    {
        if (sagKapiColliderlari is null || sagKapiColliderlari.Length == 0) sagKapiColliderlari = [.. sagKapi!.GameObject.GetComponentsInChildren<Collider>(includeInactive: true)];
        if (solKapiColliderlari is null || solKapiColliderlari.Length == 0) solKapiColliderlari = [.. solKapi!.GameObject.GetComponentsInChildren<Collider>(includeInactive: true)];
        sagColliderBaslangicDurumlari = RecordStates(sagKapiColliderlari);
        solColliderBaslangicDurumlari = RecordStates(solKapiColliderlari);
    }

    private static bool[] RecordStates(Collider?[] colliders)
    {
        var states = new bool[colliders.Length];
        for (int i = 0; i < colliders.Length; i++) states[i] = colliders[i] is { } c && !c.IsDestroyed && c.Enabled;
        return states;
    }

    private static void SetSolidColliders(Collider?[]? colliders, bool enabled)
    {
        if (colliders is null) return;
        foreach (var c in colliders)
            if (Exists(c) && !c.IsTrigger) c.Enabled = enabled;
    }

    private void RestoreColliders()
    {
        Restore(sagKapiColliderlari, sagColliderBaslangicDurumlari);
        Restore(solKapiColliderlari, solColliderBaslangicDurumlari);

        static void Restore(Collider?[]? colliders, bool[] states)
        {
            if (colliders is null) return;
            int n = Math.Min(colliders.Length, states.Length);
            for (int i = 0; i < n; i++)
                if (colliders[i] is { } c && !c.IsDestroyed && !c.IsTrigger) c.Enabled = states[i];
        }
    }

    // ---- persistence ----

    /// <summary>
    /// Fixes the save key the first time it can: "placed_" + placement id under a placed object that
    /// has been bound to its placement (never the fixed id, which would share one key among every
    /// copy of the template), else the trimmed fixed id, else no key. False while a placed object
    /// above the door has no placement yet.
    /// </summary>
    private bool TryResolveSaveKey()
    {
        if (kaliciDurumYuklendi) return true;
        var placed = GetComponentInParent<IWorldPlacedObjectInfo>(includeInactive: true);
        if (placed is not null)
        {
            if (!placed.IsInitialized || string.IsNullOrWhiteSpace(placed.PlacementId)) return false;
            runtimeKapiSaveKey = KeyPrefix + PlacedIdPrefix + placed.PlacementId.Trim() + "_Open";
        }
        else
        {
            runtimeKapiSaveKey = string.IsNullOrWhiteSpace(kaliciKapiId) ? "" : KeyPrefix + kaliciKapiId.Trim() + "_Open";
        }
        kaliciDurumYuklendi = true;
        return true;
    }

    /// <summary>Reads the stored open state once, on the first frame (or as soon as the key can be fixed).</summary>
    public void TryLoadPersistentState()
    {
        if (stateLoaded) return;
        if (!kapiDurumunuKaydet)
        {
            stateLoaded = true;
            return;
        }
        if (!TryResolveSaveKey()) return;
        stateLoaded = true;
        if (runtimeKapiSaveKey.Length == 0) return;
        bool open = Prefs.HasKey(runtimeKapiSaveKey) ? Prefs.GetInt(runtimeKapiSaveKey, 0) == 1 : baslangictaAcik;
        kapilarAcik = hedefAcik = open;
        hareketEdiyor = false;
        hareketSayaci = 0f;
        if (Exists(sagKapi) && Exists(solKapi)) SnapLeaves(open);
        RestoreColliders();
        RefreshButtons();
    }

    /// <summary>Writes and flushes the open state; nothing before the stored state was read.</summary>
    public void SavePersistentState()
    {
        if (!kapiDurumunuKaydet || !stateLoaded || runtimeKapiSaveKey.Length == 0) return;
        Prefs.SetInt(runtimeKapiSaveKey, (hareketEdiyor ? hedefAcik : kapilarAcik) ? 1 : 0);
        Prefs.Flush();
    }

    // ---- passage geometry ----

    public Vector3 GetBirdDoorCenterPosition() => Exists(kusKapiMerkezNoktasi) ? kusKapiMerkezNoktasi.Position : Transform.Position;

    /// <summary>Horizontal, from the door centre towards the outside clear point (else the outside waiting centre, else the door's forward).</summary>
    public Vector3 GetBirdOutsideDirection()
    {
        var from = GetBirdDoorCenterPosition();
        Vector3 dir = Exists(kusDisariTemizlenmeNoktasi) ? kusDisariTemizlenmeNoktasi.Position - from
            : Exists(kusDisariBeklemeMerkezi) ? kusDisariBeklemeMerkezi.Position - from
            : Transform.Forward;
        dir.y = 0f;
        if (dir.Magnitude < 0.01f) dir = Transform.Forward;
        return dir.Magnitude <= 0.00001f ? Vector3.Zero : dir.Normalized;
    }

    public Vector3 GetBirdDoorRightDirection()
    {
        var source = Exists(kusKapiMerkezNoktasi) ? kusKapiMerkezNoktasi : Transform;
        var r = source.Right;
        r.y = 0f;
        return r.Magnitude < 0.01f ? Vector3.Right : r.Normalized;
    }

    /// <summary>The lane point for a bird in the passage; the lanes mirror between leaving and entering.</summary>
    public Vector3 GetLanePoint(bool exiting, int waitSlotIndex)
    {
        int lanes = Math.Clamp(kusGecisSeridiSayisi, 1, 5);
        int i = Math.Max(waitSlotIndex, 0) % lanes;
        float width = MathF.Max(kusGecisKoridorGenisligi, 0.2f);
        int k = exiting ? i : lanes - 1 - i;
        return GetBirdDoorCenterPosition() + GetBirdDoorRightDirection() * (width / lanes * (k - (lanes - 1) * 0.5f));
    }

    public Vector3 GetBirdClearPosition(bool exiting)
    {
        var point = exiting
            ? (Exists(kusDisariTemizlenmeNoktasi) ? kusDisariTemizlenmeNoktasi.Position : Transform.Position)
            : (Exists(kusIceriTemizlenmeNoktasi) ? kusIceriTemizlenmeNoktasi.Position : Transform.Position);
        return KeepOnSide(point, outside: exiting);
    }

    public Vector3 GetBirdOriginApproachPosition(bool exiting, int waitSlotIndex)
    {
        var clear = GetBirdClearPosition(!exiting);
        var shifted = clear + (GetLanePoint(exiting, waitSlotIndex) - GetBirdDoorCenterPosition());
        return KeepOnSide(shifted, outside: !exiting);
    }

    /// <summary>Moves a point out of the coop box (outside) or into the box shrunk by 0.06 m (inside).</summary>
    public Vector3 KeepOnSide(Vector3 worldPoint, bool outside)
    {
        if (!Exists(kusKumesIciHacmi)) return worldPoint;
        var t = kusKumesIciHacmi.Transform;
        var c = kusKumesIciHacmi.Center;
        var h = kusKumesIciHacmi.Size * 0.5f;
        var local = t.InverseTransformPoint(worldPoint) - c;
        if (outside)
        {
            if (MathF.Abs(local.x) > h.x + 0.02f || MathF.Abs(local.z) > h.z + 0.02f) return worldPoint;
            var d = t.InverseTransformDirection(GetBirdOutsideDirection());
            if (MathF.Sqrt(d.x * d.x + d.z * d.z) < 0.01f) d = Vector3.Forward;
            if (MathF.Abs(d.x) >= MathF.Abs(d.z)) local.x = (d.x >= 0f ? 1f : -1f) * (h.x + 0.22f);
            else local.z = (d.z >= 0f ? 1f : -1f) * (h.z + 0.22f);
        }
        else
        {
            float ix = MathF.Max(h.x - 0.06f, 0f), iy = MathF.Max(h.y - 0.06f, 0f), iz = MathF.Max(h.z - 0.06f, 0f);
            local = new Vector3(Math.Clamp(local.x, -ix, ix), Math.Clamp(local.y, -iy, iy), Math.Clamp(local.z, -iz, iz));
        }
        return t.TransformPoint(local + c);
    }

    /// <summary>Within the coop box across the ground (height ignored).</summary>
    /// <summary>How far past the volume's footprint a point still counts as inside the coop.</summary>
    internal const float InsidePad = 0.001f;

    public bool IsPointInsideCoop(Vector3 worldPoint)
    {
        if (!Exists(kusKumesIciHacmi) || IsSurelyOutsideVolume(worldPoint, InsidePad, footprint: true)) return false;
        var local = kusKumesIciHacmi.Transform.InverseTransformPoint(worldPoint) - kusKumesIciHacmi.Center;
        var h = kusKumesIciHacmi.Size * 0.5f;
        return MathF.Abs(local.x) <= h.x + InsidePad && MathF.Abs(local.z) <= h.z + InsidePad;
    }

    public bool IsPointInsideCoop3D(Vector3 worldPoint, float extraPadding)
    {
        if (!Exists(kusKumesIciHacmi)) return false;
        float pad = MathF.Max(extraPadding, 0f);
        if (IsSurelyOutsideVolume(worldPoint, pad, footprint: false)) return false;
        var local = kusKumesIciHacmi.Transform.InverseTransformPoint(worldPoint) - kusKumesIciHacmi.Center;
        var h = kusKumesIciHacmi.Size * 0.5f;
        return MathF.Abs(local.x) <= h.x + pad && MathF.Abs(local.y) <= h.y + pad && MathF.Abs(local.z) <= h.z + pad;
    }

    /// <summary>
    /// Keeps a bird inside the coop when it is inside, and outside (not crossing the walls) when it is
    /// outside. The open state plays no part: this is about walls, not the doorway.
    /// </summary>
    public bool TryConstrainBirdMotion(Vector3 currentPosition, Vector3 proposedPosition, bool birdInsideCoop, out Vector3 allowedPosition)
    {
        allowedPosition = proposedPosition;
        if (!KusGecisSistemiHazir) return true;
        bool refuse = birdInsideCoop
            ? !IsPointInsideCoop(proposedPosition)
            : IsPointInsideCoop(proposedPosition) || SegmentMeetsCoop(currentPosition, proposedPosition);
        if (!refuse) return true;
        allowedPosition = currentPosition;
        return false;
    }

    /// <summary>Slab test of a segment against the coop's horizontal rectangle, no margin.</summary>
    public bool SegmentMeetsCoop(Vector3 worldA, Vector3 worldB)
    {
        if (!Exists(kusKumesIciHacmi)) return false;
        var t = kusKumesIciHacmi.Transform;
        var c = kusKumesIciHacmi.Center;
        var h = kusKumesIciHacmi.Size * 0.5f;
        var a = t.InverseTransformPoint(worldA) - c;
        var b = t.InverseTransformPoint(worldB) - c;
        float tMin = 0f, tMax = 1f;
        return Slab(a.x, b.x - a.x, h.x, ref tMin, ref tMax) && Slab(a.z, b.z - a.z, h.z, ref tMin, ref tMax);

        static bool Slab(float start, float delta, float half, ref float tMin, ref float tMax)
        {
            if (MathF.Abs(delta) <= 0.000001f) return start >= -half && start <= half;
            float t0 = (-half - start) / delta, t1 = (half - start) / delta;
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            return tMin <= tMax;
        }
    }

    private static float Sqr(float v) => v * v;

    // ---- world box of the coop volume ----

    // Every bird asks every coop whether it stands inside, each step, and nearly all are far away: a world box
    // around the volume answers those without the inverse transform. It is kept while the volume, its pose
    // and its centre and size stay the same, and it is wider than the volume by a millimetre plus a relative
    // slack, so a point it rules out is one the local test rules out too.
    private BoxCollider? boxVolume;
    private Transform? boxTransform;
    private int boxPoseVersion;
    private Vector3 boxCenter, boxSize;
    private Vector3 boxMid, boxHalf, boxPadScale, boxSlack;
    private bool boxUsable, boxFootprintUsable;

    /// <summary>True only where both volume tests are false for any padding up to <paramref name="pad"/>; false when unsure.</summary>
    internal bool IsSurelyOutsideVolume(Vector3 worldPoint, float pad, bool footprint)
    {
        var v = kusKumesIciHacmi!;
        if (!ReferenceEquals(v, boxVolume) || boxTransform!.PoseVersion != boxPoseVersion || v.Center != boxCenter || v.Size != boxSize)
            RebuildVolumeBox(v);
        if (footprint ? !boxFootprintUsable : !boxUsable) return false;
        float ex = boxHalf.x + pad * boxPadScale.x + boxSlack.x;
        float ez = boxHalf.z + pad * boxPadScale.z + boxSlack.z;
        if (MathF.Abs(worldPoint.x - boxMid.x) > ex || MathF.Abs(worldPoint.z - boxMid.z) > ez)
            return !footprint || MathF.Abs(worldPoint.y - boxMid.y) <= 1e4f; // an extreme height could reach across through rounding
        if (footprint) return false;
        return MathF.Abs(worldPoint.y - boxMid.y) > boxHalf.y + pad * boxPadScale.y + boxSlack.y;
    }

    /// <summary>
    /// How far across the ground the surely-outside test reaches for this padding: a point farther than
    /// <paramref name="reachX"/> or <paramref name="reachZ"/> from <paramref name="mid"/> on X or Z is one it rules
    /// out (the footprint test also wants the height within 1e4 m of the middle). False when the test rules nothing
    /// out or there is no volume.
    /// </summary>
    internal bool TryGetOutsideReach(float pad, bool footprint, out Vector3 mid, out float reachX, out float reachZ)
    {
        mid = default;
        reachX = reachZ = 0f;
        var v = kusKumesIciHacmi;
        if (!Exists(v)) return false;
        if (!ReferenceEquals(v, boxVolume) || boxTransform!.PoseVersion != boxPoseVersion || v.Center != boxCenter || v.Size != boxSize)
            RebuildVolumeBox(v);
        if (footprint ? !boxFootprintUsable : !boxUsable) return false;
        // the very sums the test makes, so a point beyond them is one it rules out
        mid = boxMid;
        reachX = boxHalf.x + pad * boxPadScale.x + boxSlack.x;
        reachZ = boxHalf.z + pad * boxPadScale.z + boxSlack.z;
        return true;
    }

    private void RebuildVolumeBox(BoxCollider v)
    {
        var t = v.Transform;
        boxVolume = v;
        boxTransform = t;
        boxPoseVersion = t.PoseVersion;
        boxCenter = v.Center;
        boxSize = v.Size;
        var m = t.LocalToWorldMatrix;
        var c = boxCenter;
        var h = boxSize * 0.5f;
        // rows are the world images of the local axes; the volume's points are T + sum (c_i + u_i) row_i with |u_i| <= h_i
        var r1 = new Vector3(m.M11, m.M12, m.M13);
        var r2 = new Vector3(m.M21, m.M22, m.M23);
        var r3 = new Vector3(m.M31, m.M32, m.M33);
        boxMid = new Vector3(m.M41, m.M42, m.M43) + r1 * c.x + r2 * c.y + r3 * c.z;
        var a1 = Abs(r1); var a2 = Abs(r2); var a3 = Abs(r3);
        boxHalf = a1 * MathF.Abs(h.x) + a2 * MathF.Abs(h.y) + a3 * MathF.Abs(h.z);
        boxPadScale = a1 + a2 + a3;
        var mid = Abs(boxMid);
        boxSlack = new Vector3(0.001f, 0.001f, 0.001f) + (mid + boxHalf + boxPadScale) * 1e-3f;
        // the inverse is only close to exact for a well-shaped matrix: a squashed or sheared one leaves the local test alone
        float n1 = r1.Magnitude, n2 = r2.Magnitude, n3 = r3.Magnitude;
        float lo = MathF.Min(n1, MathF.Min(n2, n3)), hi = MathF.Max(n1, MathF.Max(n2, n3));
        float det = Vector3.Dot(r1, Vector3.Cross(r2, r3));
        boxUsable = lo > 1e-3f && hi <= lo * 16f && hi < 1e6f && MathF.Abs(det) >= 0.25f * n1 * n2 * n3
                    && boxMid.IsFinite && boxHalf.IsFinite && boxSlack.IsFinite && mid.x < 1e7f && mid.y < 1e7f && mid.z < 1e7f;
        // the height-free test is a prism along the local up axis: bounded across the ground only when that axis is upright
        boxFootprintUsable = boxUsable && m.M21 == 0f && m.M23 == 0f;

        static Vector3 Abs(Vector3 q) => new(MathF.Abs(q.x), MathF.Abs(q.y), MathF.Abs(q.z));
    }
}
