using Korrin.Engine.Animation;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Sync;

/// <summary>
/// Shows where a player aims: the owner's look pitch travels on the unreliable channel, on the
/// same schedule as the character's position samples, and bends the upper chest of every other
/// copy of the character. Characters that never send a pitch (AI characters, animals) keep the
/// chest straight. <c>cameraRotationSync</c> replicates with dirty bit 1 of its own, so a late
/// joiner starts from the newest pitch.
/// </summary>
public partial class CharacterAnimation : NetworkBehaviour
{
    /// <summary>Name of the chest bone looked for among the children when none is set.</summary>
    public const string UpperChestName = "UpperChest";

    public Animator? animator;

    /// <summary>The bone the pitch turns.</summary>
    public Transform? UpperChest;

    /// <summary>Source of the owner's pitch; when none is set, the head camera among the children.</summary>
    public Transform? headCamera;

    /// <summary>Local rotation given to the upper chest.</summary>
    public Quaternion UpperBodyRotation = Quaternion.Identity;

    public CharacterSystem? character;

    [SyncVar] private float _cameraRotationSync;

    public float timeLastTrip;
    public float latencyTime;
    public float timeTmpsending;

    private bool _found;

    protected override void OnEnable()
    {
        if (_found) return;
        _found = true;
        animator ??= GetComponent<Animator>();
        character ??= GetComponent<CharacterSystem>();
        headCamera ??= GetComponentInChildren<FPSCamera>(includeInactive: true)?.Transform;
        UpperChest ??= FindChild(Transform, UpperChestName);
    }

    protected override void Update()
    {
        if (animator == null || character == null) return;
        var now = Time.Time;
        if (character.IsLocalPlayer)
        {
            var pitch = OwnPitch(character);
            UpperBodyRotation = MathUtil.Euler(0, 0, -pitch);
            if (IsNetworked && character.SendDue(timeTmpsending, now))
            {
                CallCmdCameraUpdate(pitch);
                timeTmpsending = now;
            }
            return;
        }
        var t = CharacterSystem.InterpolationFactor(now, timeLastTrip, latencyTime);
        var euler = MathUtil.ToEuler(UpperBodyRotation);
        var target = MathUtil.Euler(euler.X, euler.Y, -_cameraRotationSync);
        UpperBodyRotation = Quaternion.Lerp(UpperBodyRotation, target, t);
    }

    /// <summary>Stands in for the animation's inverse-kinematics pass: the chest takes its rotation after the pose.</summary>
    protected override void LateUpdate()
    {
        if (UpperChest != null && animator != null && character != null) UpperChest.LocalRotation = UpperBodyRotation;
    }

    /// <summary>The head camera's pitch (0 to 360 degrees) plus the chest offset of the character's movement state.</summary>
    private float OwnPitch(CharacterSystem owner)
    {
        var pitch = headCamera != null ? MathUtil.Wrap360(headCamera.LocalEulerAngles.X) : 0;
        if (owner.MovementIndex < owner.MovementPreset.Length && owner.MovementPreset[owner.MovementIndex] is { } preset)
            pitch += preset.UpperChestOffset;
        return pitch;
    }

    /// <summary>(Server) passes the owner's pitch to every client; a pitch that is not finite is dropped.</summary>
    [Command(Channel = 1)]
    internal void CmdCameraUpdate(float camRotaion)
    {
        if (!float.IsFinite(camRotaion))
        {
            Log.Warning($"{nameof(CmdCameraUpdate)} from '{Name}' dropped: the pitch is not finite");
            return;
        }
        CallRpcRotation(camRotaion);
    }

    /// <summary>Stores the newest pitch (without marking it changed: it already travels here; a late joiner gets it in its first state).</summary>
    [ClientRpc(Channel = 1, AlsoOnServer = true)]
    internal void RpcRotation(float camRotaion)
    {
        if (!float.IsFinite(camRotaion)) return;
        var now = Time.Time;
        latencyTime = now - timeLastTrip;
        timeLastTrip = now;
        _cameraRotationSync = camRotaion;
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        foreach (var child in parent.GameObject.Children)
        {
            if (child.Name == name) return child.Transform;
            if (FindChild(child.Transform, name) is { } found) return found;
        }
        return null;
    }
}
