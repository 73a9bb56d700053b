using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The caret blinks half a second on, half a second off, and stays on while the player types: each change of a
/// field's text starts its blink over.
/// </summary>
internal sealed class CaretBlink
{
    private const double Half = 0.5;

    private readonly ConditionalWeakTable<InputField, State> _states = [];

    public bool IsShown(InputField field, double now)
    {
        var state = _states.GetValue(field, _ => new State { Text = field.Text, Since = now });
        if (state.Text != field.Text)
        {
            state.Text = field.Text;
            state.Since = now;
        }

        return (long)((now - state.Since) / Half) % 2 == 0;
    }

    private sealed class State
    {
        public string Text { get; set; } = "";

        public double Since { get; set; }
    }
}
