namespace Engine.Input;

/// <summary>Named buttons (any of some keys or mouse buttons) and named axes.</summary>
public sealed class InputMap
{
    private readonly Dictionary<string, ButtonBinding> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);

    public static InputMap CreateDefault()
    {
        var m = new InputMap();
        m.DefineAxis("Horizontal", [Key.Left, Key.A], [Key.Right, Key.D]);
        m.DefineAxis("Vertical", [Key.Down, Key.S], [Key.Up, Key.W]);
        m.DefineMouseAxis("Mouse X", MouseAxis.X, 0.1f);
        m.DefineMouseAxis("Mouse Y", MouseAxis.Y, 0.1f);
        m.DefineMouseAxis("Mouse ScrollWheel", MouseAxis.Scroll, 0.1f);
        m.DefineButton("Fire1", [Key.LeftControl], [MouseButton.Left]);
        m.DefineButton("Fire2", [Key.LeftAlt], [MouseButton.Right]);
        m.DefineButton("Jump", [Key.Space]);
        m.DefineButton("Submit", [Key.Enter, Key.KeypadEnter, Key.Space]);
        m.DefineButton("Cancel", [Key.Escape]);
        return m;
    }

    public void DefineButton(string name, Key[] keys, MouseButton[]? mouse = null) =>
        _buttons[name] = new ButtonBinding(keys, mouse ?? []);

    /// <summary>
    /// An axis aiming at -1 while a negative key is held, +1 for a positive one, 0 for both or
    /// neither. With <paramref name="smoothing"/> above 0 the value moves toward its aim by that much
    /// per second (real time) instead of jumping; pressing the other way starts from 0.
    /// </summary>
    public void DefineAxis(string name, Key[] negative, Key[] positive, float smoothing = 0f) =>
        _axes[name] = new AxisBinding(negative, positive, null, 1f, smoothing);

    public void DefineMouseAxis(string name, MouseAxis axis, float sensitivity) =>
        _axes[name] = new AxisBinding([], [], axis, sensitivity, 0f);

    public bool Remove(string name) => _buttons.Remove(name) | _axes.Remove(name);

    public bool HasButton(string name) => _buttons.ContainsKey(name);

    public bool HasAxis(string name) => _axes.ContainsKey(name);

    internal bool TryGetButton(string name, out ButtonBinding b) => _buttons.TryGetValue(name ?? "", out b!);

    internal bool TryGetAxis(string name, out AxisBinding a) => _axes.TryGetValue(name ?? "", out a!);

    /// <summary>Moves every smoothed axis toward its aim; once per frame, after the input was read.</summary>
    internal void Advance(InputState s, float seconds)
    {
        foreach (var a in _axes.Values) a.Advance(s, seconds);
    }

    internal sealed record ButtonBinding(Key[] Keys, MouseButton[] Mouse)
    {
        public bool AnyHeld(InputState s) => Keys.Any(s.IsKeyHeld) || Mouse.Any(s.IsMouseHeld);

        public bool AnyPressed(InputState s) => Keys.Any(s.WasKeyPressed) || Mouse.Any(s.WasMousePressed);

        // Released: it went up this frame and nothing else of the button is still held.
        public bool AnyReleased(InputState s) => !AnyHeld(s) && (Keys.Any(s.WasKeyReleased) || Mouse.Any(s.WasMouseReleased));
    }

    internal sealed class AxisBinding(Key[] negative, Key[] positive, MouseAxis? mouse, float sensitivity, float smoothing)
    {
        private float _smoothed;

        public float Value(InputState s) => smoothing > 0f && mouse is null ? _smoothed : Raw(s);

        /// <summary>The value without smoothing.</summary>
        public float Raw(InputState s)
        {
            if (mouse is { } m)
            {
                var v = m switch
                {
                    MouseAxis.X => s.MouseDelta.X,
                    MouseAxis.Y => s.MouseDelta.Y,
                    _ => s.Scroll.Y,
                };
                return v * sensitivity;
            }
            var neg = negative.Any(s.IsKeyHeld);
            var pos = positive.Any(s.IsKeyHeld);
            return (pos ? 1f : 0f) - (neg ? 1f : 0f);
        }

        public void Advance(InputState s, float seconds)
        {
            if (!(smoothing > 0f) || mouse is not null) return;
            var aim = Raw(s);
            // A reversal starts from rest, so the axis never drifts the wrong way first.
            if (aim != 0f && MathF.Sign(aim) != MathF.Sign(_smoothed)) _smoothed = 0f;
            var step = smoothing * MathF.Max(0f, seconds);
            _smoothed = _smoothed < aim ? MathF.Min(aim, _smoothed + step) : MathF.Max(aim, _smoothed - step);
        }
    }
}

public enum MouseAxis
{
    X,
    Y,
    Scroll,
}
