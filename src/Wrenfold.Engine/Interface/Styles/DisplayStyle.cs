namespace Wrenfold.Engine.Interface;

public enum DisplayStyle
{
    Flex,
    /// <summary>Takes no space, is not drawn and is not hit.</summary>
    None,
}
