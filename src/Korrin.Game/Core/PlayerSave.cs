using System.Globalization;
using Korrin.Engine.Persistence;

namespace Korrin.Game.Core;

/// <summary>
/// The character save store, the only reader and writer of the character keys in the device's
/// key-value store: the device's player id, the list of created characters, and one save per
/// player id, level, character and player name. A save also travels as one text, the save text,
/// eleven fields joined by "^"; the character component sends it to the server and back.
/// <para>
/// The key names are the stored format: changing one loses every save made before.
/// Texts that come from the network or a damaged store are checked before anything is written or
/// applied; a text that does not read is refused with a log line and changes nothing.
/// </para>
/// </summary>
public class PlayerSave : Component, ICharacterSaveStore
{
    public const string UIDKey = "UID";
    public const string PlayersKey = "PLAYERS";
    public const string CharactersKey = "CHARACTERS";
    public const string CharacterNamePrefix = "CHARACTER_";
    public const string CharacterIndexPrefix = "CharacterIndex_";

    /// <summary>Separator of the save text's fields.</summary>
    public const char FieldSeparator = '^';

    /// <summary>Number of fields of a save text.</summary>
    public const int FieldCount = 11;

    // The eleven keys of one save, each followed by the save suffix. The last six have no "_".
    private const string PlayerPrefix = "PLAYER_", NamePrefix = "NAME_", KeyPrefix = "CHARACTERKEY_",
        ItemPrefix = "ITEM_", EquipPrefix = "EQUIP_", FpsIndexPrefix = "FPSINDEX", PositionPrefix = "POS",
        LevelPrefix = "LEVELNAME", FoodPrefix = "FOOD", WaterPrefix = "WATER", HealthPrefix = "HEALTH";

    private static readonly DateTime s_idEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>Created empty; kept for scene data that names it.</summary>
    public List<PlayerSaveData> LoadedData = [];

    /// <summary>The character last loaded by <see cref="LoadPlayer"/>.</summary>
    public CharacterSystem? MainCharacter;

    private IKeyValueStore Store => World.Store;

    /// <summary>
    /// The managers of this object's own world rather than of the running frame, so a call from
    /// outside any frame (a test, a handler of another world in the same process) sees its own profile.
    /// </summary>
    private KorrinHub Hub => KorrinHub.Of(World);
    private static CultureInfo Invariant => CultureInfo.InvariantCulture;

    /// <summary>Gives the profile its player id: the stored one, else a new one that is stored.</summary>
    protected override void Start()
    {
        var gameManager = Hub.GameManager;
        if (gameManager is null) return;
        if (!string.IsNullOrEmpty(gameManager.UserID))
        {
            Log.Info("UID is " + gameManager.UserID);
            return;
        }
        Log.Info("UID is not assigned");
        gameManager.UserID = Store.GetString(UIDKey);
        if (gameManager.UserID.Length > 0) return;
        gameManager.UserID = GetUniqueID();
        Store.SetString(UIDKey, gameManager.UserID);
        Log.Info("UID is generated " + gameManager.UserID);
    }

    // ---- the character list ----

    public virtual CreateResult CreateCharacter(CharacterSaveData character)
    {
        character.CharacterKey = GetUniqueID();
        if (!SaveCharacter(character)) return new CreateResult(false, character.CharacterKey);
        Store.SetString(CharactersKey, Store.GetString(CharactersKey) + "," + character.CharacterKey);
        return new CreateResult(true, character.CharacterKey);
    }

    /// <summary>Stores a new character's name and preset index; false (nothing written) when its key is taken.</summary>
    public bool SaveCharacter(CharacterSaveData character)
    {
        if (string.IsNullOrEmpty(character.CharacterKey) || Store.Has(CharacterNamePrefix + character.CharacterKey)) return false;
        WriteCharacter(character);
        return true;
    }

    /// <summary>Rewrites a listed character's name and preset index; false (nothing written) when it is not stored.</summary>
    public bool UpdateCharacter(CharacterSaveData character)
    {
        if (string.IsNullOrEmpty(character.CharacterKey) || !Store.Has(CharacterNamePrefix + character.CharacterKey)) return false;
        WriteCharacter(character);
        return true;
    }

    private void WriteCharacter(CharacterSaveData character)
    {
        using var batch = Store.BeginBatch();
        Store.SetString(CharacterNamePrefix + character.CharacterKey, character.PlayerName ?? "");
        Store.SetInt(CharacterIndexPrefix + character.CharacterKey, character.CharacterIndex);
    }

    /// <summary>The stored character under <paramref name="key"/>, or an empty record when there is none.</summary>
    public CharacterSaveData LoadCharacter(string key)
    {
        if (string.IsNullOrEmpty(key) || !Store.Has(CharacterNamePrefix + key)) return new CharacterSaveData();
        var index = Store.GetInt(CharacterIndexPrefix + key);
        var presets = Hub.CharacterManager?.CharacterPresets.Length;
        if (index < 0 || index >= presets)
        {
            Log.Warning($"character '{key}': stored preset index {index} is out of range, 0 used");
            index = 0;
        }
        return new CharacterSaveData(Store.GetString(CharacterNamePrefix + key), key, index);
    }

    /// <summary>Every listed character that has a name, in the order they were created.</summary>
    public CharacterSaveData[] LoadAllCharacters()
    {
        var found = new List<CharacterSaveData>();
        foreach (var key in ListedKeys())
        {
            var character = LoadCharacter(key);
            if (!string.IsNullOrEmpty(character.PlayerName)) found.Add(character);
        }
        return [.. found];
    }

    public virtual void RemoveCharacter(CharacterSaveData character)
    {
        var key = character.CharacterKey ?? "";
        var rest = string.Concat(ListedKeys().Where(k => k != key).Select(k => "," + k));
        using (Store.BeginBatch())
        {
            Store.SetString(CharactersKey, rest);
            Store.Delete(CharacterNamePrefix + key);
            Store.Delete(CharacterIndexPrefix + key);
        }
        if (Hub.GameManager is { } gameManager) DeleteSave(gameManager.UserID, key, character.PlayerName ?? "");
    }

    private string[] ListedKeys() => Store.GetString(CharactersKey).Split(',', StringSplitOptions.RemoveEmptyEntries);

    // ---- saves in the store ----

    /// <summary>Adds a player id to the ids that have saved; false when it is already there.</summary>
    public bool PlayersRegister(string uid)
    {
        var players = Store.GetString(PlayersKey);
        if (players.Split(',', StringSplitOptions.RemoveEmptyEntries).Contains(uid, StringComparer.Ordinal)) return false;
        Store.SetString(PlayersKey, players + uid + ",");
        return true;
    }

    /// <summary>The suffix of a save's keys: player id, level, character key and player name.</summary>
    public static string SaveSuffix(string uid, string levelName, string characterKey, string playerName) =>
        uid + "_" + levelName + "_" + characterKey + "_" + playerName;

    /// <summary>Writes the eleven keys of a save, for the level that is active now; all of them land, or none.</summary>
    public void WriteData(PlayerSaveData playersave)
    {
        var suffix = SaveSuffix(playersave.UID, World.Scenes.ActiveScene.Name, playersave.CharacterKey, playersave.PlayerName);
        using var batch = Store.BeginBatch();
        Store.SetString(PlayerPrefix + suffix, playersave.UID);
        Store.SetString(NamePrefix + suffix, playersave.PlayerName);
        Store.SetString(KeyPrefix + suffix, playersave.CharacterKey);
        Store.SetString(ItemPrefix + suffix, playersave.ItemData);
        Store.SetString(EquipPrefix + suffix, playersave.EquipData);
        Store.SetInt(FpsIndexPrefix + suffix, playersave.FPSItemIndex);
        Store.SetString(PositionPrefix + suffix, playersave.Position);
        Store.SetString(LevelPrefix + suffix, playersave.LevelName);
        Store.SetInt(FoodPrefix + suffix, playersave.Food);
        Store.SetInt(WaterPrefix + suffix, playersave.Water);
        Store.SetInt(HealthPrefix + suffix, playersave.Health);
    }

    /// <summary>The save under a suffix; missing keys read as empty text or 0, levels outside 0..255 as 0.</summary>
    public PlayerSaveData ReadData(string hasKey) => new()
    {
        UID = Store.GetString(PlayerPrefix + hasKey),
        PlayerName = Store.GetString(NamePrefix + hasKey),
        CharacterKey = Store.GetString(KeyPrefix + hasKey),
        ItemData = Store.GetString(ItemPrefix + hasKey),
        EquipData = Store.GetString(EquipPrefix + hasKey),
        FPSItemIndex = Store.GetInt(FpsIndexPrefix + hasKey),
        Position = Store.GetString(PositionPrefix + hasKey),
        LevelName = Store.GetString(LevelPrefix + hasKey),
        Food = ClampToByte(Store.GetInt(FoodPrefix + hasKey)),
        Water = ClampToByte(Store.GetInt(WaterPrefix + hasKey)),
        Health = ClampToByte(Store.GetInt(HealthPrefix + hasKey)),
    };

    // ---- the save text ----

    public static string PlayerSaveDataText(PlayerSaveData playersave) => string.Join(FieldSeparator,
        playersave.UID, playersave.PlayerName, playersave.ItemData, playersave.EquipData,
        playersave.FPSItemIndex.ToString(Invariant), playersave.Position, playersave.LevelName,
        playersave.Food.ToString(Invariant), playersave.Water.ToString(Invariant), playersave.Health.ToString(Invariant),
        playersave.CharacterKey);

    /// <summary>
    /// Reads a save text leniently: missing fields are empty, numbers that do not read are 0.
    /// What is written or applied goes through <see cref="TryReadSaveText"/> instead.
    /// </summary>
    public static PlayerSaveData GetSaveDataFromText(string? dataText)
    {
        var fields = (dataText ?? "").Split(FieldSeparator);
        string Field(int i) => i < fields.Length ? fields[i] : "";
        TryReadInt(Field(4), out var fpsIndex);
        TryReadLevel(Field(7), out var food);
        TryReadLevel(Field(8), out var water);
        TryReadLevel(Field(9), out var health);
        return Compose(Field, fpsIndex, food, water, health);
    }

    /// <summary>
    /// Reads a save text that must be whole: exactly eleven fields, and the held-item index, food,
    /// water and health written as decimal integers. <paramref name="problem"/> says what is wrong.
    /// </summary>
    public static bool TryReadSaveText(string? dataText, out PlayerSaveData data, out string problem)
    {
        data = new PlayerSaveData();
        var fields = (dataText ?? "").Split(FieldSeparator);
        if (fields.Length != FieldCount)
        {
            problem = $"it has {fields.Length} fields, {FieldCount} expected";
            return false;
        }
        if (!TryReadInt(fields[4], out var fpsIndex)) { problem = "the held item index is not a number"; return false; }
        if (!TryReadLevel(fields[7], out var food)) { problem = "the food level is not a number"; return false; }
        if (!TryReadLevel(fields[8], out var water)) { problem = "the water level is not a number"; return false; }
        if (!TryReadLevel(fields[9], out var health)) { problem = "the health is not a number"; return false; }
        data = Compose(i => fields[i], fpsIndex, food, water, health);
        problem = "";
        return true;
    }

    private static PlayerSaveData Compose(Func<int, string> field, int fpsIndex, byte food, byte water, byte health) => new()
    {
        UID = field(0),
        PlayerName = field(1),
        ItemData = field(2),
        EquipData = field(3),
        FPSItemIndex = fpsIndex,
        Position = field(5),
        LevelName = field(6),
        Food = food,
        Water = water,
        Health = health,
        CharacterKey = field(10),
    };

    private static bool TryReadInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, Invariant, out value);

    /// <summary>A level 0..255; a number outside that range reads as the nearer end, a text that is no number fails.</summary>
    private static bool TryReadLevel(string text, out byte value)
    {
        var ok = TryReadInt(text, out var number);
        value = ClampToByte(number);
        return ok;
    }

    /// <summary>
    /// A level kept in a byte: too much reads as the most (then capped at the character's
    /// maximum), below nothing as nothing; reading 0 for too much would load a healthy character dead.
    /// </summary>
    private static byte ClampToByte(int value) => (byte)Math.Clamp(value, 0, 255);

    /// <summary>x, y and z written in the general format with "." as the decimal mark.</summary>
    public static string PositionText(Vector3 position) =>
        position.X.ToString("G7", Invariant) + "," + position.Y.ToString("G7", Invariant) + "," + position.Z.ToString("G7", Invariant);

    /// <summary>The position of a save, or null when it has fewer than three parts; parts that do not read, or are not finite, are 0.</summary>
    public static Vector3? ReadPosition(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length < 3) return null;
        return new Vector3(Coordinate(parts[0]), Coordinate(parts[1]), Coordinate(parts[2]));
    }

    private static float Coordinate(string text) =>
        float.TryParse(text, NumberStyles.Float, Invariant, out var v) && float.IsFinite(v) ? v : 0f;

    // ---- saving and loading a character ----

    /// <summary>The save of a character as it is now, under the profile's identity and the active level.</summary>
    private PlayerSaveData BuildSave(GameManager gameManager, CharacterSystem character)
    {
        var inventory = character.inventory;
        var needs = character.GetComponent<ICharacterNeeds>();
        return new PlayerSaveData
        {
            UID = gameManager.UserID,
            PlayerName = gameManager.UserName,
            CharacterKey = character.CharacterKey,
            ItemData = inventory != null ? inventory.GetItemDataText() : "",
            EquipData = inventory != null ? inventory.GenStickerTextData() : "",
            FPSItemIndex = inventory != null ? inventory.GetCollectorFPSindex() : 0,
            Position = PositionText(character.Transform.Position),
            LevelName = World.Scenes.ActiveScene.Name,
            Health = character.HP,
            Food = needs?.Hungry ?? 0,
            Water = needs?.Water ?? 0,
        };
    }

    public virtual string GetPlayerSaveToText(CharacterSystem character)
    {
        var gameManager = Hub.GameManager;
        if (gameManager is null || character == null) return "";
        PlayersRegister(gameManager.UserID);
        return PlayerSaveDataText(BuildSave(gameManager, character));
    }

    public void SavePlayer(CharacterSystem character)
    {
        var gameManager = Hub.GameManager;
        if (gameManager is null || character == null) return;
        PlayersRegister(gameManager.UserID);
        WriteData(BuildSave(gameManager, character));
    }

    public void LoadPlayer(CharacterSystem character)
    {
        var gameManager = Hub.GameManager;
        if (gameManager is null || character == null) return;
        MainCharacter = character;
        var suffix = SaveSuffix(gameManager.UserID, World.Scenes.ActiveScene.Name, character.CharacterKey, gameManager.UserName);
        ApplyPlayerData(ReadData(suffix), character);
    }

    public void ApplyPlayerData(PlayerSaveData playersave)
    {
        if (MainCharacter != null) ApplyPlayerData(playersave, MainCharacter);
    }

    /// <summary>
    /// Puts a save into a character: position, hit points, food and water (each at most its
    /// maximum; a save with all three at 0 is a fresh start at full), starter items, the saved
    /// inventory and body slots, and the item in hand.
    /// </summary>
    public void ApplyPlayerData(PlayerSaveData playersave, CharacterSystem character)
    {
        if (character == null || character.inventory is not { } inventory) return;
        if (ReadPosition(playersave.Position) is { } position) character.Transform.Position = position;
        ApplyVitals(playersave, character);
        inventory.LoadSavedItems(playersave.ItemData);
        if (playersave.EquipData.Length > 0) inventory.UpdateSticker(playersave.EquipData);
        var held = playersave.FPSItemIndex;
        if (held >= 0 && held < inventory.Items.Count) inventory.EquipItemByCollector(inventory.Items[held]);
    }

    /// <summary>
    /// Hit points, food and water of a save put into a character, each at most its maximum; a
    /// save with all three at 0 is a fresh start at full. The server does this for the characters
    /// it decides, the owner for its own screen.
    /// </summary>
    public static void ApplyVitals(PlayerSaveData playersave, CharacterSystem character)
    {
        var needs = character.GetComponent<ICharacterNeeds>();
        var fresh = playersave.Food == 0 && playersave.Water == 0 && playersave.Health == 0;
        character.HP = fresh ? character.HPmax : Math.Min(playersave.Health, character.HPmax);
        if (needs is null) return;
        needs.Hungry = fresh ? needs.HungryMax : Math.Min(playersave.Food, needs.HungryMax);
        needs.Water = fresh ? needs.WaterMax : Math.Min(playersave.Water, needs.WaterMax);
    }

    // ---- the save text between peers ----

    /// <summary>(Server) writes a save a client sent; the character component has checked it is the sender's own.</summary>
    public virtual void SaveToServer(string dataText) => WriteText(dataText, "from a client");

    public virtual void SaveToLocal(string dataText) => WriteText(dataText, "on this device");

    private void WriteText(string dataText, string origin)
    {
        if (!TryReadSaveText(dataText, out var data, out var problem))
        {
            Log.Warning($"save text {origin} refused: {problem}; the stored save is unchanged");
            return;
        }
        WriteData(data);
    }

    public virtual void ReceiveDataAndApply(string datatext, CharacterSystem character)
    {
        if (!TryReadSaveText(datatext, out var data, out var problem))
        {
            Log.Warning($"received save text refused: {problem}; the character is unchanged");
            return;
        }
        ApplyPlayerData(data, character);
    }

    public virtual string GetDataFromServer(string hasKey) => PlayerSaveDataText(ReadData(hasKey));

    public virtual string GetDataFromLocal(string hasKey) => PlayerSaveDataText(ReadData(hasKey));

    /// <summary>Overwrites the character's save of the active level with an empty one, which loads as a fresh start.</summary>
    public virtual void DeleteSave(string userID, string characterKey, string userName)
    {
        if (string.IsNullOrEmpty(userID)) return;
        PlayersRegister(userID);
        WriteData(new PlayerSaveData { UID = userID, PlayerName = userName ?? "", CharacterKey = characterKey ?? "" });
    }

    /// <summary>Deletes the profile's own save of the active level.</summary>
    public void DeleteSave()
    {
        if (Hub.GameManager is { } gameManager) DeleteSave(gameManager.UserID, gameManager.CharacterKey, gameManager.UserName);
    }

    // ---- ids ----

    /// <summary>A new player id or character key: three upper-case hexadecimal numbers joined by "-".</summary>
    public string GetUniqueID() =>
        FormatUniqueID((DateTime.UtcNow - s_idEpoch).TotalSeconds, Time.RealtimeSinceStartup, World.Random.Range(0, 1_000_000_000));

    /// <summary>
    /// The id text of its three parts. Both time parts are rounded in 64 bits and kept to their
    /// low 32 bits, so the running-time part wraps (about every 71 minutes) instead of
    /// saturating, and ids made after that stay distinct.
    /// </summary>
    public static string FormatUniqueID(double secondsSinceEpoch, double secondsRunning, int random)
    {
        var seconds = (uint)((long)Math.Round(secondsSinceEpoch) & 0xFFFF_FFFF);
        var running = (uint)((long)Math.Round(secondsRunning * 1_000_000.0) & 0xFFFF_FFFF);
        return string.Create(Invariant, $"{seconds:X}-{running:X}-{random:X}");
    }
}
