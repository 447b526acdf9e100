namespace Drums.Play;

/// <summary>A take in the library: its file and what its header says.</summary>
public sealed record SavedTake(string Path, TakeHeader Header);
