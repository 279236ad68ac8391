/*
 * Checks that a changed key binding takes effect in a running scene, and that clashes between
 * bindings are found and settled. The first test changes the settings store belonging to the
 * script's runtime, presses keys on the scripted keyboard and reads the outcome from a
 * LocalPlayerInput component. The second runs no frames: it queries the default ControlSettings
 * directly with ConflictWith and Swap.
 */
using Wrenfold.Engine.Input;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay;
using Wrenfold.Settings;

namespace Wrenfold.Game.Tests.Settings;

public sealed class RebindingTests : IDisposable
{
    private static readonly BindingSlot InteractKey = new("Interact", BindingDevice.Keyboard);
    private static readonly BindingSlot WithdrawKey = new("Withdraw", BindingDevice.Keyboard);

    private readonly SceneScript _script = SceneScript.Empty();
    private readonly LocalPlayerInput _input;
    private readonly SettingsStore _settings;

    public RebindingTests()
    {
        _input = _script.Scene.CreateObject("Joueur").AddComponent<LocalPlayerInput>();
        _settings = SettingsStore.Of(_script.Host.Runtime);
        _script.Frames(1);
    }

    public void Dispose() => _script.Dispose();

    /// <summary>
    /// Reads InteractPressed between the two steps, because the pulse belongs to the press. The
    /// release step leaves the key up, so a later call with the same key starts from a fresh press.
    /// </summary>
    private bool InteractOn(Key key)
    {
        var keyboard = _script.Input.Keyboard;
        _script.Step(() => keyboard.Press(key));
        var pressed = _input.InteractPressed;
        _script.Step(() => keyboard.Release(key));
        return pressed;
    }

    [Fact]
    public void A_rebound_key_acts_at_once_and_the_old_one_no_longer_does()
    {
        _settings.Update(s => s with { Controls = s.Controls.With(InteractKey, "<Keyboard>/q") });
        _script.Frames(1);
        Assert.True(InteractOn(Key.Q));
        Assert.False(InteractOn(Key.E));

        // A direction of "Move" too, beside the arrows that always move.
        _settings.Update(s => s with { Controls = s.Controls.With(new BindingSlot(ExplorationBindings.MoveUp, BindingDevice.Keyboard), "<Keyboard>/z") });
        _script.Step(() => _script.Input.Keyboard.Press(Key.Z));
        Assert.Equal(1, _input.Movement.Y, 3);

        // Z is still held when the defaults come back; releasing it leaves the keyboard idle
        // before E and Q are tried again.
        _settings.Update(s => s with { Controls = ControlSettings.Default });
        _script.Step(() => _script.Input.Keyboard.Release(Key.Z));
        Assert.True(InteractOn(Key.E));
        Assert.False(InteractOn(Key.Q));
    }

    [Fact]
    public void A_control_used_by_an_action_that_can_fire_alongside_is_a_conflict_that_a_swap_resolves()
    {
        var controls = ControlSettings.Default;
        // F drops: never at the same time as interacting.
        Assert.Equal(new BindingSlot("Drop", BindingDevice.Keyboard), controls.ConflictWith(InteractKey, "<Keyboard>/f"));
        // R turns pieces in build mode only, where withdrawing never happens.
        Assert.Null(controls.ConflictWith(new BindingSlot("BuildRotate", BindingDevice.Keyboard), "<Keyboard>/r"));
        Assert.Null(controls.ConflictWith(WithdrawKey, "<Keyboard>/g"));
        Assert.Equal(new BindingSlot("Drop", BindingDevice.Gamepad),
            controls.ConflictWith(new BindingSlot("Interact", BindingDevice.Gamepad), "<Gamepad>/buttonEast"));

        // Interact takes F and Drop receives the E that Interact gives up, so the two share no key
        // and the query that found Drop above now finds nothing.
        var swapped = controls.Swap(InteractKey, "<Keyboard>/f", new BindingSlot("Drop", BindingDevice.Keyboard));
        Assert.Equal("<Keyboard>/f", swapped.PathOf(InteractKey));
        Assert.Equal("<Keyboard>/e", swapped.PathOf(new BindingSlot("Drop", BindingDevice.Keyboard)));
        Assert.Null(swapped.ConflictWith(InteractKey, "<Keyboard>/f"));
    }
}
