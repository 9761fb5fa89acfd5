using System.Globalization;
using System.Text;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

using Korrin.Game.Core;

/// <summary>
/// The world save of a level: on the peer that decides (the host, or a game without network)
/// every placed piece is written to the store under the level's keys every
/// <see cref="SaveInterval"/> seconds, and the saved pieces are placed again when the level
/// starts, before the players' characters are asked for. Only pieces players placed (those with
/// a unique id) are saved; a placed box keeps its contents under that id itself, so the restored
/// box finds them again. Clients neither save nor load: they see what the server spawns.
/// <para>
/// Keys for a level whose scene is S: S + "OBJID" (item ids, each followed by ","), S + "OBJUID"
/// (unique ids, likewise), S + "OBJPOS" ("x,y,z" each followed by "|") and S + "OBJROT"
/// ("x,y,z,w" each followed by "|"), entry k of each belonging to the same piece.
/// </para>
/// </summary>
public partial class SceneSave : NetworkBehaviour
{
    public const string IdKey = "OBJID", UidKey = "OBJUID", PositionKey = "OBJPOS", RotationKey = "OBJROT";

    /// <summary>Save periodically on the server.</summary>
    public bool AutoSave = true;

    /// <summary>Seconds between two automatic saves.</summary>
    public float SaveInterval = 3;

    /// <summary>Erase the level's saved pieces instead of loading them each time the level starts.</summary>
    public bool ClearEveryplay;

    /// <summary>Time of the last automatic save.</summary>
    public float timeTemp;

    private static CultureInfo Invariant => CultureInfo.InvariantCulture;

    // Stored entries that could not be restored (a text that does not read, an item the database
    // no longer has): written back unchanged with every save, so no stored piece is lost unseen.
    private readonly List<(string Id, string Uid, string Position, string Rotation)> _unrestored = [];

    // Pieces whose ids the format cannot carry, warned about once each.
    private readonly HashSet<ObjectPlacing> _warned = [];

    // The world was read (or cleared): saving cannot overwrite a world that was never loaded.
    private bool _ready;

    /// <summary>The keys of the active level, S + suffix.</summary>
    public string KeyOf(string suffix) => World.Scenes.ActiveScene.Name + suffix;

    // Loading and saving happen where the world is decided: never on a pure client.
    private bool OnServer => DecidesHere && KorrinHub.Of(World).GameNetwork is not { Client: not null, IsServerActive: false };

    protected override void Start()
    {
        timeTemp = Time.Time;
        LevelIsLoaded();
    }

    protected override void Update()
    {
        if (!AutoSave || !_ready || !OnServer || Time.Time <= timeTemp + SaveInterval) return;
        SaveObjectPlacing();
        timeTemp = Time.Time;
    }

    /// <summary>Clears the level's saved pieces with <see cref="ClearEveryplay"/>, otherwise places them again.</summary>
    public void LevelIsLoaded()
    {
        if (ClearEveryplay) ClearObjectPlacing();
        else LoadObjectPlacing();
    }

    /// <summary>Stores empty id, position and rotation lists for the active level (the unique-id list is left: it is never read without ids).</summary>
    public void ClearObjectPlacing()
    {
        var store = World.Store;
        using (store.BeginBatch())
        {
            store.SetString(KeyOf(IdKey), "");
            store.SetString(KeyOf(PositionKey), "");
            store.SetString(KeyOf(RotationKey), "");
        }
        _unrestored.Clear();
        _ready = true;
    }

    /// <summary>(Server) writes every placed piece of the level, in scene order, under the level's four keys.</summary>
    public void SaveObjectPlacing()
    {
        if (!OnServer) return;
        var ids = new StringBuilder();
        var uids = new StringBuilder();
        var positions = new StringBuilder();
        var rotations = new StringBuilder();
        foreach (var placed in World.FindObjectsOfType<ObjectPlacing>())
        {
            // Level-authored pieces and local copies have no unique id: the level brings them itself.
            if (placed.ItemUID.Length == 0 || !placed.GameObject.ActiveInHierarchy) continue;
            if (!Storable(placed.ItemID) || !Storable(placed.ItemUID))
            {
                if (_warned.Add(placed)) Log.Warning($"world save: '{placed.Name}' not saved: its id '{placed.ItemID}' or '{placed.ItemUID}' holds ',' or '|'");
                continue;
            }
            Append(ids, uids, positions, rotations, placed.ItemID, placed.ItemUID, PlayerSave.PositionText(placed.Transform.Position), RotationText(placed.Transform.Rotation));
        }
        foreach (var (id, uid, position, rotation) in _unrestored) Append(ids, uids, positions, rotations, id, uid, position, rotation);
        var store = World.Store;
        using (store.BeginBatch())
        {
            store.SetString(KeyOf(IdKey), ids.ToString());
            store.SetString(KeyOf(UidKey), uids.ToString());
            store.SetString(KeyOf(PositionKey), positions.ToString());
            store.SetString(KeyOf(RotationKey), rotations.ToString());
        }
    }

    private static void Append(StringBuilder ids, StringBuilder uids, StringBuilder positions, StringBuilder rotations,
        string id, string uid, string position, string rotation)
    {
        ids.Append(id).Append(',');
        uids.Append(uid).Append(',');
        positions.Append(position).Append('|');
        rotations.Append(rotation).Append('|');
    }

    private static bool Storable(string id) => id.IndexOf(',') < 0 && id.IndexOf('|') < 0;

    /// <summary>x, y, z and w in the general format with "." as the decimal mark.</summary>
    public static string RotationText(Quaternion q) =>
        q.X.ToString("G7", Invariant) + "," + q.Y.ToString("G7", Invariant) + "," + q.Z.ToString("G7", Invariant) + "," + q.W.ToString("G7", Invariant);

    /// <summary>
    /// (Server, with the item database) places the saved pieces of the level again, in the saved
    /// order, each with its item id, unique id, position and rotation. An entry that does not read
    /// is left out with one log line, and kept in the store as it was.
    /// </summary>
    public void LoadObjectPlacing()
    {
        if (!OnServer || KorrinHub.Of(World).ItemManager is not { } db) return;
        _ready = true;
        _unrestored.Clear();
        var store = World.Store;
        var ids = store.GetString(KeyOf(IdKey)).Split(',');
        var uids = store.GetString(KeyOf(UidKey)).Split(',');
        var positions = store.GetString(KeyOf(PositionKey)).Split('|');
        var rotations = store.GetString(KeyOf(RotationKey)).Split('|');
        for (var k = 0; k < ids.Length; k++)
        {
            if (ids[k].Length == 0) continue;
            if (k >= positions.Length || k >= rotations.Length)
            {
                Log.Warning($"world save of '{World.Scenes.ActiveScene.Name}': entry {k} ('{ids[k]}') has no place; loading ends there");
                for (var rest = k; rest < ids.Length; rest++)
                    if (ids[rest].Length > 0) _unrestored.Add((ids[rest], rest < uids.Length ? uids[rest] : "", rest < positions.Length ? positions[rest] : "", rest < rotations.Length ? rotations[rest] : ""));
                return;
            }
            var uid = k < uids.Length ? uids[k] : "";
            if (!TryReadPlace(positions[k], rotations[k], out var position, out var rotation) || uid.Length == 0
                || db.DirectPlacingObject(ids[k], uid, position, rotation) is null)
            {
                Log.Warning($"world save of '{World.Scenes.ActiveScene.Name}': entry {k} ('{ids[k]}' at '{positions[k]}') not restored; it stays stored");
                _unrestored.Add((ids[k], uid, positions[k], rotations[k]));
            }
        }
    }

    /// <summary>
    /// A stored position ("x,y,z") and rotation ("x,y,z,w"), every part a finite number. The
    /// rotation is made a unit quaternion; one too near zero to have a direction is the identity.
    /// </summary>
    public static bool TryReadPlace(string positionText, string rotationText, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        Span<float> p = stackalloc float[3];
        Span<float> r = stackalloc float[4];
        if (!TryReadNumbers(positionText, p) || !TryReadNumbers(rotationText, r)) return false;
        position = new Vector3(p[0], p[1], p[2]);
        var q = new Quaternion(r[0], r[1], r[2], r[3]);
        rotation = q.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(q);
        return true;
    }

    private static bool TryReadNumbers(string text, Span<float> into)
    {
        var parts = text.Split(',');
        if (parts.Length < into.Length) return false;
        for (var i = 0; i < into.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, Invariant, out into[i]) || !float.IsFinite(into[i])) return false;
        return true;
    }
}
