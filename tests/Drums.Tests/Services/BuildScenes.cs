namespace Drums.Tests.Services;

/// <summary>Every scene of the app's build, by name, for a theory to run on each.</summary>
public static class BuildScenes
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var s in AppScenes.CreateBuild().Scenes)
            data.Add(s.Name);
        return data;
    }
}
