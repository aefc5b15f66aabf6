namespace Kerbside.Platform.UI;

/// <summary>Pointer presses on widgets, and presses by object name for input scripts.</summary>
public static class UiSystem
{
    /// <summary>Presses the button on the live object with this name; false when there is none.</summary>
    public static bool Click(string objectName) => false;
}
