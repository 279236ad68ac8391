using Wrenfold.Engine.Interface;

namespace Wrenfold.UI;

/// <summary>
/// One control of the options screen that the keyboard and gamepad reach in turn: its button, what confirming
/// it does, what left and right do (change a value, or move to the next cell of its row), and how it refreshes
/// its text from the settings.
/// </summary>
internal sealed class OptionItem(Button button, Action? activate, Action<int>? adjust, Action? refresh)
{
    public Button Button { get; } = button;

    public void Activate() => activate?.Invoke();

    /// <summary>−1 for left, +1 for right.</summary>
    public void Adjust(int step) => adjust?.Invoke(step);

    public void Refresh() => refresh?.Invoke();
}
