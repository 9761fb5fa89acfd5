using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>The killer's own pop-up: his kill count, shown <see cref="Duration"/> seconds after his last kill.</summary>
public class KillFeedPopup : Component
{
    public GameObject? Frame;
    public Label? KillCount;
    public float Duration = 3.0f;
    public float timeTmp;

    public void Kill(string victim, string killer, int killcount, string killtype)
    {
        KillCount?.Text = "击杀数 " + killcount.ToString(CultureInfo.InvariantCulture);
        timeTmp = Time.Time;
        Frame?.SetActive(true);
    }

    protected override void Update()
    {
        if (Frame != null && Frame.ActiveSelf && Time.Time >= timeTmp + Duration) Frame.SetActive(false);
    }
}
