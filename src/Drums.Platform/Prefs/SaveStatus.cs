namespace Drums.Platform.Prefs;

/// <summary>
/// Whether a store's changes reach its file. <see cref="Problem"/> is null while they do, and
/// says why not while they do not; <see cref="Failures"/> counts failed saves, so a reader sees
/// a new failure even when the reason is the same as before.
/// </summary>
public sealed record SaveStatus(long Failures, string? Problem)
{
    public static readonly SaveStatus Fine = new(0, null);

    public bool Failing => Problem is not null;
}

/// <summary>
/// A store that writes itself out, and tells whether that works. The status is an immutable
/// snapshot swapped atomically, so the main thread can read it every frame while the store's
/// own thread saves.
/// </summary>
public interface ISavingStore
{
    SaveStatus SaveStatus { get; }
}
