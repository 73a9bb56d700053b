namespace Korvane.Engine.Tests;

public class KeyboardTests
{
    [Theory]
    [InlineData(Key.Digit7, 7)]
    [InlineData(Key.Keypad7, 7)]
    [InlineData(Key.Digit0, 0)]
    [InlineData(Key.Keypad9, 9)]
    public void Digit_keys_of_the_main_row_and_the_keypad_went_down_only_in_their_frame(Key key, int digit)
    {
        DigitWatcher? watcher = null;
        var host = Hosts.Started(root => watcher = root.Add<DigitWatcher>());
        host.StepFrame();

        host.PressKey(key);
        Assert.Equal([digit], watcher!.Seen);

        host.StepFrame();
        Assert.Equal([digit], watcher.Seen);
    }

    [Fact]
    public void Keys_that_go_down_together_are_all_seen_in_that_frame()
    {
        DigitWatcher? watcher = null;
        var host = Hosts.Started(root => watcher = root.Add<DigitWatcher>());

        host.PressKey(Key.Keypad3, Key.Digit5);

        Assert.Equal([3, 5], watcher!.Seen);
    }

    [Fact]
    public void Digit_key_helpers_name_the_key_of_each_digit()
    {
        Assert.Equal(Key.Digit4, InputState.DigitKey(4));
        Assert.Equal(Key.Keypad4, InputState.KeypadKey(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.DigitKey(10));
    }

    /// <summary>Notes every digit whose main-row or keypad key went down, once per frame and digit.</summary>
    private sealed class DigitWatcher : Component
    {
        public List<int> Seen { get; } = [];

        protected override void Update()
        {
            for (var digit = 0; digit <= 9; digit++)
            {
                if (Input.KeyWentDown(InputState.DigitKey(digit)) || Input.KeyWentDown(InputState.KeypadKey(digit)))
                {
                    Seen.Add(digit);
                }
            }
        }
    }
}
