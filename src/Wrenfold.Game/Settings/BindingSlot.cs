namespace Wrenfold.Settings;

/// <summary>One rebindable control: an action (or a direction of "Move") on one device.</summary>
public readonly record struct BindingSlot(string Action, BindingDevice Device) : IComparable<BindingSlot>
{
    public int CompareTo(BindingSlot other)
    {
        var byAction = string.CompareOrdinal(Action, other.Action);
        return byAction != 0 ? byAction : Device.CompareTo(other.Device);
    }

    public override string ToString() => $"{Action}.{(Device == BindingDevice.Keyboard ? "keyboard" : "gamepad")}";
}
