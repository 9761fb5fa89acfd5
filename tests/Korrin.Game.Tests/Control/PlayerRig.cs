using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Control;

/// <summary>A character that counts as the local player's without a network session (or not, with <see cref="Mine"/> false).</summary>
public class LocalCharacter : CharacterSystem
{
    public bool Mine = true;

    protected override void Awake()
    {
        base.Awake();
        IsMine = Mine;
    }

    protected override void Update()
    {
        base.Update();
        IsMine = Mine;
    }
}

/// <summary>A held first-person item that records the trigger calls it receives.</summary>
public class RecordingItem : FPSItemEquipment
{
    public List<string> Calls { get; } = [];

    public override void Trigger() => Calls.Add("Trigger");
    public override void OnTriggerRelease() => Calls.Add("OnTriggerRelease");
    public override void Trigger2() => Calls.Add("Trigger2");
    public override void OnTrigger2Release() => Calls.Add("OnTrigger2Release");
    public override void Reload() => Calls.Add("Reload");
}

/// <summary>
/// A player character as a scene would hold it: capsule, motor (top speeds 1, so the movement
/// state's speed is the walking speed), character, inventory, controller and view; a head with
/// the rendering camera, the item view holding a recording item, and the ray pointer; a body part.
/// </summary>
internal sealed class PlayerRig
{
    public PlayerRig(ControlLevel level, Vector3 feet, bool mine = true, Action<PlayerView>? setup = null)
    {
        var o = level.Character(feet, root =>
        {
            var motor = root.GetComponent<CharacterMotor>()!;
            motor.maxForwardSpeed = motor.maxSidewaysSpeed = motor.maxBackwardsSpeed = 1;
            root.AddComponent<LocalCharacter>().Mine = mine;
            root.AddComponent<CharacterInventory>();
            root.AddComponent<FPSController>();
            root.AddComponent<PlayerView>();

            var head = Child(root, "head", new Vector3(0, 1.5f, 0));
            var cam = Child(head, "camera", Vector3.Zero).AddComponent<Camera>();
            cam.FieldOfView = 40;
            var itemView = Child(head, "itemview", new Vector3(0.2f, -0.2f, 0.4f));
            var sticker = itemView.AddComponent<ItemSticker>();
            sticker.equipType = EquipType.FPSItemView;
            Child(itemView, "rifle", Vector3.Zero).AddComponent<RecordingItem>();
            var pointer = Child(head, "raypointer", Vector3.Zero);
            var fps = head.AddComponent<FPSCamera>();
            fps.MainCamera = cam;
            fps.FPSItemView = sticker;
            fps.RayPointer = pointer.Transform;

            var body = Child(root, "body", Vector3.Zero);
            root.GetComponent<PlayerView>()!.PlayerObjects = [body];
            setup?.Invoke(root.GetComponent<PlayerView>()!);
        });
        Root = o.GameObject;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var c = parent.World.CreateObject(name);
        c.SetParent(parent);
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    public GameObject Root { get; }
    public CharacterMotor Motor => Root.GetComponent<CharacterMotor>()!;
    public LocalCharacter Character => Root.GetComponent<LocalCharacter>()!;
    public FPSController Controller => Root.GetComponent<FPSController>()!;
    public PlayerView View => Root.GetComponent<PlayerView>()!;
    public FPSCamera Head => Root.GetComponentInChildren<FPSCamera>(includeInactive: true)!;
    public Camera Camera => Head.MainCamera!;
    public RecordingItem Item => Root.GetComponentInChildren<RecordingItem>(includeInactive: true)!;
    public GameObject Body => Root.FindChild("body")!;

    /// <summary>The body's yaw in degrees, -180..180.</summary>
    public float Yaw => MathUtil.DeltaAngle(0, MathUtil.ToEuler(Root.Transform.Rotation).Y);
}
