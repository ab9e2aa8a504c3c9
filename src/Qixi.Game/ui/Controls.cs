using Qixi.Engine;

namespace Qixi.Game;

/// <summary>What a player asks for with keys or a gamepad; the screens read these, not the keys.</summary>
public enum Act { Left, Right, Up, Down, Confirm, Back, Next, Previous, PageUp, PageDown, Menu }

/// <summary>
/// Keys and the gamepad as one set of actions: the arrows or the D-pad, Enter or A, Esc or B,
/// Tab and Shift+Tab, PageUp/PageDown or the shoulders, Start for the settings. A held direction
/// repeats after a moment, as a key does in a text field.
/// </summary>
public static class Controls
{
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.08f;

    static readonly float[] HeldFor = new float[4];
    static readonly bool[] Repeated = new bool[4];
    static int _frame = -1;

    static bool Shift => Input.IsKeyDown(Key.LeftShift) || Input.IsKeyDown(Key.RightShift);

    public static bool Pressed(Act a)
    {
        switch (a)
        {
            case Act.Left or Act.Right or Act.Up or Act.Down:
                Track();
                int i = (int)a;
                return Input.IsKeyPressed(KeyOf(a)) || Input.IsPadPressed(PadOf(a)) || Repeated[i];
            case Act.Confirm: return Input.IsKeyPressed(Key.Enter) || Input.IsPadPressed(PadButton.A);
            case Act.Back: return Input.IsKeyPressed(Key.Escape) || Input.IsPadPressed(PadButton.B);
            case Act.Next: return Input.IsKeyPressed(Key.Tab) && !Shift;
            case Act.Previous: return Input.IsKeyPressed(Key.Tab) && Shift;
            case Act.PageUp: return Input.IsKeyPressed(Key.PageUp) || Input.IsPadPressed(PadButton.LeftShoulder);
            case Act.PageDown: return Input.IsKeyPressed(Key.PageDown) || Input.IsPadPressed(PadButton.RightShoulder);
            case Act.Menu: return Input.IsPadPressed(PadButton.Start);
            default: return false;
        }
    }

    /// <summary>The action was acted on: nothing else reads it this frame.</summary>
    public static void Use(Act a)
    {
        switch (a)
        {
            case Act.Left or Act.Right or Act.Up or Act.Down:
                Track();
                Input.UseKey(KeyOf(a));
                Input.UsePad(PadOf(a));
                Repeated[(int)a] = false;
                break;
            case Act.Confirm: Input.UseKey(Key.Enter); Input.UsePad(PadButton.A); break;
            case Act.Back: Input.UseKey(Key.Escape); Input.UsePad(PadButton.B); break;
            case Act.Next or Act.Previous: Input.UseKey(Key.Tab); break;
            case Act.PageUp: Input.UseKey(Key.PageUp); Input.UsePad(PadButton.LeftShoulder); break;
            case Act.PageDown: Input.UseKey(Key.PageDown); Input.UsePad(PadButton.RightShoulder); break;
            case Act.Menu: Input.UsePad(PadButton.Start); break;
        }
    }

    /// <summary>True when any key or pad button was pressed this frame that moves or uses the focus.</summary>
    public static bool AnyFocusAction =>
        Pressed(Act.Left) || Pressed(Act.Right) || Pressed(Act.Up) || Pressed(Act.Down) || Pressed(Act.Confirm) || Pressed(Act.Next) || Pressed(Act.Previous);

    static Key KeyOf(Act a) => a switch { Act.Left => Key.Left, Act.Right => Key.Right, Act.Up => Key.Up, _ => Key.Down };

    static PadButton PadOf(Act a) => a switch { Act.Left => PadButton.DpadLeft, Act.Right => PadButton.DpadRight, Act.Up => PadButton.DpadUp, _ => PadButton.DpadDown };

    // once a frame: how long each direction has been held, and whether it repeats now
    static void Track()
    {
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        for (int i = 0; i < 4; i++)
        {
            var a = (Act)i;
            Repeated[i] = false;
            if (!Input.IsKeyDown(KeyOf(a)) && !Input.IsPadDown(PadOf(a))) { HeldFor[i] = 0; continue; }
            var before = HeldFor[i];
            HeldFor[i] += Time.UnscaledDeltaTime;
            if (before < RepeatDelay) { Repeated[i] = HeldFor[i] >= RepeatDelay && before > 0; continue; }
            Repeated[i] = (int)((HeldFor[i] - RepeatDelay) / RepeatInterval) > (int)((before - RepeatDelay) / RepeatInterval);
        }
    }
}
