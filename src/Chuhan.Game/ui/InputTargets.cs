namespace Chuhan.Game.UI;

/// <summary>A node component that takes the pointer's secondary button (the mouse's right button).</summary>
public interface ISecondaryClickTarget
{
    void OnSecondaryClick();
}

/// <summary>A node component that scrolls by the mouse wheel; <c>amount</c> is in layout units, positive downwards.</summary>
public interface IScrollTarget
{
    void OnScroll(float amount);
}

/// <summary>Keys a text field reacts to besides typed characters.</summary>
public enum TextKey
{
    Backspace,
    Enter,
}

/// <summary>A screen that takes text from the desktop: a dropped file's contents, typed characters, editing keys.</summary>
public interface ITextInputTarget
{
    void _OnTextDropped(string? text);

    void _OnTextTyped(string text);

    void _OnTextKey(TextKey key);
}
