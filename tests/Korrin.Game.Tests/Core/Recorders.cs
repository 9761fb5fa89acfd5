/*
 * These subclasses of the game's network, manager, chat, HUD, character creator and save
 * components override calls that a game flow makes and note that they happened. Recorders given
 * the same CallLog write into one list, so a test can check the order of calls across components;
 * until then each one holds a log of its own. HostGame, StartServerGame and Disconnect note the
 * call and then run the base method, while the other overrides replace the base behaviour
 * entirely.
 */
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Core;

/// <summary>Stand-ins that write down what the flow asked of them, in order, into one shared list.</summary>
internal sealed class CallLog
{
    public List<string> Calls { get; } = [];
}

internal sealed class RecordingNetwork : GameNetwork
{
    public CallLog Calls { get; set; } = new();

    public override void HostGame(string levelname, bool online)
    {
        // Noted before the base runs, so whatever the base calls on other recorders lands after
        // this entry. The flag prints as True or False, as in HostGame(LevelA,True).
        Calls.Calls.Add($"HostGame({levelname},{online})");
        base.HostGame(levelname, online);
    }

    public override void StartServerGame()
    {
        Calls.Calls.Add("StartServerGame");
        base.StartServerGame();
    }

    public override void JoinGame() => Calls.Calls.Add("JoinGame");

    public override void Disconnect()
    {
        Calls.Calls.Add("Disconnect");
        base.Disconnect();
    }

    public override void StartMatchMaker() => Calls.Calls.Add("StartMatchMaker");

    public override void StopMatchMaker() => Calls.Calls.Add("StopMatchMaker");
}

internal sealed class RecordingPlayerManager : PlayerManager
{
    public CallLog Calls { get; set; } = new();

    public override void Reset() => Calls.Calls.Add("PlayerManager.Reset");
}

internal sealed class RecordingAIManager : AIManager
{
    public CallLog Calls { get; set; } = new();

    public override void Clear() => Calls.Calls.Add("AIManager.Clear");
}

internal sealed class RecordingChatLog : ChatLog
{
    public CallLog Calls { get; set; } = new();

    public override void Clear() => Calls.Calls.Add("ChatLog.Clear");
}

internal sealed class RecordingHud : PlayerHUDCanvas
{
    public int Resets { get; private set; }

    public override void ResetAllHud() => Resets++;
}

internal sealed class RecordingCreator : CharacterCreatorCanvas
{
    public CallLog Calls { get; set; } = new();

    public override void SetCharacter() => Calls.Calls.Add("CharacterCreatorCanvas.SetCharacter");
}

internal sealed class RecordingSave : PlayerSave
{
    public bool Refuse { get; set; }
    public List<CharacterSaveData> Created { get; } = [];

    public override CreateResult CreateCharacter(CharacterSaveData character)
    {
        Created.Add(character);
        // The character is added first, so accepted keys count from K1, and a refused attempt also
        // uses up a number.
        return Refuse ? new CreateResult(false, "K1") : new CreateResult(true, "K" + Created.Count);
    }
}
