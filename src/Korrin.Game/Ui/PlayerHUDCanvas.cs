using Korrin.Engine.Input;
using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;
using EngineCamera = Korrin.Engine.Rendering.Camera;
using UiCanvas = Korrin.Engine.Ui.Canvas;

namespace Korrin.Game.Ui;

using Korrin.Game.Core;
using Korrin.Game.Session;

/// <summary>
/// The in-game HUD, a panel manager of its own: bars, ammunition, crosshair and hit marker, the
/// floating info text of what is under the crosshair, the minimap, a kill message line and the
/// in-game panels (menu, map, inventory). It follows the local player's character every frame,
/// hides itself while that character is dead, and frees the pointer while a panel that needs
/// it is open.
/// </summary>
public class PlayerHUDCanvas : PanelsManager
{
    /// <summary>Seconds the info text stays after the last request for it.</summary>
    public const float InfoHoldTime = 0.1f;

    /// <summary>Seconds the HUD's own hit marker shows when no item view draws one.</summary>
    public const float HitMarkerTime = 0.2f;

    public GameObject? SecondItemLoader;
    public RectLayout? Canvas;
    public ValueBar? HPbar;
    public ValueBar? WaterBar;
    public GameObject? MiniMap;
    public Minimap? Map;
    public Label? AmmoText;
    public GameObject? Crosshair;
    public GameObject? CrosshairHit;
    public GameObject? CrosshairScope;
    public Label? GameTime;
    public GameObject? ImageDrag;
    public KillFeedPopup? KillFeed;
    public Label? AliveText;

    /// <summary>The battle's next event: the start, the next shrink, or the shrink under way.</summary>
    public Label? AreaText;

    /// <summary>Shown while the local player stands outside the battle's boundary.</summary>
    public GameObject? OutsideHint;
    public GameObject? Equipped;
    public GameObject? Equipped2;
    public Label? Info;
    public bool isShowinfo;
    public float timeInfo = -1000;
    public GameObject? ProcessPopup;
    public GameObject? MobileController;

    /// <summary>One line telling who killed whom; shown for <see cref="KillTextTime"/> seconds.</summary>
    public Label? KillText;
    public float KillTextTime = 4;

    /// <summary>One line saying what the player just picked up; shown for <see cref="PickupTextTime"/> seconds.</summary>
    public Label? PickupText;
    public float PickupTextTime = 2.5f;

    private float _killTextSince = -1000;
    private float _pickupTextSince = -1000;
    private float _hitSince = -1000;
    private DeathMatchMod? _teamScreen;
    private bool _teamScreenLooked;

    /// <summary>The last info text shown (with its world position).</summary>
    public string InfoText { get; private set; } = "";
    public Vector3 InfoPosition { get; private set; }

    /// <summary>The name of the picture each crosshair part shows, as the held item's view asked.</summary>
    public string CrosshairPicture { get; private set; } = "";

    protected override void Awake()
    {
        KorrinHub.Of(World).Hud = this;
        var pages = AllPages();
        if (Pages.Length > 0 && pages.Count > 0) ClosePanel(pages[0]);
    }

    public virtual void ResetAllHud()
    {
        foreach (var page in AllPages())
        {
            page.OpenPanel(false);
            if (page.IsActiveAndEnabled) StartRoutine(DisablePanelDeleyed(page));
        }
    }

    public virtual void ShowInfo(string info, Vector3 position)
    {
        InfoText = info;
        InfoPosition = position;
        if (Info == null) return;
        isShowinfo = true;
        Info!.GameObject.SetActive(true);
        if (Info.GetComponent<RectLayout>() is { } layout) layout.Position = GetWorldSpaceUIposition(position);
        Info.Text = info;
        timeInfo = Time.Time;
    }

    /// <summary>
    /// Where a world position shows on the HUD, as an offset from its centre in reference
    /// pixels (y downward); (0, 0) without a main camera.
    /// </summary>
    public Vector2 GetWorldSpaceUIposition(Vector3 position)
    {
        var camera = EngineCamera.MainOf(World);
        if (camera is null) return Vector2.Zero;
        var size = CanvasSize();
        var screen = World.GetService<InputState>()?.ScreenSize ?? Vector2.Zero;
        var aspect = screen.X > 0 && screen.Y > 0 ? screen.X / screen.Y : size.X > 0 && size.Y > 0 ? size.X / size.Y : 16f / 9f;
        var v = camera.WorldToViewportPoint(position, aspect);
        return new Vector2(v.X * size.X - size.X / 2, v.Y * size.Y - size.Y / 2);
    }

    private Vector2 CanvasSize()
    {
        if (Canvas == null) return Vector2.Zero;
        var scale = Canvas!.GetComponentInParent<UiCanvas>()?.Scale ?? 1;
        var rect = Canvas.Rect;
        return rect.Width > 0 && rect.Height > 0 && scale > 0 ? rect.Size / scale : Canvas.Size;
    }

    /// <summary>The kind of second inventory an opened storage box shows.</summary>
    public const int StockInventory = 1;

    /// <summary>Opens the second inventory window for a box or another character, or closes it when open.</summary>
    public void OpenSecondInventory(GameObject? inventory, int type)
    {
        if (!IsPanelOpened("InventoryTrade"))
        {
            SecondItemLoader?.SendMessage("OpenInventory", inventory);
            OpenPanelByName("InventoryTrade");
            // After opening: the heading is found among the window's shown parts.
            if (inventory?.GetComponent<ItemStocker>() is { } box && BoxTitle() is { } title) title.Text = box.Title;
        }
        else ClosePanelByName("InventoryTrade");
    }

    public void CloseSecondInventory() => ClosePanelByName("InventoryTrade");

    /// <summary>The heading of the box window, which names what was opened.</summary>
    public Label? BoxTitle() =>
        FindPage("InventoryTrade")?.GetComponentsInChildren<Label>().FirstOrDefault(l => l.GameObject.Name == "TradeTitle");

    /// <summary>The panels of the inventory screens, which Escape closes before anything else.</summary>
    public string[] InventoryPanels = ["Inventory", "InventoryTrade"];

    /// <summary>
    /// Escape on the inventory screens: closes the amount prompt or the action window when one
    /// is shown, else the open inventory panel. False when none of them was open, so the key can
    /// open the game menu instead.
    /// </summary>
    public bool CloseInventoryScreen()
    {
        if (TooltipsManager.Of(World)?.CloseTop() == true) return true;
        foreach (var panel in InventoryPanels)
            if (IsPanelOpened(panel))
            {
                ClosePanelByName(panel);
                return true;
            }
        return false;
    }

    /// <summary>Shows or hides one crosshair part with a picture.</summary>
    public void SetCrosshairPart(GameObject? part, bool active, string picture)
    {
        if (part == null) return;
        part!.SetActive(active);
        if (active && ReferenceEquals(part, Crosshair)) CrosshairPicture = picture;
    }

    /// <summary>The local player's hit landed: the held item's crosshair marks it, or the HUD's own marker does.</summary>
    public void ShowHit()
    {
        var character = Korrin.playerManager?.PlayingCharacter;
        var view = character != null ? character!.GetComponentInChildren<Crosshair>() : null;
        if (view is not null) view.Hit();
        else _hitSince = Time.Time;
    }

    /// <summary>Shows one line such as "Mara killed Alex" for a few seconds.</summary>
    public void ShowKillMessage(string text)
    {
        if (KillText == null) return;
        KillText!.Text = text;
        KillText.GameObject.SetActive(true);
        _killTextSince = Time.Time;
    }

    /// <summary>Shows "picked up Pistol 9mm x 1" for a few seconds.</summary>
    public void ShowPickup(string itemName, int count)
    {
        if (PickupText == null) return;
        PickupText!.Text = $"picked up {itemName} x {count.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        PickupText.GameObject.SetActive(true);
        _pickupTextSince = Time.Time;
    }

    /// <summary>
    /// Told by the death announcement on every peer. Without a round manager (a level played
    /// with no session) the HUD's single line shows "killer killed victim", or "victim died"
    /// when nobody else hit it last; with one, its score manager announces kills to the kill list.
    /// </summary>
    public void OnDeath(DamageManager victim, int killerId)
    {
        if (KillText == null || victim is not CharacterSystem || Korrin.NetworkGameplay?.scoreManager is not null) return;
        CharacterSystem? killer = null;
        if (killerId != DamagePackage.NoPlayer && killerId != victim.NetID)
            foreach (var k in World.FindObjectsOfType<CharacterSystem>())
                if (k.NetID == killerId) killer = k;
        ShowKillMessage(killer is null ? $"{ShownName(victim)} died" : $"{ShownName(killer)} killed {ShownName(victim)}");
    }

    private static string ShownName(DamageManager c) => c.UserName.Length > 0 ? c.UserName : c.Name;

    /// <summary>The battle's lines of the HUD: players alive, the area's timing, the outside hint.</summary>
    private void ShowRound(CharacterSystem? c)
    {
        var round = Korrin.NetworkGameplay;
        if (AliveText != null && round is not null)
        {
            var alive = round.PlayersAlive.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 存活";
            if (AliveText.Text != alive) AliveText.Text = alive;
        }
        var battle = round is { IsBattleLevel: true };
        if (AreaText != null)
        {
            var text = battle ? AreaLine(round!) : "";
            if (AreaText.Text != text) AreaText.Text = text;
            AreaText.GameObject.SetActive(text.Length > 0);
        }
        OutsideHint?.SetActive(battle && c != null && c.IsAlive && round!.IsOutside(c.Transform.Position));
    }

    /// <summary>"Battle starts in 0:08", "Area shrinks in 1:05", "Area shrinking 0:12" or "Final area".</summary>
    public static string AreaLine(NetworkGameplayManager round)
    {
        var s = round.AreaSeconds;
        var time = s < 0 ? "" : $"{s / 60}:{s % 60:00}";
        if (!round.IsBattleStart) return s < 0 ? "" : "Battle starts in " + time;
        if (s < 0) return "Final area";
        return round.LerpValue > 0 && round.LerpValue < 1 ? "Area shrinking " + time : "Area shrinks in " + time;
    }

    protected override void Update()
    {
        ShowRound(Korrin.playerManager?.PlayingCharacter);
        // During a round the input controller opens the in-game menu; before a round has begun
        // (or in a level without a round manager) the HUD answers the menu key itself.
        if (Korrin.gameManager is not { IsPlaying: true } && World.GetService<InputState>() is { } input
            && input.GetButtonDown(GameInputBindings.Menu) && UiSystem.Of(World).Focused is null && !CloseInventoryScreen())
            TogglePanelByName(InGameMenuPanel);
        var playerManager = Korrin.playerManager;
        if (playerManager is null || Canvas == null) return;
        var shown = true;
        var c = playerManager.PlayingCharacter;
        if (c != null && !c!.IsAlive)
        {
            Canvas!.GameObject.SetActive(false);
            Crosshair?.SetActive(false);
            CrosshairHit?.SetActive(false);
            CrosshairScope?.SetActive(false);
            shown = false;
        }
        else
        {
            if (c != null)
            {
                if (c is HumanCharacter human)
                {
                    Canvas!.GameObject.SetActive(true);
                    if (Map != null) Map!.Player = c.GameObject;
                    if (HPbar != null)
                    {
                        HPbar!.Value = c.HP;
                        HPbar.ValueMax = c.HPmax;
                    }
                    if (WaterBar != null)
                    {
                        WaterBar!.Value = human.Pill;
                        WaterBar.ValueMax = human.PillMax;
                    }
                    if (AmmoText != null)
                    {
                        // Empty hands show no ammunition rather than the last gun's.
                        var held = c.inventory != null ? c.inventory!.FPSEquipment : null;
                        var ammo = held != null ? held!.Info : "";
                        if (AmmoText!.Text != ammo) AmmoText.Text = ammo;
                    }
                    shown = true;
                }
                else shown = false;
            }
            if (c is not null && c.GetComponentInChildren<Crosshair>() is null && CrosshairHit != null)
                CrosshairHit!.SetActive(Time.Time - _hitSince < HitMarkerTime);
        }

        foreach (var page in AllPages())
            if (!page.LockMouse && page.GameObject.ActiveSelf) shown = false;
        // A death-match level's team screen needs the pointer as an open panel does.
        if (!_teamScreenLooked)
        {
            _teamScreen = World.FindObjectOfType<DeathMatchMod>();
            _teamScreenLooked = true;
        }
        if (_teamScreen is { TeamScreenShown: true }) shown = false;
        if (FreesPointer.AnyShown(World)) shown = false;

        MobileController?.SetActive(shown && MouseLock.TouchControlsChosen(World));
        MiniMap?.SetActive(shown);
        MouseLock.MouseLocked = shown;

        if (Info != null)
        {
            Info!.GameObject.SetActive(isShowinfo);
            if (Time.Time - timeInfo >= InfoHoldTime) isShowinfo = false;
        }
        HideAfter(KillText, _killTextSince, KillTextTime);
        HideAfter(PickupText, _pickupTextSince, PickupTextTime);
    }

    /// <summary>Switches a message line off once it has been shown for its time.</summary>
    private void HideAfter(Label? line, float since, float seconds)
    {
        if (line != null && line!.GameObject.ActiveSelf && Time.Time - since >= seconds) line.GameObject.SetActive(false);
    }
}
