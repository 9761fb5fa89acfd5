namespace Korrin.Game.Host;

using Korrin.Game.Core;

/// <summary>
/// A reward offered on a timer: once its popup has been closed the countdown runs, and after
/// <see cref="CountNum"/> seconds the popup opens again. Accepting asks the host for the timed
/// reward; the host's answer <see cref="Spawn"/> drops a random item of <see cref="Itemlist"/> at
/// the scene's "CubePoint". Items are created by the server only, so on a client the answer does nothing.
/// </summary>
public sealed class TimeAd : Component
{
    public const string SpawnPointName = "CubePoint";

    public Vector3 Offset = new(0, 0.1f, 0);

    /// <summary>Templates of the items that may be given.</summary>
    public List<TemplateRef> Itemlist = [];

    /// <summary>The database definition of the last item given; null before the first.</summary>
    public ItemData? itemPick;

    public bool StartCount;
    public float timer;
    public int CountNum = 5;
    public GameObject? Popup;

    /// <summary>The first timed offer of the current world, while it lives.</summary>
    public static TimeAd? Instance => KorrinHub.Current?.World.GetService<TimeAd>() is { IsDestroyed: false } t ? t : null;

    protected override void Awake()
    {
        if (World.GetService<TimeAd>() is not { IsDestroyed: false }) World.SetService(this);
    }

    protected override void Update()
    {
        if (!StartCount) return;
        timer += World.Time.DeltaTime;
        if (timer < CountNum) return;
        OpenUI();
        timer = 0;
    }

    public void OpenUI()
    {
        Popup?.SetActive(true);
        AdvertisingSystem.ADShowMobileType();
        StartCount = false;
    }

    public void closeUI()
    {
        Popup?.SetActive(false);
        AdvertisingSystem.ADShowCpVideoAd();
        StartCount = true;
        timer = 0;
    }

    public void Click()
    {
        Log.Debug("5555555555555555");
        AdvertisingSystem.ADShowAward(AdvertisingSystem.AwardTimed);
    }

    public void Spawn()
    {
        var network = Korrin.gameNetwork;
        var point = World.Find(SpawnPointName);
        if (network is not { IsHosting: true } || point is null || Itemlist.Count == 0) return;
        var template = Itemlist[World.Random.Range(0, Itemlist.Count)];
        if (template is null) return;
        itemPick = Korrin.itemManager?.GetItemDataByTemplate(template.Name);
        network.RequestSpawnItem(template, itemPick?.NumTag ?? -1, itemPick?.Quantity ?? 1, point.Transform.Position, Quaternion.Identity);
    }
}
