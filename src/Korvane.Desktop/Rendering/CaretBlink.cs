using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The caret blinks half a second on, half a second off, and stays on while the player types: each change of a
/// field's text or caret starts its blink over.
/// </summary>
internal sealed class CaretBlink
{
    private const double Half = 0.5;

    private readonly ConditionalWeakTable<InputField, State> _states = [];

    public bool IsShown(InputField field, double now)
    {
        var state = _states.GetValue(field, _ => new State { Text = field.Text, Caret = field.CaretIndex, Since = now });
        if (state.Text != field.Text || state.Caret != field.CaretIndex)
        {
            state.Text = field.Text;
            state.Caret = field.CaretIndex;
            state.Since = now;
        }

        return (long)((now - state.Since) / Half) % 2 == 0;
    }

    private sealed class State
    {
        public string Text { get; set; } = "";

        public int Caret { get; set; }

        public double Since { get; set; }
    }
}
