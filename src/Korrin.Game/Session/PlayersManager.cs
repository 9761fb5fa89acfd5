using System.Globalization;
using System.Text;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Session;

/// <summary>
/// The player table of a game: id, score, deaths, name and team of every connected player,
/// kept by the server and replicated to every peer as one text (<see cref="PlayersData"/>).
/// The text has six sections joined by "|" (ids, teams, scores, deaths, names, the team
/// list), each item followed by ","; names and teams are cleaned of those characters when
/// they arrive, so the text always reads back as written.
/// </summary>
public partial class PlayersManager : NetworkBehaviour
{
    /// <summary>Not used.</summary>
    public float VersionCheckDelay = 5;

    [SyncVar(hook = nameof(OnDataChanged))] private string _PlayersData = "";

    public List<string> TeamsList = [];
    public List<PlayerData> PlayerList = [];

    protected override void Awake() => ClearPlayers();

    public void ClearPlayers()
    {
        PlayerList.Clear();
        TeamsList.Clear();
    }

    public PlayerData GetPlayerData(int ID)
    {
        var i = IndexOf(ID);
        return i < 0 ? PlayerData.Empty : PlayerList[i];
    }

    public void AddPlayer(int id) => PlayerList.Add(new PlayerData(id, 0, "", 0, ""));

    public void AddTeam(string team)
    {
        team = PlayerNames.Clean(team);
        if (!TeamsList.Contains(team)) TeamsList.Add(team);
    }

    public void RemovePlayer(int id)
    {
        Log.Info(id + " Removed");
        var i = IndexOf(id);
        if (i < 0) return;
        PlayerList.RemoveAt(i);
        rewritePlayersData();
    }

    /// <summary>Server: sets a player's row (adding it when new); <paramref name="gameKey"/> and <paramref name="isconnected"/> are not stored.</summary>
    public void UpdatePlayerInfo(int id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        name = PlayerNames.Clean(name);
        team = PlayerNames.Clean(team);
        if (IndexOf(id) < 0) AddPlayer(id);
        AddTeam(team);
        PlayerList[IndexOf(id)] = new PlayerData(id, score, team, dead, name);
        rewritePlayersData();
    }

    public void AddScore(int id, int score, int dead)
    {
        var i = IndexOf(id);
        if (i < 0) return;
        var row = PlayerList[i];
        PlayerList[i] = row with { Score = row.Score + score, Dead = row.Dead + dead };
        rewritePlayersData();
    }

    public void rewritePlayersData() => PlayersData = Write(PlayerList, TeamsList);

    public void OnDataChanged(string data) => ReadData(data);

    /// <summary>Rebuilds the table from its text; a text with fewer than six sections leaves it empty.</summary>
    public void ReadData(string data)
    {
        PlayerList.Clear();
        TeamsList.Clear();
        var rows = Read(data, out var teams);
        PlayerList.AddRange(rows);
        foreach (var team in teams) AddTeam(team);
    }

    /// <summary>The table as text: rows with id -1 are left out.</summary>
    public static string Write(IReadOnlyList<PlayerData> players, IReadOnlyList<string> teams)
    {
        var ids = new StringBuilder();
        var teamOf = new StringBuilder();
        var scores = new StringBuilder();
        var deads = new StringBuilder();
        var names = new StringBuilder();
        foreach (var p in players)
        {
            if (p.ID == -1) continue;
            ids.Append(p.ID.ToString(CultureInfo.InvariantCulture)).Append(',');
            teamOf.Append(p.Team).Append(',');
            scores.Append(p.Score.ToString(CultureInfo.InvariantCulture)).Append(',');
            deads.Append(p.Dead.ToString(CultureInfo.InvariantCulture)).Append(',');
            names.Append(p.Name).Append(',');
        }
        var teamList = new StringBuilder();
        foreach (var t in teams) teamList.Append(t).Append(',');
        return $"{ids}|{teamOf}|{scores}|{deads}|{names}|{teamList}";
    }

    /// <summary>
    /// The rows and the team list of a table text. A row whose items are missing from any
    /// section (a short or damaged text) is skipped; a number that does not parse reads 0.
    /// </summary>
    public static List<PlayerData> Read(string? data, out List<string> teams)
    {
        var rows = new List<PlayerData>();
        teams = [];
        var sections = (data ?? "").Split('|');
        if (sections.Length <= 5) return rows;
        var ids = Items(sections[0]);
        var teamOf = Items(sections[1]);
        var scores = Items(sections[2]);
        var deads = Items(sections[3]);
        var names = Items(sections[4]);
        for (var k = 0; k < ids.Length; k++)
        {
            if (ids[k].Length == 0) continue;
            if (k >= teamOf.Length || k >= scores.Length || k >= deads.Length || k >= names.Length) continue;
            rows.Add(new PlayerData(Number(ids[k]), Number(scores[k]), teamOf[k], Number(deads[k]), names[k]));
        }
        teams.AddRange(sections[5].Split(','));
        return rows;
    }

    /// <summary>The items of a section: the text after its last "," is not an item.</summary>
    private static string[] Items(string section)
    {
        var items = section.Split(',');
        return section.EndsWith(',') ? items[..^1] : items;
    }

    private static int Number(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private int IndexOf(int id) => PlayerList.FindIndex(p => p.ID == id);
}
