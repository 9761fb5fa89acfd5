/*
 * Checks the text a player can type around a match: names, bot counts, ports, server names and
 * passwords, and the popups that ask for an answer. The theories call the cleaning rules directly
 * with raw text, while the facts put components in a GameWorld, set field text and then step the
 * world or call the handler. Components reach the managers through static members of Korrin, so
 * those tests assign them before adding the component under test.
 */
using Korrin.Engine.Ui;

namespace Korrin.Game.Tests.Session;

using Korrin.Game.Core;

public sealed class LobbyInputTests
{
    /// <summary>
    /// Only the angle brackets of a tag are dropped and its letters stay, so a tag becomes harmless
    /// text rather than vanishing. Commas and bars go because the player table uses them as
    /// separators. Thirty letters and digits are cut to 24. Two combining marks on one letter are
    /// kept, but five on one letter empty the whole name.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  A,n|n  ", "Ann")]
    [InlineData("<color=red>Bob</color>", "color=redBob/color")]
    [InlineData("Tab\there\u0001\n", "Tabhere")]
    [InlineData("|||||,", "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    [InlineData(null, "")]
    [InlineData("\u202Eevil", "")]                 // a direction control: refused whole
    [InlineData("\u200B\u200D", "")]              // nothing visible
    [InlineData("\u3164", "")]                    // a filler letter that draws blank
    [InlineData("o\u0301\u0302\u0303\u0304\u0305", "")]
    [InlineData("Zoe\u0301 Nguye\u0302\u0303n", "Zoe\u0301 Nguye\u0302\u0303n")]
    public void PlayerNames_LoseControlCharactersMarkupAndSeparators_AndAreCapped(string? raw, string clean) =>
        Assert.Equal(clean, PlayerNames.Clean(raw));

    /// <summary>
    /// Text that does not parse gives 0, and so does 99999999999, which overflows an int; it is not
    /// clamped to the maximum. A maximum of -1 still gives 0, so the count cannot become negative.
    /// </summary>
    [Theory]
    [InlineData("7", 20, 7)]
    [InlineData("25", 20, 20)]
    [InlineData("-5", 20, 0)]
    [InlineData("abc", 20, 0)]
    [InlineData("", 20, 0)]
    [InlineData("99999999999", 20, 0)]
    [InlineData("3", -1, 0)]
    public void BotCount_IsANumberWithinZeroAndBotMax(string typed, int botMax, int expected) =>
        Assert.Equal(expected, GameLobby.ClampBots(typed, botMax));

    [Fact]
    public void LobbyPanel_ShowsTheClampedBotCount_AndStoresIt()
    {
        using var g = new GameWorld();
        var holder = g.Create("GameManager");
        var gameManager = holder.AddComponent<GameManager>();
        var network = holder.AddComponent<GameNetwork>();
        Korrin.gameManager = gameManager;
        Korrin.gameNetwork = network;
        var field = g.Create("bots").AddComponent<InputField>();
        var lobby = g.Add<GameLobby>("lobby", l => l.BotNumber = field);
        lobby.currentPlayerLobby = g.Add<PlayerLobby>("row");

        // The panel reads the field during a step and writes the accepted value back: 45 is cut to
        // the limit of 20, which this test leaves at its default, and the field then shows 20.
        field.Text = "45";
        g.Step();
        Assert.Equal((20, "20"), (gameManager.BotNumber, field.Text));
        field.Text = "x";
        g.Step();
        Assert.Equal((0, "0"), (gameManager.BotNumber, field.Text));
    }

    /// <summary>
    /// A refused text leaves the port at its default, 7777. The edges are 0 and 65536, both
    /// refused, and 65535, accepted. A leading space is refused too, so the text is not trimmed.
    /// </summary>
    [Theory]
    [InlineData("8000", 8000)]
    [InlineData("abc", 7777)]
    [InlineData("-1", 7777)]
    [InlineData("0", 7777)]
    [InlineData("65536", 7777)]
    [InlineData("65535", 65535)]
    [InlineData(" 80", 7777)]
    public void PortField_TakesOnlyADecimalPortFrom1To65535(string typed, int port)
    {
        using var g = new GameWorld();
        var network = g.Create("GameManager").AddComponent<GameNetwork>();
        Korrin.gameNetwork = network;
        var form = g.Add<ConnectionInfo>("form");
        var field = g.Create("port").AddComponent<InputField>();
        field.Text = typed;
        form.SetPort(field);
        Assert.Equal(port, network.NetworkPort);
        if (typed is "0" or "65536") Assert.Contains(g.Warnings, w => w.Contains("1 to 65535", StringComparison.Ordinal));
    }

    [Fact]
    public void HostingOnAPortOutside1To65535_IsRefusedWithAMessage()
    {
        using var g = new GameWorld();
        var network = g.Create("GameManager").AddComponent<GameNetwork>();
        // Setting the property directly bypasses the form's check, so HostGame and JoinGame must
        // each test the range themselves; each logs one line, which makes two.
        network.NetworkPort = 70000;
        network.HostGame("arena", online: false);
        network.JoinGame();
        Assert.False(network.IsServerActive);
        Assert.Null(network.Client);
        Assert.Equal(2, g.Lines.Count(l => l.Text.Contains("outside 1-65535", StringComparison.Ordinal)));
    }

    [Fact]
    public void ConnectionForm_MasksThePassword_AndShowsTheManagersSettings()
    {
        using var g = new GameWorld();
        var network = g.Create("GameManager").AddComponent<GameNetwork>();
        network.HostPassword = "hidden";
        network.MatchName = "Room";
        Korrin.gameNetwork = network;
        var password = g.Create("pw").AddComponent<InputField>();
        var name = g.Create("name").AddComponent<InputField>();
        // The fields are assigned in the callback, and the checks below run without a step, so the
        // form must mask the password and fill in the name while it is being added.
        var form = g.Add<ConnectionInfo>("form", f => { f.PaasswordText = password; f.ServerNameText = name; });

        Assert.True(password.Masked);
        Assert.Equal("******", password.Shown);
        // The text form of the field must not reveal the password either, since it could end up in
        // a log or a test message.
        Assert.DoesNotContain("hidden", password.ToString(), StringComparison.Ordinal);
        Assert.Equal("Room", name.Text);
        form.SetServerName(new InputField { Text = "Other" });
        Assert.Equal("Other", network.MatchName);
    }

    [Fact]
    public void PasswordPrompt_IsMasked_RunsOneAnswer_AndForgetsBoth()
    {
        using var g = new GameWorld();
        var field = g.Create("field").AddComponent<InputField>();
        var prompt = g.Add<PopUpPassword>("prompt", p => p.ServerNameText = field);
        var popup = g.Add<Popup>("popup", p => p.PasswordPanel = prompt);
        prompt.GameObject.SetActive(false);
        Assert.True(field.Masked);
        var answers = new List<string>();
        popup.AskingPassword("need password ", pw => answers.Add("ok:" + pw), () => answers.Add("cancel"));
        Assert.True(prompt.GameObject.ActiveSelf);

        field.Text = "abc";
        prompt.SetPassword(field);
        prompt.Ok();
        // The first Ok uses up both callbacks, so a second Ok and a later Close add nothing to the
        // answers.
        prompt.Ok();
        prompt.Close();
        Assert.Equal(["ok:abc"], answers);

        prompt.GameObject.SetActive(false);
        popup.AskingPassword("again", pw => answers.Add("ok2"), () => answers.Add("cancel2"));
        // Asking again clears the stored password and the visible field, so the earlier "abc"
        // cannot be sent as the answer to a new question.
        Assert.Equal("", prompt.Password);
        Assert.Equal("", field.Text);
        prompt.Close();
        prompt.Ok();
        Assert.Equal(["ok:abc", "cancel2"], answers);
    }

    [Fact]
    public void PopupQuestion_ShowsTheText_AndItsOneAnswerHidesItOnce()
    {
        using var g = new GameWorld();
        var window = g.Create("question");
        var text = g.Create("text").AddComponent<Label>();
        var popup = g.Add<Popup>("popup", p => { p.QuestionPanel = window; p.QuestionText = text; });
        window.SetActive(false);
        var answered = 0;

        popup.Asking("Unable to connect", () => answered++);
        Assert.True(popup.IsAsking);
        Assert.Equal("Unable to connect", text.Text);
        popup.Answer();
        popup.Answer();
        Assert.False(window.ActiveSelf);
        Assert.Equal(1, answered);

        // A manager without a password prompt asks nothing and keeps no answer.
        popup.AskingPassword("need password ", _ => answered += 10, () => answered += 100);
        // A kept callback would show up in the sum: the first adds 10 and the second 100. The
        // count staying at 1 proves that neither ran.
        popup.RunFirst("x");
        popup.RunSecond();
        Assert.Equal(1, answered);
    }

    [Fact]
    public void ConnectingIndicator_TurnsToTimeOut_AfterItsTimeout()
    {
        using var g = new GameWorld();
        var label = g.Create("label").AddComponent<Label>();
        var spinner = g.Create("spinner");
        var indicator = g.Add<ConnectingEvent>("connecting", c => { c.TextInfo = label; c.Preloading = spinner; c.Timeout = 0.5f; });
        Assert.Equal("Connecting to server", label.Text);
        // Twenty steps must stay under the half-second timeout and forty must pass it, which holds
        // for a step between 1/80 and 1/40 of a second.
        g.Step(20);
        Assert.Equal("Connecting to server", label.Text);
        g.Step(20);
        Assert.Equal("Connecting Time out", label.Text);
        Assert.False(spinner.ActiveSelf);
        Assert.False(indicator.conneted);
    }
}
