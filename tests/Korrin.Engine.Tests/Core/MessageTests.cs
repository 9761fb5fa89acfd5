/*
 * Covers calling component methods by name: to one object with SendMessage, towards the root with
 * SendMessageUpwards and through a subtree with BroadcastMessage. Receivers note their calls in a
 * list, which the tests compare after sending. The tests also fix how an argument selects an
 * overload, which mismatches are logged, and what happens when a receiver throws or destroys
 * itself or its object during delivery.
 */
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core;

public class MessageTests
{
    public sealed class Hit
    {
        public int Damage;
    }

    /// <summary>
    /// Its methods note their name and argument in Got, so a test sees which overload ran and in
    /// what order; Explode throws instead and leaves no note.
    /// </summary>
    public class Receiver : Component
    {
        public List<string> Got { get; } = [];

        public void Pickup() => Got.Add("Pickup()");
        public void OnHit(Hit hit) => Got.Add($"OnHit({hit.Damage})");
        public void Heal(int amount) => Got.Add($"Heal({amount})");
        /// <summary>
        /// Nothing calls this directly; a message has to find it by name although it is private.
        /// </summary>
        private void Secret() => Got.Add("Secret()");

        // Overloads: the one that fits the argument is called.
        public void Use() => Got.Add("Use()");
        public void Use(string what) => Got.Add($"Use(string {what})");
        public void Use(int slot) => Got.Add($"Use(int {slot})");

        public void Explode() => throw new InvalidOperationException("boom");
    }

    /// <summary>Inherits its receivers.</summary>
    public sealed class DerivedReceiver : Receiver;

    public sealed class SelfDestructor : Component
    {
        public void Pickup() => GameObject.DestroyImmediate(GameObject);
    }

    /// <summary>
    /// Builds a world holding one object with one receiver. The caller owns the world and must
    /// dispose it.
    /// </summary>
    private static (TestWorld, GameObject, Receiver) One()
    {
        var t = new TestWorld();
        var obj = t.Create("Target");
        return (t, obj, obj.AddComponent<Receiver>());
    }

    [Fact]
    public void SendMessage_ReachesEveryComponentWithThatMethod()
    {
        var (t, obj, a) = One();
        using var _ = t;
        var b = obj.AddComponent<DerivedReceiver>();
        obj.AddComponent<Probe>();
        obj.SendMessage("Pickup");
        Assert.Equal(["Pickup()"], a.Got);
        Assert.Equal(["Pickup()"], b.Got);
        // The log stays empty, so a component without the method is passed over in silence.
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void SendMessage_PassesItsArgument()
    {
        var (t, obj, r) = One();
        using var _ = t;
        obj.SendMessage("OnHit", new Hit { Damage = 7 });
        obj.SendMessage("Heal", 25);
        Assert.Equal(["OnHit(7)", "Heal(25)"], r.Got);
    }

    [Fact]
    public void SendMessage_WithoutReceiver_DoesNothing()
    {
        var (t, obj, r) = One();
        using var _ = t;
        obj.SendMessage("NobodyListens", 3);
        t.Create("Empty").SendMessage("Pickup");
        Assert.Empty(r.Got);
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void SendMessage_ReachesPrivateMethods()
    {
        var (t, obj, r) = One();
        using var _ = t;
        obj.SendMessage("Secret");
        Assert.Equal(["Secret()"], r.Got);
    }

    /// <summary>
    /// A null argument selects the parameterless overload, and so does 2.5, since a double fits
    /// neither string nor int.
    /// </summary>
    [Theory]
    [InlineData(null, "Use()")]
    [InlineData("knife", "Use(string knife)")]
    [InlineData(3, "Use(int 3)")]
    [InlineData(2.5, "Use()")]
    public void SendMessage_ChoosesTheOverloadThatFitsTheArgument(object? argument, string expected)
    {
        var (t, obj, r) = One();
        using var _ = t;
        obj.SendMessage("Use", argument);
        Assert.Equal([expected], r.Got);
    }

    [Fact]
    public void SendMessage_WithAnArgumentThatFitsNoOverload_IsAWarningAndNoCall()
    {
        var (t, obj, r) = One();
        using var _ = t;
        obj.SendMessage("Heal", "lots");
        // Heal has no parameterless overload, so leaving out the argument is a mismatch just like
        // passing text.
        obj.SendMessage("Heal");
        Assert.Empty(r.Got);
        Assert.Equal(2, t.Lines.Count(l => l.Level == Diagnostics.LogLevel.Warning && l.Text.Contains("Heal", StringComparison.Ordinal)));
    }

    [Fact]
    public void SendMessageUpwards_WalksFromTheObjectToTheRoot_NotToSiblings()
    {
        using var t = new TestWorld();
        var root = t.Create("Root");
        var mid = t.Create("Mid");
        mid.SetParent(root);
        var leaf = t.Create("Leaf");
        leaf.SetParent(mid);
        var sibling = t.Create("Sibling");
        sibling.SetParent(mid);
        var receivers = new[] { root, mid, leaf, sibling }.Select(o => o.AddComponent<Receiver>()).ToArray();

        leaf.SendMessageUpwards("Heal", 5);
        // The receivers are in the order root, mid, leaf, sibling; the last stays empty because it
        // is off the path from leaf to root.
        Assert.Equal([["Heal(5)"], ["Heal(5)"], ["Heal(5)"], []], receivers.Select(r => r.Got.ToArray()));

        mid.SendMessage("Pickup");
        // A plain SendMessage to mid does not go down to its child, so the leaf still has just the
        // earlier entry.
        Assert.Equal(["Heal(5)"], receivers[2].Got);
    }

    [Fact]
    public void Messages_ToDestroyedOrInactiveObjects_DoNothing()
    {
        var (t, obj, r) = One();
        using var _ = t;
        obj.SetActive(false);
        obj.SendMessage("Pickup");
        Assert.Empty(r.Got);

        obj.SetActive(true);
        GameObject.DestroyImmediate(obj);
        obj.SendMessage("Pickup");
        obj.SendMessageUpwards("Pickup");
        // The C# references remain usable after destruction, so these calls do run and must be
        // ignored without an exception.
        r.SendMessage("Pickup");
        Assert.Empty(r.Got);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Message_ThatDestroysItsTarget_StopsThere()
    {
        using var t = new TestWorld();
        var obj = t.Create("Fragile");
        obj.AddComponent<SelfDestructor>();
        var after = obj.AddComponent<Receiver>();
        // SelfDestructor was added first and destroys the whole object, so the receiver after it
        // must not be called.
        obj.SendMessage("Pickup");
        Assert.True(obj == null);
        Assert.Empty(after.Got);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void ThrowingReceiver_IsLoggedWithTheObjectName_AndOthersStillReceive()
    {
        using var t = new TestWorld();
        var obj = t.Create("Bomb");
        obj.AddComponent<Receiver>();
        var second = obj.AddComponent<Receiver>();
        obj.SendMessage("Explode");
        obj.SendMessage("Pickup");
        // Both receivers throw on Explode, which gives two errors; the first failure did not keep
        // the message from the second.
        Assert.Equal(2, t.Errors.Count(e => e.Contains("'Bomb'", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal)));
        Assert.Equal(["Pickup()"], second.Got);
    }

    [Fact]
    public void CachedMessage_AllocatesNothingPerCall()
    {
        var (t, obj, r) = One();
        using var _ = t;
        var hit = new Hit { Damage = 1 };
        var quiet = t.Create("Quiet");
        // Ten components give each send something to search through.
        for (var i = 0; i < 10; i++) quiet.AddComponent<Probe>();
        // This first send lets one-time lookup work allocate before measuring begins.
        quiet.SendMessage("OnHit", hit);
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) quiet.SendMessage("OnHit", hit);
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void BroadcastMessage_ReachesTheWholeSubtree()
    {
        using var t = new TestWorld();
        var root = t.Create("Root");
        var child = t.Create("Child");
        child.SetParent(root);
        var a = root.AddComponent<Receiver>();
        var b = child.AddComponent<Receiver>();
        root.BroadcastMessage("Pickup");
        Assert.Equal(["Pickup()"], a.Got);
        Assert.Equal(["Pickup()"], b.Got);
    }
}

public class MessageRemovalTests
{
    public sealed class Quitter : Component
    {
        /// <summary>
        /// Removes this component but leaves the object alive, unlike SelfDestructor, so delivery
        /// has to go on.
        /// </summary>
        public void Pickup() => GameObject.DestroyImmediate(this);
    }

    [Fact]
    public void Receiver_ThatRemovesItself_DoesNotMakeTheNextComponentMissTheMessage()
    {
        using var t = new TestWorld();
        var obj = t.Create("Box");
        obj.AddComponent<Quitter>();
        // If removal moves later components down one place, an index that still advances would
        // skip this one.
        var next = obj.AddComponent<MessageTests.Receiver>();
        obj.SendMessage("Pickup");
        Assert.Equal(["Pickup()"], next.Got);
    }
}
