namespace Drums.Tests.EndToEnd;

/// <summary>A fact that is skipped, with the reason, where no X server can be started.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbServer.Unavailable is { } reason)
            Skip = reason;
    }
}

/// <summary>A theory that is skipped, with the reason, where no X server can be started.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (XvfbServer.Unavailable is { } reason)
            Skip = reason;
    }
}
