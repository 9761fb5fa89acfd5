using System.Globalization;
using Korrin.Engine.Ui;

namespace Korrin.Game.Ui;

/// <summary>
/// A bar whose length shows <see cref="Value"/> against <see cref="ValueMax"/>: <see cref="Bar"/>
/// is sized to that share of the width of <see cref="BarBG"/>. The share is kept within 0..1;
/// with no usable maximum (0, negative or not a number) no bar is drawn.
/// </summary>
public class ValueBar : Component
{
    public RectLayout? Bar;
    public RectLayout? BarBG;
    public float Value;
    public float ValueMax = 100;
    public Label? ValueText;

    /// <summary>Shown instead of the number when not empty.</summary>
    public string CustomText = "";

    private float _shownValue = float.NaN;
    private string _shownText = "";

    /// <summary>The share of the bar drawn, 0..1; null when there is no bar to draw.</summary>
    public float? Ratio => ValueMax > 0 && float.IsFinite(ValueMax) && float.IsFinite(Value) ? Math.Clamp(Value / ValueMax, 0, 1) : null;

    protected override void LateUpdate()
    {
        if (Bar != null && BarBG != null)
        {
            var ratio = Ratio;
            Bar!.GameObject.SetActive(ratio is not null);
            if (ratio is { } r) Bar.Size = new Vector2(BackgroundWidth(BarBG!) * r, Bar.Size.Y);
        }
        if (ValueText != null)
        {
            if (CustomText.Length > 0) ValueText!.Text = CustomText;
            else
            {
                if (!_shownValue.Equals(Value))
                {
                    _shownValue = Value;
                    _shownText = Value.ToString(CultureInfo.InvariantCulture);
                }
                ValueText!.Text = _shownText;
            }
        }
    }

    /// <summary>The background's width in reference pixels: from the last layout, else its own size.</summary>
    private static float BackgroundWidth(RectLayout bg)
    {
        var scale = bg.GetComponentInParent<Canvas>()?.Scale ?? 1;
        return bg.Rect.Width > 0 && scale > 0 ? bg.Rect.Width / scale : bg.Size.X;
    }
}
