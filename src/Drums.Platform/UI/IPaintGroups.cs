namespace Drums.Platform.UI;

/// <summary>
/// A painter that wants to know which graphic each drawing call comes from. The desktop host
/// keeps the picture of the last frame and redraws only where a graphic drew differently, so
/// it needs the calls grouped by who made them; scene content never sees this.
/// </summary>
public interface IPaintGroups
{
    /// <summary>The calls from now on, until the next group begins, are <paramref name="owner"/>'s.</summary>
    void BeginGroup(object owner);
}
