using Korrin.Game.Ui;

namespace Korrin.Game.Host;

using Korrin.Game.Core;

/// <summary>
/// The offer to unlock a locked character preset by a rewarded video. A locked entry of the
/// preset row opens it (<see cref="OpenUI"/>), its button asks the host for the reward
/// (<see cref="NewCharacter"/>), and the host's answer <see cref="NewCharacterCallBack"/> unlocks
/// the preset for good. The answer counts only while the offer is open and only for an index of
/// a listed locked preset, so a late or stray answer unlocks nothing.
/// </summary>
public sealed class PopupUI : Component
{
    /// <summary>Presets 1 to this index can be locked; each has its own store key.</summary>
    public const int LastLockable = 4;

    public GameObject? PopupUIgo;
    public List<GameObject>? CharacterList = [];
    public int GetIndex;

    /// <summary>True from <see cref="OpenUI"/> until the popup closes.</summary>
    public bool OfferPending { get; private set; }

    /// <summary>Store key that marks the preset with that index unlocked (integer 1).</summary>
    public static string UnlockKey(int index) => "Get" + index;

    /// <summary>The newest unlock popup of the current world, while it lives.</summary>
    public static PopupUI? Instance => KorrinHub.Current?.World.GetService<PopupUI>() is { IsDestroyed: false } p ? p : null;

    protected override void Awake() => World.SetService(this);

    public void OpenUI(int index)
    {
        PopupUIgo?.SetActive(true);
        GetIndex = index;
        OfferPending = true;
    }

    public void CloseUI()
    {
        PopupUIgo?.SetActive(false);
        OfferPending = false;
    }

    public void NewCharacter() => AdvertisingSystem.ADShowAward(AdvertisingSystem.AwardCharacter);

    public void NewCharacterCallBack()
    {
        var list = CharacterList;
        if (!OfferPending || list is null || GetIndex < 1 || GetIndex >= list.Count)
        {
            Log.Debug(GetIndex + "~~~~");
            Log.Debug((list?.Count ?? 0) + "````");
            CloseUI();
            return;
        }
        var preset = list[GetIndex] is { IsDestroyed: false } entry ? entry.GetComponent<GUICharacterPreset>() : null;
        preset?.Unlock();
        if (GetIndex <= LastLockable) World.Store.SetInt(UnlockKey(GetIndex), 1);
        CloseUI();
        preset?.Select();
    }
}
