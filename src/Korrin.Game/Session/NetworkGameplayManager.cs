using System.Globalization;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

using Korrin.Game.Ai;
using Korrin.Game.Core;
using Korrin.Game.Vehicles;

/// <summary>
/// The round manager of a play scene, created by the server when the scene starts and
/// replicated to every peer; its object also carries the player table, the score manager and
/// the chat log. It enters itself as <c>Korrin.NetworkGameplay</c> of its own world.
/// <para>
/// In a battle level (one with <see cref="BattleRoundSettings"/>) the round waits
/// <see cref="CountdownToPlane"/> seconds, starts the battle (airplane and AI players where the
/// level has them), then plays the <see cref="DeadAreas"/> one after the other: each waits, then
/// the boundary shrinks onto a smaller circle inside the previous one, and players outside it
/// lose hit points every second, on the final circle too. Dying players are told their rank; when
/// at most one is alive, the last human player is told he won. In a survival level the round is
/// in progress from the start and has no areas and no winner.
/// </para>
/// <para>
/// Only the server decides areas, damage, ranks and the winner; clients follow the replicated
/// values and the server's remote calls. Inside or outside is measured horizontally: the area is
/// a column, so a player on a hill or in the air above the circle is inside.
/// </para>
/// </summary>
public partial class NetworkGameplayManager : NetworkBehaviour
{
    /// <summary>Attacker id of the area's damage.</summary>
    public const int AreaAttackerID = -10;

    public const string WinPanel = "Win";
    public const string LosePanel = "Lose";

    public PlayersManager? playersManager;
    public ScoreManager? scoreManager;
    public ChatLog? chatLog;

    public float timeTmp;
    public float CountdownToPlane = 10;
    public TemplateRef? AirplaneObject;
    public DeadArea[] DeadAreas = [];
    public int currentArea;

    [SyncVar] private int _PlayersAlive;
    [SyncVar] private int _PlayersAliveMax;
    [SyncVar] private Vector3 _CentreArea;
    [SyncVar] private float _Radius;
    [SyncVar] private float _LerpValue;
    [SyncVar] private bool _IsBattleStart;

    /// <summary>
    /// Whole seconds until the next change of the round (the battle start while waiting, the
    /// start or the end of a shrink during the battle); -1 when nothing is left to happen.
    /// </summary>
    [SyncVar] private int _AreaSeconds = -1;

    public bool IsBattleEnded;
    public TemplateRef? SafeArea;
    public TemplateRef? DeadArea;
    public float timeAreaTmp;
    public GameObject? safeArea;
    public GameObject? lastDeadArea;
    public Vector3 scaleTmp;
    public Vector3 positionTmp;
    public float timeEscapeTmp;
    public bool isEscape;
    public GameObject? Pular;
    public GameObject? Agaxar;
    public GameObject? Inventory;
    public bool PularBool;

    /// <summary>The local player's final rank (1 = winner); 0 while the round goes on.</summary>
    public int EndgameRanked;

    public List<GameObject> allPlayer = [];
    public byte currentAreaDamage;
    public float dmTimeTmp;
    public IReadOnlyList<GameObject> AIs = [];

    /// <summary>The level is a battle (it has round settings); otherwise a survival round.</summary>
    public bool IsBattleLevel { get; private set; }

    /// <summary>The end screen has added this round's result to the stored statistics.</summary>
    public bool ResultCounted { get; set; }

    private float _levelLoadedAt;
    private float _safeAreaHeight = 1;
    private int _mostAlive;

    protected override void Awake()
    {
        _levelLoadedAt = Time.Time;
        Agaxar = World.Find("c");
        Pular = World.Find("Pular");
        Inventory = World.Find("GameManager")?.GetComponent<GameNetwork>()?.Inventory;
        Pular?.SetActive(false);
        Agaxar?.SetActive(false);
        KorrinHub.Of(World).NetworkGameplay = this;
        playersManager ??= GetComponent<PlayersManager>();
        scoreManager ??= GetComponent<ScoreManager>();
        chatLog ??= GetComponent<ChatLog>();
        TakeSettings(World.FindObjectOfType<BattleRoundSettings>());
    }

    /// <summary>Takes a battle level's settings; without them the round is a survival round.</summary>
    public void TakeSettings(BattleRoundSettings? settings)
    {
        IsBattleLevel = settings is not null;
        if (settings is null) return;
        CountdownToPlane = settings.CountdownToPlane;
        DeadAreas = settings.DeadAreas;
        CentreArea = settings.CentreArea;
        Radius = settings.Radius;
        AirplaneObject = settings.AirplaneObject;
        SafeArea = settings.SafeArea;
        DeadArea = settings.DeadArea;
    }

    protected override void Start()
    {
        playersManager ??= GetComponent<PlayersManager>();
        scoreManager ??= GetComponent<ScoreManager>();
        chatLog ??= GetComponent<ChatLog>();
        IsBattleEnded = false;
        // The game is in progress from here on, in both kinds of level: the local player's
        // character is adopted, saved and watched for death.
        if (Korrin.gameManager is { } game)
        {
            game.IsPlaying = true;
            game.IsBattleStart = !IsBattleLevel;
        }
        if (DecidesHere) IsBattleStart = !IsBattleLevel;
        timeTmp = Time.Time - _levelLoadedAt;
    }

    private float SinceLevelLoad => Time.Time - _levelLoadedAt;

    protected override void Update()
    {
        if (DecidesHere) CountPlayers();
        if (!IsBattleLevel) return;
        if (DecidesHere && !IsBattleStart) WaitForBattle();
        else if (!DecidesHere && Korrin.gameManager is { } game) game.IsBattleStart = IsBattleStart;
        if (!IsBattleStart) return;
        EnsureMarkers();
        var shown = currentArea > 0;
        safeArea?.SetActive(shown);
        lastDeadArea?.SetActive(shown);
        if (DecidesHere)
        {
            PlayAreas();
            damageUpdate();
        }
        PlaceMarkers();
    }

    // ---- the server's round ----

    private void CountPlayers()
    {
        allPlayer = World.FindGameObjectsWithTag("Player");
        var alive = CountAlive(allPlayer, out var last);
        PlayersAlive = alive;
        if (IsBattleStart) _mostAlive = Math.Max(_mostAlive, alive);
        // Only a battle has a winner; one that never had two fighters (one player alone, no AI) has nobody to outlast.
        if (!IsBattleLevel || !IsBattleStart || IsBattleEnded || alive >= 2 || _mostAlive < 2) return;
        if (last is { } winner && winner.NetID != DamagePackage.NoPlayer) PlayerWin(winner.OwnerConnectionId);
        IsBattleEnded = true;
    }

    /// <summary>How many of these objects are living characters, and the last of them.</summary>
    private static int CountAlive(List<GameObject> objects, out CharacterSystem? last)
    {
        var alive = 0;
        last = null;
        foreach (var o in objects)
        {
            if (o == null || o.GetComponent<CharacterSystem>() is not { IsAlive: true, HP: > 0 } c) continue;
            alive++;
            last = c;
        }
        return alive;
    }

    private void WaitForBattle()
    {
        var startAt = timeTmp + CountdownToPlane;
        AreaSeconds = SecondsUntil(startAt - SinceLevelLoad);
        if (SinceLevelLoad <= startAt) return;
        SpawnPlane(false, Vector3.Zero);
        isEscape = false;
        timeAreaTmp = Time.Time;
        IsBattleStart = true;
        if (Korrin.gameManager is { } game) game.IsBattleStart = true;
        IsBattleEnded = false;
        getInThePlane();
    }

    /// <summary>The current area's wait and shrink; moves on to the next area when the shrink is over.</summary>
    private void PlayAreas()
    {
        if (currentArea >= DeadAreas.Length)
        {
            AreaSeconds = -1;
            return;
        }
        var area = DeadAreas[currentArea];
        var now = Time.Time;
        LerpValue = 0;
        currentAreaDamage = area.Damage;
        Radius = area.Radius;
        var last = currentArea == DeadAreas.Length - 1;
        if (now < timeAreaTmp + area.Time)
        {
            AreaSeconds = SecondsUntil(timeAreaTmp + area.Time - now);
            return;
        }
        if (!isEscape)
        {
            timeEscapeTmp = now;
            isEscape = true;
        }
        if (currentArea >= 1) LerpValue = ShrinkProgress(now, timeEscapeTmp, area.EscapeTime);
        AreaSeconds = now <= timeEscapeTmp + area.EscapeTime ? SecondsUntil(timeEscapeTmp + area.EscapeTime - now) : -1;
        if (now <= timeEscapeTmp + area.EscapeTime) return;
        positionTmp = CentreArea;
        scaleTmp = new Vector3(Radius, _safeAreaHeight, Radius) * 2;
        // The final circle stays; its damage goes on (the caller still ticks it).
        if (last) return;
        isEscape = false;
        currentArea += 1;
        timeAreaTmp = now;
        var next = DeadAreas[currentArea];
        CentreArea = GetArea(CentreArea, Radius - next.Radius);
        Radius = next.Radius;
        CallRpcStartNewArea(positionTmp, scaleTmp, currentArea);
        if (next.AirDrop) SpawnPlane(true, CentreArea);
    }

    /// <summary>
    /// Progress 0..1 of a shrink that started at <paramref name="start"/> and lasts
    /// <paramref name="escapeTime"/> seconds; a shrink of no length is complete at once.
    /// </summary>
    public static float ShrinkProgress(float now, float start, float escapeTime) =>
        escapeTime <= 0 ? 1 : Math.Clamp(1 - (escapeTime + start - now) / escapeTime, 0, 1);

    private static int SecondsUntil(float seconds) => Math.Max(0, (int)MathF.Ceiling(seconds));

    /// <summary>A random point of the circle around <paramref name="pos"/> with that radius, on the same height.</summary>
    public Vector3 GetArea(Vector3 pos, float radius)
    {
        var random = World.Random;
        var angle = random.Range(0f, MathF.Tau);
        var distance = MathF.Sqrt(random.Range(0f, 1f)) * MathF.Max(0, radius);
        return pos + new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
    }

    /// <summary>Once a second: players outside the boundary lose the current area's damage.</summary>
    public void damageUpdate()
    {
        var now = Time.Time;
        if (now < dmTimeTmp + 1.0f) return;
        dmTimeTmp = now;
        foreach (var o in allPlayer)
        {
            if (o == null || o.GetComponent<CharacterSystem>() is not { } c) continue;
            if (IsOutside(c.Transform.Position)) c.ApplyDamage(currentAreaDamage, Vector3.UnitY, AreaAttackerID, 0);
        }
    }

    /// <summary>
    /// Whether a position is outside the shown boundary: farther from its centre, measured
    /// horizontally, than half its width. Without a shown boundary nobody is outside.
    /// </summary>
    public bool IsOutside(Vector3 position)
    {
        if (lastDeadArea == null || !lastDeadArea.ActiveSelf) return false;
        var centre = lastDeadArea.Transform.Position;
        var d = new Vector2(position.X - centre.X, position.Z - centre.Z);
        return d.Length() > lastDeadArea.Transform.LocalScale.X / 2;
    }

    /// <summary>The boundary's centre and radius as the markers show it now (radius 0 while none is shown).</summary>
    public (Vector3 Centre, float Radius) Boundary =>
        lastDeadArea != null && lastDeadArea.ActiveSelf ? (lastDeadArea.Transform.Position, lastDeadArea.Transform.LocalScale.X / 2) : (CentreArea, 0);

    /// <summary>
    /// Server: tells a player who died in the battle his rank, one more than the players still
    /// alive (the one who just died no longer counts). Outside a battle a death has no rank.
    /// </summary>
    public void PlayerKilled(int target)
    {
        if (!DecidesHere || !IsBattleLevel || !IsBattleStart || target == NetworkIdentity.NoOwner) return;
        CallTargetPlayerKilled(target, CountAlive(World.FindGameObjectsWithTag("Player"), out _) + 1);
    }

    public void PlayerWin(int target)
    {
        if (!DecidesHere || target == NetworkIdentity.NoOwner) return;
        CallTargetPlayerWin(target);
    }

    public void GameOver(bool isWin) => Korrin.Hud?.OpenPanelByName(isWin ? WinPanel : LosePanel);

    // ---- the battle start ----

    /// <summary>Server: an airplane from the level's spawner toward a point, dropping a supply crate there when asked.</summary>
    public void SpawnPlane(bool drop, Vector3 passingTo)
    {
        if (AirplaneObject is null || World.FindObjectOfType<AirplaneSpawner>() is not { } spawner || Korrin.gameNetwork is not { } network) return;
        var plane = spawner.Launch(network, AirplaneObject, passingTo, drop);
        if (plane == null) return;
        Agaxar?.SetActive(true);
        if (!PularBool)
        {
            Pular?.SetActive(true);
            PularBool = true;
        }
        Log.Info("Spawn plane");
    }

    /// <summary>Server, at battle start: the AI players, then every player with a seat driver boards the airplane.</summary>
    public void getInThePlane()
    {
        var plane = World.FindObjectOfType<Airplane>();
        SpawnAI();
        if (Inventory != null)
        {
            Inventory.SetActive(true);
            Inventory.SetActive(false);
            Inventory.SetActive(true);
            Inventory.SetActive(false);
        }
        var players = World.FindGameObjectsWithTag("Player");
        PlayersAliveMax = players.Count;
        if (plane == null) return;
        foreach (var p in players) p.GetComponent<CharacterDriver>()?.PickupCarCallback(plane);
    }

    /// <summary>
    /// Server, at battle start: the lobby's bot number from the bot spawner of the active
    /// difficulty group. That is the group's spawner the round drives (automatic spawning off);
    /// the level's animal and zombie spawners spawn on their own and never take the bots.
    /// </summary>
    public void SpawnAI()
    {
        if (BotSpawner() is not { } spawner) return;
        AIs = [.. spawner.SpawnBots(Korrin.gameManager?.BotNumber ?? 0).OfType<GameObject>()];
    }

    private EnemySpawner? BotSpawner()
    {
        var group = World.FindObjectOfType<Level>()?.ActiveGroup;
        if (group == null || !group.ActiveInHierarchy) return null;
        return group.GetComponentsInChildren<EnemySpawner>().FirstOrDefault(s => !s.AutoSpawn);
    }

    // ---- markers ----

    private void EnsureMarkers()
    {
        if (safeArea == null && SafeArea is not null && World.Templates.Exists(SafeArea.Name))
        {
            safeArea = World.Instantiate(SafeArea.Name, Vector3.Zero, Quaternion.Identity);
            // The circles keep the template's own height.
            if (safeArea != null) _safeAreaHeight = safeArea.Transform.LocalScale.Y;
        }
        if (lastDeadArea == null && DeadArea is not null && World.Templates.Exists(DeadArea.Name))
            lastDeadArea = World.Instantiate(DeadArea.Name, Vector3.Zero, Quaternion.Identity);
    }

    private void PlaceMarkers()
    {
        if (safeArea == null || lastDeadArea == null) return;
        var scale = new Vector3(Radius, _safeAreaHeight, Radius) * 2;
        safeArea.Transform.Position = CentreArea;
        safeArea.Transform.LocalScale = scale;
        lastDeadArea.Transform.Position = Vector3.Lerp(positionTmp, CentreArea, LerpValue);
        lastDeadArea.Transform.LocalScale = Vector3.Lerp(scaleTmp, scale, LerpValue);
    }

    // ---- messages ----

    /// <summary>Only the server starts areas: a client's request is refused.</summary>
    [Command(RequiresAuthority = false)]
    internal void CmdStartNewArea(Vector3 position, Vector3 scale, int index)
    {
        Log.Warning($"{nameof(CmdStartNewArea)} from connection {CommandSender} refused: only the server starts areas");
    }

    [ClientRpc]
    internal void RpcStartNewArea(Vector3 position, Vector3 scale, int index)
    {
        if (DecidesHere) return;
        positionTmp = position;
        scaleTmp = scale;
        currentArea = index;
        if (lastDeadArea == null) return;
        lastDeadArea.Transform.Position = position;
        lastDeadArea.Transform.LocalScale = scale;
    }

    [TargetRpc]
    internal void TargetPlayerKilled(int connection, int currentRank)
    {
        Log.Info("*** You got kill at rank " + currentRank.ToString(CultureInfo.InvariantCulture));
        EndgameRanked = currentRank;
        GameOver(false);
    }

    [TargetRpc]
    internal void TargetPlayerWin(int connection)
    {
        EndgameRanked = 1;
        GameOver(true);
    }
}
