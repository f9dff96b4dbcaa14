using System.Numerics;
using Engine;
using Game.Items;
using Tessaro.Character;

namespace Tessaro.Shop;

[Serializable]
public class CamPositionToTransform
{
    public PreviewCameraPositions Position;
    public Transform? Transform;
}

[Serializable]
public class DummyPositionToTransform
{
    public PreviewDummyPositions Position;
    public Transform? Transform;
}

[Serializable]
public class ItemPositionToTransform
{
    public PreviewItemPositions Position;
    public Transform? Transform;
}

/// <summary>
/// The showroom (scene "T00ShopRoom"): while the shop screen is open, a dummy of the hero dressed in the loadout plus
/// the item looked at, a camera that glides to the item's position, a pose per item and a turntable the player
/// spins by dragging. A trial loadout (<see cref="PreviewLoadout"/>) is rebuilt from the real one for every item
/// shown, so a preview never changes what is worn. Runs on real time: play is paused while the shop is open.
/// </summary>
public class PreviewManager : Component
{
    /// <summary>The showroom's root, shown while the shop is open.</summary>
    public SceneObject? ShopObject;

    public SceneObject? PreviewDummy;
    public Camera? PreviewCamera;

    /// <summary>The camera's approach: the share of the way it goes per step of 1/50 s.</summary>
    public float CameraLerpMult = 6f;

    public int FadeOutSpeedMultipler = 8;
    public bool UseFadeOut;

    public List<CamPositionToTransform> CamPositionsToTransforms = new();
    public List<DummyPositionToTransform> DummyPositionsToTransforms = new();
    public List<ItemPositionToTransform> ItemPositionsToTransforms = new();

    [NonSerialized] public PrevewAnimationController.PreviewAnimType currentPreviewAnim = PrevewAnimationController.PreviewAnimType.None;
    [NonSerialized] public PrevewAnimationController? animController;
    [NonSerialized] public SceneObject? currentPreviewObject;
    [NonSerialized] public PreviewStuffHelper? previewHelper;
    [NonSerialized] public StuffHelper? dummyStuff;
    [NonSerialized] public Transform? cameraTargetTransform;
    [NonSerialized] public bool needToMove;
    [NonSerialized] public Loadout PreviewLoadout = new();
    [NonSerialized] public PreviewRotator? rotator;
    [NonSerialized] public bool faded;
    [NonSerialized] public UIImage? background;
    [NonSerialized] public float currentAddCameraDistance;

    /// <summary>The entry shown last (null before the first).</summary>
    [NonSerialized] public GameItem? ShownItem;

    /// <summary>How many times the camera's glide started (a test reads it).</summary>
    [NonSerialized] public int CameraMovesStarted;

    public static PreviewManager? Instance => Singleton<PreviewManager>.Current;

    /// <summary>The physics step the approach is tuned to; the room moves on real time.</summary>
    private const float Step = 0.02f;

    protected override void OnCreate()
    {
        Singleton<PreviewManager>.Register(this, SingletonRule.LastWins);
        Init();
    }

    protected override void OnDestroyed() => Singleton<PreviewManager>.Leave(this);

    public void Init()
    {
        animController = PreviewDummy?.GetComponentInChildren<PrevewAnimationController>(true);
        rotator = GetComponent<PreviewRotator>();
        previewHelper = PreviewDummy?.GetComponentInChildren<PreviewStuffHelper>(true);
        dummyStuff = PreviewDummy?.GetComponentInChildren<StuffHelper>(true);
        ResetPreviewLoadout();
        background = ShopManager.Instance?.Links.Background;
        if (PreviewCamera != null) PreviewCamera.Enabled = false;
        ShopObject?.SetActive(false);
    }

    public void OnShopOpening()
    {
        background ??= ShopManager.Instance?.Links.Background;
        ShopObject?.SetActive(true);
        if (PreviewCamera != null)
        {
            PreviewCamera.Depth = 2f;
            PreviewCamera.Enabled = true;
        }
        CameraManager.Instance?.SetCameraStatus(false);
        ResetRotators();
    }

    public void OnShopClosed()
    {
        ShopObject?.SetActive(false);
        if (PreviewCamera != null)
        {
            PreviewCamera.Depth = -2f;
            PreviewCamera.Enabled = false;
        }
        CameraManager.Instance?.SetCameraStatus(true);
        if (currentPreviewObject != null) SceneObject.Destroy(currentPreviewObject);
        currentPreviewObject = null;
    }

    /// <summary>The trial loadout: the real one's skin places.</summary>
    public void ResetPreviewLoadout() => PreviewLoadout = PlayerStoreProfile.CurrentLoadout.CopySkins();

    /// <summary>
    /// Shows a shop entry's item: the dummy moves to its place, the camera glides to its view, the dummy wears the
    /// loadout plus the item (unless <paramref name="showOrigin"/>: the loadout alone) and takes the item's pose.
    /// </summary>
    public void ShowItem(ShopItem? entry, bool showOrigin)
    {
        var item = entry?.GameItem;
        if (item == null) return;
        ShownItem = item;
        var v = item.PreviewVariables;
        MoveDummyTo(v.DummyPosition, v.PositionOffset);
        MoveCameraTo(v.CameraPosition, v.AdditionalCameraDistance, false);
        if (currentPreviewObject != null) SceneObject.DestroyImmediate(currentPreviewObject);
        currentPreviewObject = null;
        ResetPreviewLoadout();
        if (!showOrigin) SetNewItem(item);
        var stuff = StuffManager.Instance;
        if (stuff != null && dummyStuff != null)
        {
            stuff.UpdateAllAccesories(dummyStuff, PreviewLoadout);
            stuff.UpdateClothes(dummyStuff, PreviewLoadout);
        }
        AnimateDummy(item);
    }

    public void SetNewItem(GameItem item)
    {
        switch (item.Type)
        {
            case ItemsTypes.Weapon: SetNewWeapon(item); break;
            case ItemsTypes.Clothes: SetNewClothes(item); break;
            case ItemsTypes.Accessory: SetNewAccessory(item); break;
            case ItemsTypes.Ability: SetNewAbility(item); break;
            default:
                if (item.PreviewVariables.PreviewModel != null) ShowDefaultPreview(item);
                break;
        }
    }

    public void SetNewWeapon(GameItem item)
    {
        var model = item.PreviewVariables.PreviewModel ?? (item as GameItemWeapon)?.Weapon?.SceneObject;
        var hand = previewHelper?.PreviewWeaponPlaceholder;
        if (model == null || hand == null) return;
        currentPreviewObject = ShowroomCopy(model, hand, Vector3.Zero);
    }

    public void SetNewClothes(GameItem item)
    {
        if (item is not GameItemClothes clothes)
        {
            Log.Warning("Trying to preview unknown item as skin.");
            return;
        }
        TryOn(clothes);
    }

    public void SetNewAccessory(GameItem item)
    {
        if (item is not GameItemAccessory accessory)
        {
            Log.Warning("Trying to preview unknown item as accessory.");
            return;
        }
        TryOn(accessory);
    }

    // In the trial loadout: every skin worn in one of the item's places comes off all its places, then the item goes on.
    private void TryOn(GameItemSkin skin)
    {
        var registry = ItemsManager.Instance;
        foreach (var place in skin.OccupiedSlots)
        {
            int other = PreviewLoadout.IDInSkinSlot(place);
            if (other == 0 || other == skin.ID || registry?.GetItem(other) is not GameItemSkin worn) continue;
            foreach (var p in worn.OccupiedSlots)
                if (Loadout.KeyFromSkinSlot.TryGetValue(p, out var k) && PreviewLoadout.Skin.TryGetValue(k, out int id) && id == worn.ID) PreviewLoadout.Skin[k] = 0;
        }
        foreach (var place in skin.OccupiedSlots)
            if (Loadout.KeyFromSkinSlot.TryGetValue(place, out var key)) PreviewLoadout.Skin[key] = skin.ID;
    }

    public void SetNewAbility(GameItem item)
    {
        if (item is not GameItemAbility ability) return;
        foreach (var skin in ability.RelatedSkins)
        {
            if (skin is GameItemAccessory) SetNewAccessory(skin);
            else SetNewClothes(skin);
        }
        if (item.PreviewVariables.PreviewModel != null) ShowDefaultPreview(item);
    }

    /// <summary>A copy of the item's model at its item position.</summary>
    public void ShowDefaultPreview(GameItem item)
    {
        var model = item.PreviewVariables.PreviewModel;
        var at = GetTransform(item.PreviewVariables.ItemPosition);
        if (model == null || at == null) return;
        currentPreviewObject = ShowroomCopy(model, at, item.PreviewVariables.PositionOffset);
    }

    /// <summary>A copy that only draws: the template's meshes in their places, nothing that acts.</summary>
    private static SceneObject ShowroomCopy(SceneObject template, Transform parent, Vector3 localPosition)
    {
        var copy = ShowroomModel.Copy(template, parent);
        copy.Transform.LocalPosition = localPosition;
        copy.Transform.LocalRotation = Quaternion.Identity;
        return copy;
    }

    public void AnimateDummy(GameItem item)
    {
        var pose = item.PreviewVariables.PreviewAnimation;
        if (pose == currentPreviewAnim) return;
        currentPreviewAnim = pose;
        animController?.SetPreviewAnimation(pose);
    }

    public void MoveDummyTo(PreviewDummyPositions position, Vector3 offset)
    {
        var at = GetTransform(position);
        if (PreviewDummy == null || at == null) return;
        PreviewDummy.Transform.SetParent(at, false);
        PreviewDummy.Transform.LocalPosition = offset;
        PreviewDummy.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Starts the camera's glide (at once with <paramref name="immediatly"/>); nothing for a position without a place, or the current target at the same distance.</summary>
    public void MoveCameraTo(PreviewCameraPositions position, float addDistance, bool immediatly)
    {
        var target = GetTransform(position);
        if (target == null || PreviewCamera == null) return;
        if (target == cameraTargetTransform && MathF.Abs(addDistance - currentAddCameraDistance) < 1e-4f) return;
        if (immediatly)
        {
            var cam = PreviewCamera.Transform;
            cam.Rotation = target.Rotation;
            cam.Position = target.Position - cam.Forward * addDistance;
            ControllBackgroundAlpha(0f, true);
        }
        cameraTargetTransform = target;
        currentAddCameraDistance = addDistance;
        faded = false;
        needToMove = !immediatly;
        CameraMovesStarted++;
    }

    protected override void OnFrame()
    {
        // Nothing to move while the room is hidden.
        if (ShopObject != null && !ShopObject.ActiveInHierarchy) return;
        MoveCamera();
        ControllFadeOut();
    }

    public void MoveCamera()
    {
        if (!needToMove || cameraTargetTransform == null || PreviewCamera == null) return;
        var cam = PreviewCamera.Transform;
        float k = GameMath.Clamp01(Step * CameraLerpMult * FrameScale);
        bool moving = false;
        var goal = cameraTargetTransform.Position - cam.Forward * currentAddCameraDistance;
        if (Vector3.Distance(cam.Position, goal) > 0.01f)
        {
            cam.Position = Vector3.Lerp(cam.Position, goal, k);
            moving = true;
        }
        if (Rotations.Angle(cam.Rotation, cameraTargetTransform.Rotation) > 1f)
        {
            cam.Rotation = Quaternion.Slerp(cam.Rotation, cameraTargetTransform.Rotation, k);
            moving = true;
        }
        needToMove = moving;
    }

    // Tuned per frame at 50 frames a second; on real time, whatever the frame rate.
    private static float FrameScale => Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime / Step : 1f;

    public void ControllFadeOut()
    {
        if (!UseFadeOut) return;
        if (needToMove && !faded)
        {
            ControllBackgroundAlpha(1f, false);
            if (background != null && background.Color.A >= 0.95f) faded = true;
        }
        else
        {
            ControllBackgroundAlpha(0f, false);
            if (background != null && background.Color.A < 0.05f && !needToMove) faded = false;
        }
    }

    public void ControllBackgroundAlpha(float toAlpha, bool immediatly)
    {
        if (background == null) return;
        var c = background.Color;
        c.A = immediatly ? toAlpha : GameMath.Lerp(c.A, toAlpha, GameMath.Clamp01(Step * FadeOutSpeedMultipler * FrameScale));
        background.Color = c;
    }

    public void ResetRotators() => rotator?.ResetRotators();

    public Transform? GetTransform(PreviewCameraPositions position)
    {
        foreach (var x in CamPositionsToTransforms)
            if (x.Position == position) return x.Transform;
        return null;
    }

    public Transform? GetTransform(PreviewDummyPositions position)
    {
        foreach (var x in DummyPositionsToTransforms)
            if (x.Position == position) return x.Transform;
        return null;
    }

    public Transform? GetTransform(PreviewItemPositions position)
    {
        foreach (var x in ItemPositionsToTransforms)
            if (x.Position == position) return x.Transform;
        return null;
    }

    public static void CopyTransform(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }
}

/// <summary>On the showroom dummy: where a previewed weapon is held.</summary>
public class PreviewStuffHelper : Component
{
    public Transform? PreviewWeaponPlaceholder;
}

/// <summary>
/// The showroom's turntable: dragging spins it (opposite to the drag, 300 degrees a frame per unit of the drag
/// axis), and after release it eases back over 100 frames to the slow idle spin.
/// </summary>
public class PreviewRotator : Component
{
    public const float DragSpeed = 300f;

    public List<Transform> RotatableTransforms = new();
    public float normalRotationSpeed = 0.1f;

    /// <summary>The drag axis this frame (the screen's drag area); 0 without one.</summary>
    public Func<float>? SpinInput;

    [NonSerialized] public float drug;
    [NonSerialized] public float startRotationSpeed;
    [NonSerialized] public float rotationSpeed = 1f;
    [NonSerialized] public float x;
    private readonly List<Quaternion> defaultRotations = new();

    protected override void OnStart()
    {
        defaultRotations.Clear();
        foreach (var t in RotatableTransforms) defaultRotations.Add(t != null ? t.LocalRotation : Quaternion.Identity);
        rotationSpeed = normalRotationSpeed;
    }

    /// <summary>The room the turntable stands in; it does not turn while the room is hidden.</summary>
    public SceneObject? Room;

    protected override void OnFrame()
    {
        if (Room != null && !Room.ActiveInHierarchy) return;
        Spin(SpinInput?.Invoke() ?? 0f);
    }

    /// <summary>One frame of the turntable with the drag axis at <paramref name="axis"/>.</summary>
    public void Spin(float axis)
    {
        float s = -axis;
        drug = s;
        if (s != 0f)
        {
            x = 0f;
            rotationSpeed = s * DragSpeed;
            startRotationSpeed = rotationSpeed;
        }
        else if (rotationSpeed != normalRotationSpeed)
        {
            x += 0.01f;
            rotationSpeed = startRotationSpeed + (normalRotationSpeed - startRotationSpeed) * GameMath.Clamp01(x);
        }
        var turn = Rotations.AngleAxis(rotationSpeed, Vectors.Up);
        foreach (var t in RotatableTransforms)
            if (t != null) t.Rotation = turn * t.Rotation;
    }

    public void ResetRotators()
    {
        rotationSpeed = normalRotationSpeed;
        x = 0f;
        for (int i = 0; i < RotatableTransforms.Count && i < defaultRotations.Count; i++)
            if (RotatableTransforms[i] != null) RotatableTransforms[i].LocalRotation = defaultRotations[i];
    }
}

/// <summary>Keeps the showroom dummy's left hand on a previewed weapon during the animator's IK pass.</summary>
public class PreviewIKHandler : Component
{
    public Animator? anim;
    public float ikWeightHand = 1f;
    public float ikWeightElbow = 1f;
    public bool DoIKAnimation;
    public Transform? leftIKHandTarget;
    public Transform? leftIKHandHint;

    protected override void OnCreate() => anim ??= GetComponent<Animator>();

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (!DoIKAnimation || anim == null || leftIKHandTarget == null) return;
        anim.SetIKPositionWeight(IKGoal.LeftHand, ikWeightHand);
        anim.SetIKRotationWeight(IKGoal.LeftHand, ikWeightHand);
        anim.SetIKPosition(IKGoal.LeftHand, leftIKHandTarget.Position);
        anim.SetIKRotation(IKGoal.LeftHand, leftIKHandTarget.Rotation);
        if (leftIKHandHint == null) return;
        anim.SetIKHintPositionWeight(IKHint.LeftElbow, ikWeightElbow);
        anim.SetIKHintPosition(IKHint.LeftElbow, leftIKHandHint.Position);
    }

    public void DisableIK() => DoIKAnimation = false;

    public void EnableIK() => DoIKAnimation = true;
}

/// <summary>On a previewed weapon: where the dummy's left hand holds it.</summary>
public class PreviewHandTarget : Component
{
    public PreviewIKHandler? IKHandler;

    /// <summary>The grip point of the weapon's fore-end.</summary>
    public Transform? LeftHandTargetOnPlayer;

    /// <summary>Where the left elbow points while holding.</summary>
    public Transform? LeftHandHintOnWeapon;

    public Transform? LeftHandHintOnPlayer;

    protected override void OnEnable()
    {
        IKHandler ??= GetComponentInParent<PreviewIKHandler>(true);
        if (IKHandler == null) return;
        IKHandler.DoIKAnimation = true;
        LeftHandTargetOnPlayer ??= IKHandler.leftIKHandTarget;
        LeftHandHintOnPlayer ??= IKHandler.leftIKHandHint;
    }

    protected override void OnFrame()
    {
        if (IKHandler == null) return;
        if (LeftHandTargetOnPlayer != null)
        {
            LeftHandTargetOnPlayer.Position = Transform.Position;
            LeftHandTargetOnPlayer.Rotation = Transform.Rotation;
        }
        if (LeftHandHintOnPlayer != null && LeftHandHintOnWeapon != null) LeftHandHintOnPlayer.Position = LeftHandHintOnWeapon.Position;
    }

    protected override void OnDisable()
    {
        if (IKHandler != null) IKHandler.DoIKAnimation = false;
    }
}
