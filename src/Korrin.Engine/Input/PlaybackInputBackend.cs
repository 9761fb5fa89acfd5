using System.Numerics;

namespace Korrin.Engine.Input;

/// <summary>
/// Input played back from a timeline of key, mouse and text actions, for sessions that run
/// without a person at the controls: the desktop's --smoke run drives the game with it, and
/// so do tests. Times are seconds of the clock given to the constructor (usually the world's
/// game time).
/// </summary>
public sealed class PlaybackInputBackend(Func<float> clock) : IInputBackend
{
    private readonly List<Step> _steps = [];
    private Vector2 _mouse;
    private Vector2 _screen = new(1280, 720);
    private float _lastSample = float.NaN;

    private abstract record Step(float Start, float End);
    private sealed record HoldKey(float Start, float End, Key Key) : Step(Start, End);
    private sealed record HoldMouse(float Start, float End, MouseButton Button) : Step(Start, End);
    private sealed record MoveMouse(float Start, float End, Vector2 From, Vector2 To) : Step(Start, End);
    private sealed record LookDelta(float Start, float End, Vector2 PerSecond) : Step(Start, End);
    private sealed record TypeText(float Start, float End, string Text) : Step(Start, End) { public int Sent; }
    private sealed record Scroll(float Start, float End, float Notches) : Step(Start, End) { public bool Sent; }

    public bool PointerLocked { get; private set; }

    /// <summary>The time the last action on the timeline ends.</summary>
    public float Duration => _steps.Count == 0 ? 0 : _steps.Max(s => s.End);

    public Vector2 ScreenSize { get => _screen; set => _screen = value; }

    public PlaybackInputBackend Hold(Key key, float from, float to) => Add(new HoldKey(from, to, key));

    public PlaybackInputBackend Hold(MouseButton button, float from, float to) => Add(new HoldMouse(from, to, button));

    /// <summary>Presses and releases a mouse button at a point (the pointer jumps there first).</summary>
    public PlaybackInputBackend Click(Vector2 at, float time, MouseButton button = MouseButton.Left)
    {
        Add(new MoveMouse(time - 0.05f, time - 0.05f, at, at));
        return Add(new HoldMouse(time, time + 0.1f, button));
    }

    /// <summary>Glides the pointer between two points.</summary>
    public PlaybackInputBackend Move(Vector2 from, Vector2 to, float start, float end) => Add(new MoveMouse(start, end, from, to));

    /// <summary>Turns the view: pointer movement in pixels per second, as a locked pointer reports it.</summary>
    public PlaybackInputBackend Look(Vector2 pixelsPerSecond, float from, float to) => Add(new LookDelta(from, to, pixelsPerSecond));

    /// <summary>Types the text one character per frame from <paramref name="time"/> on.</summary>
    public PlaybackInputBackend Type(string text, float time) => Add(new TypeText(time, time, text));

    public PlaybackInputBackend ScrollWheel(float notches, float time) => Add(new Scroll(time, time, notches));

    private PlaybackInputBackend Add(Step step)
    {
        _steps.Add(step);
        return this;
    }

    public void Sample(RawInput into)
    {
        var now = clock();
        var dt = float.IsNaN(_lastSample) ? 0 : Math.Max(0, now - _lastSample);
        _lastSample = now;
        Array.Clear(into.KeysDown);
        Array.Clear(into.MouseDown);
        into.ScreenSize = _screen;
        var last = into.MousePosition;
        foreach (var step in _steps)
        {
            switch (step)
            {
                case HoldKey h when Active(h, now): into.KeysDown[(int)h.Key] = true; break;
                case HoldMouse h when Active(h, now): into.MouseDown[(int)h.Button] = true; break;
                case MoveMouse m when now >= m.Start:
                    var t = m.End <= m.Start ? 1 : Math.Clamp((now - m.Start) / (m.End - m.Start), 0, 1);
                    if (now <= m.End + 0.001f || t >= 1) _mouse = Vector2.Lerp(m.From, m.To, t);
                    break;
                case LookDelta l when Active(l, now):
                    into.MouseDelta += l.PerSecond * dt;
                    break;
                case TypeText tt when now >= tt.Start && tt.Sent < tt.Text.Length:
                    into.Typed.Add(tt.Text[tt.Sent++]);
                    break;
                case Scroll s when now >= s.Start && !s.Sent:
                    into.Wheel += s.Notches;
                    s.Sent = true;
                    break;
            }
        }
        into.MousePosition = _mouse;
        // A locked pointer reports only movement; a free one also moves by where it went.
        if (!PointerLocked) into.MouseDelta += _mouse - last;
    }

    private static bool Active(Step s, float now) => now >= s.Start && now < s.End;

    public bool SetPointerLocked(bool locked)
    {
        PointerLocked = locked;
        return true;
    }
}
