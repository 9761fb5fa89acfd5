using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Scenes;
using Korrin.Game.Control;
using Korrin.Game.Items;
using Korrin.Game.Session;

namespace Korrin.Desktop.Bots;

using Korrin.Game.Core;

/// <summary>
/// What a bot does, decided once per frame from what its own client shows: in the main menu it
/// joins the address as the Join button does, in the lobby it presses Ready, in the airplane it
/// jumps after a while, and on foot it walks toward the nearest pile it can see (picking it up
/// with the interact key), looks about, jumps now and then and fires what it holds. Everything
/// goes through its keys and mouse, so its commands take the path a player's do.
/// </summary>
internal sealed class BotBrain(World world, BotInput input, string address, int port, int seed)
{
    private readonly Random _random = new(seed);
    private readonly Dictionary<Key, float> _tapped = [];
    private float _time;
    private float _nextReadyAt;
    private float _jumpOutAt = -1;
    private float _nextTurn, _nextJump, _nextFire, _nextSlot;
    private float _yawPerSecond;
    private int _itemsSeen = -1;

    public BotPhase Phase { get; private set; } = BotPhase.Menu;
    public int Shots { get; private set; }
    public int Pickups { get; private set; }
    public bool Jumped { get; private set; }

    /// <summary>Sets the keys for the coming frame.</summary>
    public void Think(float dt)
    {
        _time += dt;
        input.ReleaseAll();
        HoldTappedKeys();
        var network = Korrin.gameNetwork;
        if (network is null) return;
        if (Phase == BotPhase.Menu)
        {
            if (MainMenuManager.menu is not { } menu) return;
            network.NetworkAddress = address;
            network.NetworkPort = port;
            menu.EnterGame(KorrinGameType.Connect);
            Phase = BotPhase.Joining;
            return;
        }
        if (world.FindObjectOfType<GameLobby>()?.currentPlayerLobby is { } lobbyPlayer && lobbyPlayer != null)
        {
            Phase = BotPhase.Lobby;
            if (!lobbyPlayer.ReadyToBegin && _time >= _nextReadyAt)
            {
                // The Ready button's own call; asked again if the answer got lost.
                world.FindObjectOfType<GameLobby>()!.GetReady();
                _nextReadyAt = _time + 2;
            }
            return;
        }
        if (Korrin.playerManager?.PlayingCharacter is not { } character || character == null) return;
        if (!character.IsAlive)
        {
            Phase = BotPhase.Dead;
            return;
        }
        var controller = character.GetComponent<FPSController>();
        if (controller is null) return;
        if (controller.IsSeated)
        {
            Phase = BotPhase.Seated;
            if (_jumpOutAt < 0) _jumpOutAt = _time + 2 + _random.NextSingle() * 6;
            if (_time >= _jumpOutAt)
            {
                Tap(Key.F);
                _jumpOutAt = _time + 3;
                Jumped = true;
            }
            return;
        }
        Phase = BotPhase.OnFoot;
        Play(character.Transform, controller, character.inventory);
    }

    private void Play(Transform body, FPSController controller, CharacterInventory? inventory)
    {
        var walk = true;
        // Toward the nearest pile in sight, else wandering.
        var target = NearestPile(body.Position);
        if (target is { } at)
        {
            // Turn the view onto the pile as a player would: the interact ray starts at the eyes.
            var (eye, looking) = controller.RayPointer();
            var to = at - eye;
            var flat = new Vector2(Vector3.Dot(to, body.Right), Vector3.Dot(to, body.Forward));
            var yaw = MathF.Atan2(flat.X, flat.Y) * 180 / MathF.PI;
            var pitchWanted = MathF.Atan2(to.Y, flat.Length()) * 180 / MathF.PI;
            var pitchNow = MathF.Asin(Math.Clamp(looking.Y, -1, 1)) * 180 / MathF.PI;
            // 0.15 degrees per pixel with the default bindings; a turn is spread over a few frames.
            input.Look(new Vector2(Math.Clamp(yaw / 0.15f * 0.3f, -200, 200), Math.Clamp(-(pitchWanted - pitchNow) / 0.15f * 0.3f, -200, 200)));
            var near = flat.Length() < 2.2f;
            if (near) Tap(Key.E);
            walk = !near;
        }
        else
        {
            if (_time >= _nextTurn)
            {
                _yawPerSecond = (_random.NextSingle() - 0.5f) * 600;
                _nextTurn = _time + 1 + _random.NextSingle() * 3;
            }
            input.Look(new Vector2(_yawPerSecond / 60f, 0));
        }
        input.Set(Key.W, walk);
        if (_time >= _nextJump)
        {
            Tap(Key.Space);
            _nextJump = _time + 3 + _random.NextSingle() * 4;
        }
        if (_time >= _nextSlot)
        {
            Tap(Key.Alpha1 + _random.Next(3));
            _nextSlot = _time + 8 + _random.NextSingle() * 8;
        }
        if (_time >= _nextFire)
        {
            input.Set(MouseButton.Left, true);
            Shots++;
            _nextFire = _time + 0.8f + _random.NextSingle() * 1.5f;
        }
        var items = inventory?.Items.Count ?? 0;
        if (_itemsSeen >= 0 && items > _itemsSeen) Pickups += items - _itemsSeen;
        _itemsSeen = items;
    }

    private Vector3? NearestPile(Vector3 from)
    {
        Vector3? best = null;
        var bestDistance = 40f * 40f;
        foreach (var pile in world.FindObjectsOfType<ItemData>())
        {
            if (pile.GameObject.Parent is not null || !pile.GameObject.ActiveInHierarchy) continue;
            var d = Vector3.DistanceSquared(from, pile.Transform.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = pile.Transform.Position;
        }
        return best;
    }

    /// <summary>Holds a key for a few frames: a press shorter than a frame would be missed.</summary>
    private void Tap(Key key) => _tapped[key] = _time + 0.1f;

    private void HoldTappedKeys()
    {
        foreach (var (key, until) in _tapped)
            if (_time <= until) input.Set(key, true);
    }
}

internal enum BotPhase { Menu, Joining, Lobby, Seated, OnFoot, Dead }
