namespace Korvastad.Testing;

/// <summary>A [Fact] that needs a virtual screen of a chosen size: skipped on a desktop's own display, whose size is not the test's.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (XvfbDisplay.HasOwnDisplay || XvfbDisplay.XvfbPath == null)
        {
            Skip = "These tests need Xvfb screens of their own sizes (apt-get install xvfb, and no DISPLAY set).";
        }
    }
}
