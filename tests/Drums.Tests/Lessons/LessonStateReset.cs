using Drums.Lessons;
using Drums.Tests.Custom;

namespace Drums.Tests.Lessons;

/// <summary>
/// Base of the tests that touch the sequencer's class-wide state: each starts from a fresh run's
/// state and leaves one behind, so no selected lesson leaks into the other kit tests of the
/// collection (a selected lesson turns the menu button to the lessons panel).
/// </summary>
[Collection(CustomMenuCollection.Name)]
public abstract class LessonStateReset : IDisposable
{
    protected LessonStateReset() => Lesson.ResetForTests();

    public void Dispose()
    {
        Lesson.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
