namespace Wrenfold.Settings;

/// <summary>
/// When an action can fire. Two actions may share a control only when they never act at the same time: one in
/// build mode and the other outside it (R withdraws, or turns the piece).
/// </summary>
public enum BindingContext
{
    Always,
    Exploring,
    Building,
}
