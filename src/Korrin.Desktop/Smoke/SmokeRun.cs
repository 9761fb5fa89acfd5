using System.Numerics;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Input;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;
using Korrin.Game.Ui;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Key = Korrin.Engine.Input.Key;
using MouseButton = Korrin.Engine.Input.MouseButton;

namespace Korrin.Desktop;

/// <summary>
/// The scripted session of <c>--smoke</c>: shows the main menu, clicks its button to the
/// test scene, walks and looks around there, shrinks the window; then back in the menu plays
/// alone, picks up the revolver with E, opens the inventory, takes the gun in hand with 1,
/// shoots a target, is hit itself, opens the in-game menu and leaves the game. A screenshot is saved at each step. It passes when frames were drawn, no
/// screenshot is blank, the walker moved, the pile ended up in the inventory and both hits lowered hit points.
/// </summary>
internal sealed class SmokeRun
{
    public const string TestScene = "SmokeTest";

    /// <summary>A red box at +X, a blue one at −X and a green ball at +Y in front of a camera looking along +Z.</summary>
    public const string AxesScene = "SmokeAxes";

    /// <summary>Seconds of wall-clock time after which the run gives up, whatever happens.</summary>
    public const double WallLimit = 90;

    private readonly World _world;
    private readonly string _dir;
    private readonly Log _log;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private readonly List<string> _problems = [];
    private readonly List<(string Name, float At)> _shots = [];
    private Stage _stage = Stage.Axes;
    private float _stageStart;
    private string? _pendingShot;
    private int _frames;
    private int _savedShots;
    private Vector3 _walkStart;
    private bool _shrunk;
    private string _menuScene = Options.StartScene;

    private Korrin.Game.Items.ItemData? _pile;
    private int _pileCountBefore;

    private bool _characterMade, _characterChosen;

    /// <summary>A fresh data folder has no character yet: make one of the first preset, as a player would on the first screen.</summary>
    private void MakeFirstCharacter()
    {
        var creator = _world.FindObjectOfType<CharacterCreatorCanvas>();
        if (_characterMade || creator is null) return;
        _characterMade = true;
        if (creator.Characters.Length > 0) return;
        creator.SelectCreateCharacter(0);
        creator.CreateCharacter();
    }

    private enum Stage { Axes, Menu, Clicking, InScene, BackToMenu, Hosting, Posed, PickedUp, Armed, Fired, InGameMenu, Leaving }

    public SmokeRun(World world, string dir, Log log)
    {
        _world = world;
        _dir = dir;
        _log = log;
        Input = new PlaybackInputBackend(() => world.Time.Time);
        world.BeforeFrame += Advance;
    }

    public PlaybackInputBackend Input { get; }
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; } = 1;

    private float Now => _world.Time.Time;

    private void Advance()
    {
        if (Finished) return;
        if (_wall.Elapsed.TotalSeconds > WallLimit) { Fail($"gave up after {WallLimit} s at stage {_stage}"); return; }
        var t = Now - _stageStart;
        switch (_stage)
        {
            case Stage.Axes:
                // The start scene may hand over to the menu on its first frame: switch once that has happened.
                if (_frames == 2 && _world.Scenes.ActiveScene.Name != AxesScene)
                {
                    _menuScene = _world.Scenes.ActiveScene.Name;
                    _world.Scenes.LoadScene(AxesScene);
                }
                if (t >= 0.3f) Shoot("0-axes");
                if (t >= 0.5f)
                {
                    _world.Scenes.LoadScene(_menuScene);
                    Next(Stage.Menu);
                }
                break;
            case Stage.Menu:
                if (t >= 0.4f) MakeFirstCharacter();
                if (t >= 0.8f) Shoot("1-menu");
                if (t >= 1.0f)
                {
                    var button = FindButtonTo(TestScene);
                    if (button is null) { Fail($"the start scene has no button that opens '{TestScene}'"); return; }
                    var at = button.Rect.Center;
                    Input.Move(new Vector2(40, 40), at, Now, Now + 0.3f);
                    Input.Click(at, Now + 0.5f);
                    Next(Stage.Clicking);
                }
                break;
            case Stage.Clicking:
                if (_world.Scenes.ActiveScene.Name == TestScene)
                {
                    var s = Now;
                    Input.Hold(Key.W, s + 0.6f, s + 2.6f)
                        .Hold(Key.D, s + 1.4f, s + 2.0f)
                        .Look(new Vector2(260, -30), s + 0.8f, s + 1.9f)
                        .Hold(Key.Space, s + 1.2f, s + 1.3f)
                        .Hold(MouseButton.Left, s + 2.2f, s + 2.4f);
                    _walkStart = Walker()?.Transform.Position ?? Vector3.Zero;
                    Next(Stage.InScene);
                }
                else if (t > 5f) Fail($"clicking the menu button did not open '{TestScene}'");
                break;
            case Stage.InScene:
                if (t >= 0.5f) Shoot("2-scene");
                if (t >= 2.9f) Shoot("3-walked");
                if (t >= 3.0f && !_shrunk)
                {
                    // A tiny window must still show a usable interface.
                    Raylib.SetWindowSize(400, 240);
                    _shrunk = true;
                }
                if (t >= 3.4f) Shoot("4-tiny-window");
                if (t >= 3.6f)
                {
                    CheckWalker();
                    Raylib.SetWindowSize(1280, 720);
                    _world.Scenes.LoadScene(_menuScene);
                    Next(Stage.BackToMenu);
                }
                break;
            case Stage.BackToMenu:
                // Choosing the character shown first leads to the game choices.
                if (t >= 0.5f && !_characterChosen)
                {
                    _characterChosen = true;
                    _world.FindObjectOfType<CharacterBadge>()?.PlayThisCharacter();
                }
                if (t >= 1.0f)
                {
                    var single = _world.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == "SingleButton");
                    if (single is null) { Fail("the main menu has no \"Play alone\" button (SingleButton)"); return; }
                    var at = single.Rect.Center;
                    Input.Move(new Vector2(40, 40), at, Now, Now + 0.3f);
                    Input.Click(at, Now + 0.5f);
                    Next(Stage.Hosting);
                }
                break;
            case Stage.Hosting:
                if (PlayingController() is { } controller && t >= 1.5f)
                {
                    Shoot("5-play-alone");
                    if (!PoseBeforePile(controller)) { Fail("the single game has no item pile to pick up"); return; }
                    Next(Stage.Posed);
                }
                else if (t > 20f) Fail("\"Play alone\" did not give the player a character");
                break;
            case Stage.Posed:
                if (t >= 0.4f) Shoot("6-looking-at-pile");
                if (t >= 0.6f && t < 0.7f) Input.Hold(Key.E, Now, Now + 0.1f);
                if (t >= 1.2f)
                {
                    if (_pile != null) Fail("pressing E did not pick up the pile looked at");
                    var count = PileCount();
                    if (count <= _pileCountBefore) Fail($"the picked-up item is not in the inventory ({count} after, {_pileCountBefore} before)");
                    else _log.Info($"smoke: picked up the pile ({_pileCountBefore} -> {count} in the inventory)");
                    Input.Hold(Key.Tab, Now, Now + 0.1f);
                    Next(Stage.PickedUp);
                }
                break;
            case Stage.PickedUp:
                if (t >= 0.5f) Shoot("7-pickup-inventory");
                if (t >= 0.7f)
                {
                    Input.Hold(Key.Tab, Now, Now + 0.1f);
                    // The gun's own number key: another item picked up earlier may hold key 1.
                    Input.Hold(Key.Alpha1 + Math.Clamp(PileShortcut(), 0, 8), Now + 0.3f, Now + 0.45f);
                    Next(Stage.Armed);
                }
                break;
            case Stage.Armed:
                // Equipping takes a few frames; a slow machine gets up to three seconds.
                if (PlayingController() is { } ready && ready.FPSItem() is FPSWeaponEquipment && t >= 1.0f || t >= 3.0f)
                {
                    if (PlayingController() is not { } armed || armed.FPSItem() is not FPSWeaponEquipment)
                    {
                        Fail($"the gun's number key ({PileShortcut() + 1}) did not take the picked-up gun into the hands; in hand: {PlayingController()?.FPSItem()?.GetType().Name ?? "nothing"}");
                        return;
                    }
                    _dummy = PlaceDummy(armed);
                    Input.Hold(MouseButton.Left, Now + 0.3f, Now + 0.5f);
                    Next(Stage.Fired);
                }
                break;
            case Stage.Fired:
                if (t >= 0.4f) Shoot("8-fire");
                if (t >= 1.2f)
                {
                    if (_dummy is null || _dummy.HP >= _dummy.HPmax) Fail("the shot did not lower the target's hit points");
                    else _log.Info($"smoke: the target was hit: HP {_dummy.HP}/{_dummy.HPmax}");
                    // The player is hit in turn, as a hazard or another character's shot would do.
                    if (PlayingController()?.character is { } me)
                        me.GameObject.SendMessage("DirectDamage", new DamagePackage { Damage = 30, Direction = Vector3.UnitZ, ID = DamagePackage.NoPlayer });
                    Next(Stage.InGameMenu);
                }
                break;
            case Stage.InGameMenu:
                if (t >= 0.5f) Shoot("9-hurt");
                if (t >= 0.7f && !_hurtChecked)
                {
                    _hurtChecked = true;
                    if (PlayingController()?.character is not { } me || me.HP >= 100) Fail("the player's hit points did not go down when hit");
                    else _log.Info($"smoke: the player was hit: HP {me.HP}");
                    Input.Hold(Key.Escape, Now, Now + 0.1f);
                }
                if (t >= 1.5f) Shoot("10-ingame-menu");
                if (t >= 1.7f)
                {
                    var leave = _world.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == "DisconnectButton");
                    if (leave is null) { Fail("the in-game menu has no \"Leave game\" button"); return; }
                    var at = leave.Rect.Center;
                    Input.Move(new Vector2(40, 40), at, Now, Now + 0.3f);
                    Input.Click(at, Now + 0.5f);
                    Next(Stage.Leaving);
                }
                break;
            case Stage.Leaving:
                if (_world.Scenes.ActiveScene.Name == _menuScene && t >= 1.5f)
                {
                    Shoot("11-left-to-menu");
                    if (t >= 1.7f) Finish();
                }
                else if (t > 10f) Fail("\"Leave game\" did not lead back to the main menu");
                break;
        }
    }

    private void Next(Stage stage)
    {
        _stage = stage;
        _stageStart = Now;
    }

    private void Shoot(string name)
    {
        if (_shots.Any(s => s.Name == name) || _pendingShot is not null) return;
        _shots.Add((name, Now));
        _pendingShot = name;
    }

    private FreeWalker? Walker() => _world.FindObjectOfType<FreeWalker>();

    private Button? FindButtonTo(string scene)
    {
        foreach (var l in _world.FindObjectsOfType<LoadSceneOnClick>())
            if (l.Scene == scene && l.GetComponent<Button>() is { } b) return b;
        return null;
    }

    /// <summary>Called after a frame is drawn, before it is shown: saves the screenshot asked for, checking it is not blank.</summary>
    public unsafe void AfterDraw(int objectsDrawn)
    {
        _frames++;
        if (_pendingShot is null) return;
        var name = _pendingShot;
        _pendingShot = null;
        Rlgl.DrawRenderBatchActive(); // 2D drawing is batched: put it all in the frame before reading it
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var (mean, deviation) = Brightness(image);
            var file = Path.Combine(_dir, $"smoke-{name}.png");
            Directory.CreateDirectory(_dir);
            if (!Raylib.ExportImage(image, file)) Fail($"could not write {file}");
            else _savedShots++;
            _log.Info($"smoke: {file}: {image.Width}x{image.Height}, brightness {mean:0.0} ± {deviation:0.0}, {objectsDrawn} objects drawn");
            if (deviation < 6) Fail($"screenshot {name} is blank (brightness deviation {deviation:0.0})");
            if (name == "0-axes") CheckAxes(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>+X must appear on the right, −X on the left and +Y at the top of a camera looking along +Z.</summary>
    private unsafe void CheckAxes(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int w = image.Width, h = image.Height;
            Color At(float fx, float fy) => colors[(int)(fy * h) * w + (int)(fx * w)];
            // The boxes sit 3 m either side at 10 m: 0.146 of the width from the centre at this field of view.
            var right = At(0.5f + 0.146f, 0.5f);
            var left = At(0.5f - 0.146f, 0.5f);
            var top = At(0.5f, 0.5f - 0.26f);
            _log.Info($"smoke: axes: right {right.R},{right.G},{right.B}  left {left.R},{left.G},{left.B}  top {top.R},{top.G},{top.B}");
            if (!(right.R > 200 && right.B < 60)) Fail("+X (red) is not on the right of the picture: the view is mirrored");
            if (!(left.B > 200 && left.R < 60)) Fail("-X (blue) is not on the left of the picture");
            if (!(top.G > 200 && top.R < 60)) Fail("+Y (green) is not at the top of the picture");
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }

    /// <summary>Mean and standard deviation of the brightness (0..255) over a grid of pixels.</summary>
    private static unsafe (double Mean, double Deviation) Brightness(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            double sum = 0, squares = 0;
            var n = 0;
            for (var y = 0; y < image.Height; y += 4)
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = colors[y * image.Width + x];
                    var v = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                    sum += v;
                    squares += v * v;
                    n++;
                }
            if (n == 0) return (0, 0);
            var mean = sum / n;
            return (mean, Math.Sqrt(Math.Max(0, squares / n - mean * mean)));
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }

    private static FPSController? LocalController(World world)
    {
        foreach (var c in world.FindObjectsOfType<FPSController>())
            if (c.character is { IsMine: true }) return c;
        return null;
    }

    private FPSController? PlayingController() => LocalController(_world);

    /// <summary>Stands the character 1.6 m before the revolver lying in the street, pitched down at it as the mouse would.</summary>
    private bool PoseBeforePile(FPSController controller)
    {
        var character = controller.character!;
        _pile = _world.FindObjectsOfType<ItemData>()
            .FirstOrDefault(i => i.Name == "PileRevolver");
        if (_pile is null) return false;
        _pileCountBefore = PileCount();
        var target = _pile.Transform.Position;
        character.Transform.Position = target + new Vector3(0, 0, -1.6f);
        character.Transform.Rotation = Quaternion.Identity;
        var eye = character.Transform.Position + new Vector3(0, 1.62f, 0);
        var look = Vector3.Normalize(target + new Vector3(0, 0.2f, 0) - eye);
        controller.rotationX = controller.rotationXtemp = 0;
        controller.rotationY = controller.rotationYtemp = MathF.Asin(look.Y) * 180 / MathF.PI;
        return true;
    }

    private DamageManager? _dummy;
    private bool _hurtChecked;

    /// <summary>A visible target with hit points five metres before the eyes, looked at straight.</summary>
    private DamageManager PlaceDummy(FPSController controller)
    {
        var head = controller.GetComponentInChildren<FPSCamera>()!.Transform;
        var dummy = _world.CreateObject("SmokeDummy");
        dummy.Transform.Position = head.Position + controller.Transform.Forward * 5;
        dummy.AddComponent<Korrin.Engine.Physics.BoxCollider>().Size = new Vector3(1, 2, 1);
        // A striped post, so the screenshots show what is being shot at.
        var look = dummy.AddComponent<Korrin.Engine.Rendering.MeshRenderer>();
        look.Size = new Vector3(1, 2, 1);
        look.Color = new Vector4(0.85f, 0.3f, 0.2f, 1f);
        look.Pattern = Korrin.Engine.Rendering.SurfacePattern.Stripes;
        var health = dummy.AddComponent<DamageManager>();
        dummy.AddComponent<HitMark>();
        controller.rotationY = controller.rotationYtemp = 0;
        return health;
    }

    private string? _pileId;

    private int PileCount()
    {
        _pileId ??= _pile?.ItemID;
        var inventory = PlayingController()?.character?.GetComponent<CharacterInventory>();
        return inventory is null ? 0 : inventory.Items.Where(i => i.Item?.ItemID == _pileId).Sum(i => Math.Max(i.Num, 1));
    }

    private int PileShortcut()
    {
        var inventory = PlayingController()?.character?.GetComponent<CharacterInventory>();
        return inventory?.Items.FirstOrDefault(i => i.Item?.ItemID == _pileId)?.Shortcut ?? 0;
    }

    private void CheckWalker()
    {
        var walker = Walker();
        if (walker is null) Fail("the test scene has no walker");
        else
        {
            var moved = Vector3.Distance(walker.Transform.Position, _walkStart);
            _log.Info($"smoke: the walker moved {moved:0.0} m and turned to {walker.Yaw:0} degrees");
            if (moved < 1f) Fail($"the walker moved only {moved:0.00} m under scripted input");
        }
    }

    private void Finish()
    {
        if (_frames < 30) Fail($"only {_frames} frames were drawn");
        if (_savedShots < 12 && _problems.Count == 0) Fail($"only {_savedShots} screenshots were saved");
        Finished = true;
        ExitCode = _problems.Count == 0 ? 0 : 1;
        _log.Info(ExitCode == 0 ? $"smoke: passed ({_frames} frames)" : "smoke: failed: " + string.Join("; ", _problems));
    }

    private void Fail(string why)
    {
        _problems.Add(why);
        _log.Error("smoke: " + why);
        if ((_stage is not (Stage.InScene or Stage.Posed or Stage.Fired or Stage.InGameMenu)) || why.StartsWith("gave up", StringComparison.Ordinal))
        {
            Finished = true;
            ExitCode = 1;
        }
    }
}
