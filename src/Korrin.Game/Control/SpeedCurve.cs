namespace Korrin.Game.Control;

/// <summary>
/// A curve through keys (time, value) with flat tangents: cubic Hermite between neighbouring
/// keys, the end values held outside them.
/// </summary>
public class SpeedCurve
{
    private readonly (float Time, float Value)[] _keys;

    public SpeedCurve(params (float Time, float Value)[] keys)
    {
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>Level and downhill 1, 45 degrees uphill 0.5, straight up 0.</summary>
    public static SpeedCurve DefaultSlope() => new((-90, 1), (0, 1), (90, 0));

    public float Evaluate(float time)
    {
        if (_keys.Length == 0 || float.IsNaN(time)) return 1;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time > t1) continue;
            var (t0, v0) = _keys[i - 1];
            var s = t1 > t0 ? (time - t0) / (t1 - t0) : 1;
            var h = s * s * (3 - 2 * s);
            return v0 + (v1 - v0) * h;
        }
        return _keys[^1].Value;
    }
}
