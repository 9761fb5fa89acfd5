using Korrin.Engine.Ui;

namespace Korrin.Game.Session;

/// <summary>
/// The connecting indicator: a spinner and "Connecting to server", turning into "Connecting
/// Time out" after <see cref="Timeout"/> seconds. It does not cancel the attempt (the menu's
/// cancel button does).
/// </summary>
public class ConnectingEvent : Component
{
    public Label? TextInfo;
    public float Timeout = 10;
    public GameObject? Preloading;
    public float timeTemp;
    public bool conneted;

    protected override void OnEnable()
    {
        Preloading?.SetActive(true);
        conneted = false;
        timeTemp = Time.Time;
        TextInfo?.Text = "Connecting to server";
    }

    protected override void Update()
    {
        if (conneted || Time.Time < timeTemp + Timeout) return;
        TextInfo?.Text = "Connecting Time out";
        Preloading?.SetActive(false);
    }
}
