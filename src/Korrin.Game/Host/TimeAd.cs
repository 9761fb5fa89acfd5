namespace Korrin.Game.Host;

using Korrin.Game.Core;

/// <summary>
/// A reward offered on a timer: once its popup has been closed the countdown runs, and after
/// <see cref="CountNum"/> seconds the popup opens again. Accepting asks the host for the timed
/// reward; the host's answer <see cref="Spawn"/> drops a random item of <see cref="Itemlist"/> at
/// the scene's "CubePoint" and closes the offer. Items are created by the server only, so on a
/// client of another's server the answer does nothing and the countdown does not run: the offer
/// is made only where the reward can be given, as a client's claim to have earned one could not
/// be checked by the server.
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
        if (!StartCount || OnRemoteClient) return;
        timer += World.Time.DeltaTime;
        if (timer < CountNum) return;
        OpenUI();
        timer = 0;
    }

    /// <summary>This peer is a client of another's server, which alone creates items.</summary>
    public static bool OnRemoteClient => Korrin.gameNetwork is { IsHosting: false, IsNetworkActive: true };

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
        if (network is null || OnRemoteClient || point is null || Itemlist.Count == 0) return;
        var template = Itemlist[World.Random.Range(0, Itemlist.Count)];
        if (template is null) return;
        itemPick = Korrin.itemManager?.GetItemDataByTemplate(template.Name);
        network.RequestSpawnItem(template, itemPick?.NumTag ?? -1, itemPick?.Quantity ?? 1, point.Transform.Position, Quaternion.Identity);
        // The offer is taken: it goes away and the countdown to the next one starts.
        if (Popup is { ActiveSelf: true }) closeUI();
    }
}
