
namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The local player's character: found when it appears, its save loaded and then saved every
/// <see cref="SaveInterval"/> seconds, the "Lose" panel on death, automatic respawn when set.
/// On the server it also creates characters (<see cref="InstantiatePlayer"/>). One per scene,
/// local only.
/// <para>
/// The first automatic save waits until the character's save has been loaded (at once for the
/// local store; for saves kept on the server, when the character reports the data arrived with
/// <see cref="OnCharacterDataLoaded"/>), so a blank new character never overwrites a stored one.
/// </para>
/// </summary>
public class PlayerManager : Component
{
    public const string LosePanel = "Lose";

    public CharacterSystem? PlayingCharacter;
    public float AutoRespawnDelay = 3.0f;
    public bool AutoRespawn;
    public bool AskForRespawn = true;
    public float SaveInterval = 5.0f;
    public bool SavePlayer = true;
    public bool SaveToServer;

    /// <summary>The spectator camera; found in the scene when not set.</summary>
    public SpectreCamera? Spectre;

    public float timeTemp;
    public bool savePlayerTemp;
    public bool autoRespawntmp;
    public bool askForRespawntmp;
    public float timeAlivetmp;
    public bool spectreMode;
    public float respawnTimer;

    /// <summary>The character's save was asked for and has not arrived yet: no automatic save meanwhile.</summary>
    public bool WaitingForSave { get; private set; }

    private float _startedAt;

    protected override void Start()
    {
        _startedAt = Time.Time;
        savePlayerTemp = SavePlayer;
        autoRespawntmp = AutoRespawn;
        askForRespawntmp = AskForRespawn;
    }

    public virtual void Reset()
    {
        spectreMode = false;
        SavePlayer = savePlayerTemp;
        AutoRespawn = autoRespawntmp;
        AskForRespawn = askForRespawntmp;
    }

    protected override void Update()
    {
        if (Korrin.gameManager is { IsPlaying: true }) OnPlaying();
    }

    public void OnPlaying()
    {
        FollowWithSpectator();
        var character = PlayingCharacter;
        if (character == null)
        {
            PlayingCharacter = null;
            findPlayerCharacter();
            return;
        }
        var now = Time.Time;
        if (IsAlive(character!))
        {
            if (Korrin.playerSave is not null && !WaitingForSave && now >= timeTemp + SaveInterval)
            {
                timeTemp = now;
                if (SavePlayer) SaveCharacter(character!, SaveToServer);
            }
            if (IsLosePanelOpen()) CloseLosePanel();
            timeAlivetmp = now;
            return;
        }
        if (AutoRespawn)
        {
            respawnTimer = timeAlivetmp + AutoRespawnDelay - now;
            if (now > timeAlivetmp + AutoRespawnDelay)
            {
                Respawn(-1);
                // The respawn travels to the server; ask again only after another delay, not every frame.
                timeAlivetmp = now;
                CloseLosePanel();
                Log.Info("Chaacter respawned (" + (Time.Time - _startedAt).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + ")");
            }
        }
        else if (!IsLosePanelOpen() && !spectreMode)
        {
            Korrin.Hud?.OpenPanelByName(LosePanel);
        }
    }

    /// <summary>Adopts the local player's character (the last one in scene order) and loads its save.</summary>
    public void findPlayerCharacter()
    {
        if (PlayingCharacter != null) return;
        foreach (var character in World.FindObjectsOfType<CharacterSystem>())
        {
            if (character == null || !IsMine(character)) continue;
            spectreMode = false;
            PlayingCharacter = character;
            timeTemp = Time.Time;
            if (!SavePlayer) continue;
            WaitingForSave = SaveToServer;
            LoadCharacter(character, SaveToServer);
        }
    }

    /// <summary>The character reports that its save has arrived (from the server) and been applied.</summary>
    public void OnCharacterDataLoaded(CharacterSystem character)
    {
        if (character == PlayingCharacter) WaitingForSave = false;
    }

    public void Respawn(int spawner)
    {
        if (PlayingCharacter != null && !IsAlive(PlayingCharacter!)) RespawnCharacter(PlayingCharacter!, null, spawner);
    }

    public void Respawn(byte team, int spawner)
    {
        if (PlayingCharacter != null && !IsAlive(PlayingCharacter!)) RespawnCharacter(PlayingCharacter!, team, spawner);
    }

    /// <summary>
    /// Watching instead of playing: the spectator camera stops following and its free-fly
    /// control takes over (and the reverse); the "Lose" panel closes. While watching, the HUD's
    /// <see cref="WatchHint"/> object is shown.
    /// </summary>
    public void SpectreMode(bool enable)
    {
        spectreMode = enable;
        if (Spectre == null) Spectre = World.FindObjectOfType<SpectreCamera>();
        if (Spectre != null)
        {
            Spectre!.Enabled = !enable;
            if (Spectre.GetComponent<FPSFlyCamera>() is { } fly) fly.Enabled = enable;
        }
        Korrin.Hud?.GameObject.FindChild(WatchHint)?.SetActive(enable);
        if (IsLosePanelOpen()) CloseLosePanel();
    }

    /// <summary>HUD object shown while the dead player watches (it says how to come back).</summary>
    public const string WatchHint = "WatchHint";

    /// <summary>The spectator camera waits at the living character and takes over while it is dead.</summary>
    private void FollowWithSpectator()
    {
        if (Spectre == null)
        {
            Spectre = World.FindObjectOfType<SpectreCamera>();
            return;
        }
        var character = PlayingCharacter;
        if (character == null) return;
        if (IsAlive(character!))
        {
            Spectre!.Active(false);
            Spectre.LookingAt(character!.Transform.Position);
            character.spectreThis = true;
        }
        else
        {
            Spectre!.Active(true);
        }
    }

    /// <summary>
    /// The position of spawn point <paramref name="spawner"/>; when it is out of range a random
    /// one among the points no living character stands on (so two players never start inside
    /// each other), or among all once every point is taken; the origin without any.
    /// <paramref name="spawning"/> is the character being placed, which never takes a point itself.
    /// </summary>
    public Vector3 FindASpawnPoint(int spawner, GameObject? spawning = null)
    {
        var spawners = World.FindObjectsOfType<PlayerSpawner>();
        if (spawners.Count == 0) return Vector3.Zero;
        if (spawner >= 0 && spawner < spawners.Count) return spawners[spawner].Transform.Position;
        var free = spawners.Where(s => !IsTaken(s.Transform.Position, spawning)).ToList();
        var pool = free.Count > 0 ? free : spawners;
        return pool[World.Random.Range(0, pool.Count)].Transform.Position;
    }

    /// <summary>Horizontal distance, in metres, within which a living character takes a spawn point.</summary>
    public const float SpawnPointClearance = 1.5f;

    private bool IsTaken(Vector3 point, GameObject? spawning)
    {
        foreach (var character in World.FindObjectsOfType<CharacterSystem>())
        {
            if (character.GameObject == spawning || !character.IsAlive) continue;
            var d = character.Transform.Position - point;
            if (d.X * d.X + d.Z * d.Z < SpawnPointClearance * SpawnPointClearance) return true;
        }
        return false;
    }

    /// <summary>Server: a copy of the chosen preset's character at a spawn point, or null.</summary>
    public GameObject? InstantiatePlayer(int playerID, string userID, string userName, string characterKey, int characterIndex, byte team, int spawner)
    {
        var presets = Korrin.characterManager?.CharacterPresets;
        if (presets is null || characterIndex < 0 || characterIndex >= presets.Length) return null;
        var template = presets[characterIndex].Character;
        if (string.IsNullOrEmpty(template) || !World.Templates.Exists(template)) return null;
        var character = World.Instantiate(template, FindASpawnPoint(spawner), Quaternion.Identity);
        if (character is null) return null;
        SetIdentity(character, playerID, userID, userName, characterKey, team);
        // Only the host's own character takes the pointer; a dedicated server has no player (-1).
        if (Korrin.gameManager is { PlayerNetID: not -1 } gameManager && gameManager.PlayerNetID == playerID) MouseLock.MouseLocked = true;
        return character;
    }

    // ---- what the character offers; the character component answers these ----

    /// <summary>Gives the new character its player id, team, key and names before it is spawned.</summary>
    protected virtual void SetIdentity(GameObject character, int playerID, string userID, string userName, string characterKey, byte team)
    {
        var system = character.GetComponent<CharacterSystem>();
        if (system is null) return;
        system.NetID = playerID;
        system.Team = team;
        system.CharacterKey = characterKey;
        system.UserName = userName;
        system.UserID = userID;
    }

    protected virtual bool IsMine(CharacterSystem character) => character.IsMine;

    protected virtual bool IsAlive(CharacterSystem character) => character.IsAlive;

    protected virtual void LoadCharacter(CharacterSystem character, bool fromServer) => character.LoadCharacterData(fromServer);

    protected virtual void SaveCharacter(CharacterSystem character, bool toServer) => character.SaveCharacterData(toServer);

    protected virtual void RespawnCharacter(CharacterSystem character, byte? team, int spawner)
    {
        if (team is { } t) character.ReSpawn(t, spawner);
        else character.ReSpawn(spawner);
    }

    private bool IsLosePanelOpen() => Korrin.Hud is { } hud && hud.GameObject.FindChild(LosePanel) is { ActiveSelf: true };

    private static void CloseLosePanel() => Korrin.Hud?.GameObject.FindChild(LosePanel)?.SetActive(false);
}

