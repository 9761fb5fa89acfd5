using System.Collections.Concurrent;
using Korrin.Engine.Diagnostics;

namespace Korrin.Game.Host;

using Korrin.Game.Core;

/// <summary>
/// The one way between the game and its host program, one per world. Requests go out through
/// <see cref="Call"/>, which never fails the game: without a host, or when the host throws, the
/// request is dropped. The host answers by naming an entry point of the game
/// (<see cref="NewCharacterCallBack"/>, <see cref="TimeAdSpawn"/>) with <see cref="Deliver"/>;
/// answers are queued and run on the main thread at the start of the next frame, so they reach
/// the game the same way whichever host sent them and whatever thread it used.
/// </summary>
public sealed class HostBridge
{
    /// <summary>Entry point names a host may deliver.</summary>
    public const string NewCharacterCallBack = "NewCharacterCallBack", TimeAdSpawn = "Spawn";

    private readonly World _world;
    private readonly ConcurrentQueue<string> _answers = new();
    private readonly HashSet<string> _unknownLogged = new(StringComparer.Ordinal);

    private HostBridge(World world)
    {
        _world = world;
        world.BeforeFrame += RunAnswers;
    }

    public Log Log => _world.Log;

    /// <summary>The host program; null where there is none (a dedicated server, most tests): requests are then dropped.</summary>
    public IHostActivity? Activity { get; set; }

    /// <summary>A host is there and shows advertisements (false without a host, and on the desktop).</summary>
    public bool ShowsAdvertisements => Activity?.ShowsAdvertisements == true;

    /// <summary>The bridge of that world, created on first use.</summary>
    public static HostBridge Of(World world)
    {
        var bridge = world.GetService<HostBridge>();
        if (bridge is null)
        {
            bridge = new HostBridge(world);
            world.SetService(bridge);
        }
        return bridge;
    }

    /// <summary>The bridge of the world running on this thread, or null outside any world.</summary>
    public static HostBridge? Current => KorrinHub.Current?.World is { } world ? Of(world) : null;

    /// <summary>Asks the host to run a method; every failure is swallowed and nothing waits for an answer.</summary>
    public void Call(string method, params string[] arguments)
    {
        var activity = Activity;
        if (activity is null) return;
        try
        {
            activity.Call(method, arguments);
        }
        catch (Exception ex)
        {
            _world.Log.Debug($"host request {method} failed: {ex.Message}");
        }
    }

    /// <summary>The host's answer: run that entry point of the game on the main thread soon. Safe from any thread.</summary>
    public void Deliver(string entryPoint) => _answers.Enqueue(entryPoint ?? "");

    private void RunAnswers()
    {
        while (_answers.TryDequeue(out var name))
        {
            switch (name)
            {
                case NewCharacterCallBack:
                    PopupUI.Instance?.NewCharacterCallBack();
                    break;
                case TimeAdSpawn:
                    TimeAd.Instance?.Spawn();
                    break;
                default:
                    if (_unknownLogged.Add(name)) _world.Log.Warning($"the host answered with an unknown entry point '{name}'; ignored");
                    break;
            }
        }
    }
}
