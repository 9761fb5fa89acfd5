/*
 * Exercises opening, closing, the cooldown, the key check and the opener's memory of its user. The
 * constructor builds a root with the animator and door, a hinge under it and a leaf under the
 * hinge that carries the opener. Tests toggle through the opener's Pickup, or call AccessDoor to
 * try a key directly, then advance time and read the door's state and angle.
 */
using System.Numerics;
using Korrin.Engine.Animation;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Building;

/// <summary>A door in a game without network (this peer decides), opened through its opener.</summary>
public sealed class DoorTests : IDisposable
{
    private readonly GameWorld _g = new();
    private readonly DoorFrame _door;
    private readonly DoorOpener _opener;
    private readonly Animator _animator;

    public DoorTests()
    {
        var root = _g.Create("door");
        // The root stays inactive until the key, hinge and leaf are in place, so the door wakes
        // with its whole hierarchy.
        root.SetActive(false);
        _animator = root.AddComponent<Animator>();
        _door = root.AddComponent<DoorFrame>();
        _door.DoorKey = "shed";
        var hinge = _g.Create("Hinge");
        hinge.SetParent(root, worldPositionStays: false);
        var leaf = _g.Create("Leaf");
        leaf.SetParent(hinge, worldPositionStays: false);
        _opener = leaf.AddComponent<DoorOpener>();
        root.SetActive(true);
        _g.Test.Seconds(1);
    }

    public void Dispose() => _g.Dispose();

    private CharacterSystem Someone(Vector3 at)
    {
        var c = _g.Add<CharacterSystem>("someone");
        c.Transform.Position = at;
        return c;
    }

    [Theory]
    [InlineData(0.3f, true)]    // inside the cooldown: the second toggle is ignored
    [InlineData(0.6f, false)]   // after it: the door closes again
    public void TwoToggles_WithinTheCooldown_OnlyTheFirstTakesEffect(float between, bool openAfter)
    {
        var user = Someone(Vector3.One);
        _opener.Pickup(user);
        Assert.True(_door.IsOpen);
        _g.Test.Seconds(between);
        _opener.Pickup(user);
        // After 0.3 s the second Pickup is dropped and the door is still open; after 0.6 s it
        // counts and closes the door. The animator's flag has to agree either way.
        Assert.Equal(openAfter, _door.IsOpen);
        Assert.Equal(openAfter, _animator.GetBool("IsOpen"));
    }

    [Fact]
    public void TheDoorSwingsOpen_AndBackShut()
    {
        _opener.Pickup(Someone(Vector3.One));
        // This wait does two jobs: it lets the swing finish and it outlasts the cooldown, without
        // which the closing Pickup below would be ignored.
        _g.Test.Seconds(0.6f);
        Assert.Equal(_door.OpenAngle, _door.ShownAngle);
        // The angle is a turn about Y in the hinge's local space, so the leaf is carried round by
        // its parent.
        Assert.True(Quaternion.Dot(MathUtil.Euler(0, _door.OpenAngle, 0), _door.GameObject.FindChild("Hinge")!.Transform.LocalRotation) > 0.9999f);
        _opener.Pickup(Someone(Vector3.One));
        _g.Test.Seconds(0.6f);
        Assert.Equal(0, _door.ShownAngle);
    }

    [Theory]
    [InlineData("shed", true)]
    [InlineData("barn", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void AToggleRequest_TakesEffectOnlyWithTheDoorsKey(string? key, bool opens)
    {
        // Bypasses the opener, so the key given here is the one compared; null and empty are
        // refused like a wrong key.
        _door.AccessDoor(key);
        Assert.Equal(opens, _door.IsOpen);
    }

    [Fact]
    public void TheOpener_PresentsTheDoorsOwnKey_SoAKeyedDoorOpensForAnyone()
    {
        // The user is given no key, yet the door is locked with "shed": the match has to come from
        // the opener's side.
        _opener.Pickup(Someone(new Vector3(1, 0, 0)));
        Assert.True(_door.IsOpen);
    }

    [Fact]
    public void TheOpener_RemembersItsUser_UntilTheUserWalksPastTheDistanceLimit()
    {
        var user = Someone(new Vector3(1, 0, 0));
        _opener.Pickup(user);
        _g.Step();
        Assert.Same(user, _opener.characterTemp);
        // Half a metre beyond the limit, measured from the door at the origin; the step that
        // follows lets the opener notice and drop its reference.
        user.Transform.Position = new Vector3(_opener.DistanceLimit + 0.5f, 0, 0);
        _g.Step();
        Assert.Null(_opener.characterTemp);
    }
}
